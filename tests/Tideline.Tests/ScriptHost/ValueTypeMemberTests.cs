using Networks;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>
/// Members of value types through a real VM. A value a script reads is its own copy: a write
/// changes that copy (and every handle to it) and reaches a holder only when assigned back.
/// Vectors and colours are tables; other value types are boxed copies.
/// </summary>
public sealed class ValueTypeMemberTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();

    public ValueTypeMemberTests()
    {
        // Numbers shown as %g, so rows read 1 rather than 1.0.
        _env.DoString("""
            function show(...)
              local parts = table.pack(...)
              for i = 1, parts.n do
                local v = parts[i]
                parts[i] = type(v) == "number" and string.format("%g", v) or tostring(v)
              end
              return table.concat(parts, " ")
            end
            """);
        foreach (var type in new[] { typeof(Probe), typeof(RectF), typeof(NetPackageStruct), typeof(MessagePackage), typeof(KvTcpNetwork) })
            _env.ExportClass(type);
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    // Reads of a readonly struct: positional and computed properties, a Vector2 result, methods taking a table and a struct.
    [InlineData("local r = RectF.New(1, 2, 3, 4) return show(r.X, r.Height, r.XMax)", "1 4 4")]
    [InlineData("local c = RectF.New(0, 0, 4, 2).Center return show(c.x, c.y)", "2 1")]
    [InlineData("local r = RectF.New(0, 0, 4, 2) return show(r:Contains(Vector2.New(1, 1)), r:Contains(Vector2.New(5, 1)))", "true false")]
    [InlineData("return show(RectF.New(1, 2, 3, 4):Equals(RectF.New(1, 2, 3, 4)), RectF.New(1, 2, 3, 4) == RectF.New(1, 2, 3, 5))", "true false")]
    // Members a struct inherits from ValueType run on it too.
    [InlineData("local h = NetPackageStruct.New() return show(h:ToString(), h:Equals(NetPackageStruct.New()))", "Networks.NetPackageStruct true")]
    // A struct held in a class's property, and a static method taking and returning structs.
    [InlineData("return show(probe.Bounds.Width, probe.Bounds:GetHashCode() == RectF.New(1, 2, 3, 4):GetHashCode())", "3 true")]
    [InlineData("local r = Probe.Moved(probe.Bounds, Vector2.New(10, 20)) return show(r.X, r.Y, r.Width)", "11 22 3")]
    // A mutable struct: a field write changes the script's copy, and every handle to that copy.
    [InlineData("local h = NetPackageStruct.New() h.protoId = 7 local same = h same.srcId = 2 return show(h.protoId, h.srcId)", "7 2")]
    // A copy read from a holder: the holder keeps its value until the copy is assigned back.
    [InlineData("local h = probe.Head h.length = 9 local before = probe.Head.length probe.Head = h return show(before, probe.Head.length)", "0 9")]
    [InlineData("local m = MessagePackage.New() local h = m.head h.dstId = 5 local before = m.head.dstId m.head = h return show(before, m.head.dstId)", "0 5")]
    [InlineData("local b = probe.Bounds probe.Bounds = Probe.Moved(b, Vector2.New(1, 1)) return show(b.X, probe.Bounds.X)", "1 2")]
    // Vectors and colours are tables: a field write changes the table only.
    [InlineData("local v = probe.Position v.x = 9 local before = probe.Position.x probe.Position = v return show(before, probe.Position.x)", "0 9")]
    [InlineData("local c = probe.Tint c.g = 0.5 local before = probe.Tint.g probe.Tint = c return show(before, probe.Tint.g, probe.Tint.a)", "1 0.5 1")]
    // The header as written reaches native code in the script's layout.
    [InlineData("local h = NetPackageStruct.New() h.length = 3 h.protoId = 258 local b = KvTcpNetwork.StructToBytes(h) return show(#b, b:byte(5, 8))", "8 3 0 2 1")]
    [InlineData("local h = KvTcpNetwork.BytesToStruct('\\1\\0\\2\\0\\3\\0\\4\\0', NetPackageStruct) return show(h.srcId, h.dstId, h.length, h.protoId)", "1 2 3 4")]
    public void Value_type_members_read_write_and_call_as_copies(string script, string expected) =>
        Assert.Equal(expected, _env.DoString(script)[0]);

    [Fact]
    public void A_write_through_a_holder_reaches_native_code_only_when_assigned_back()
    {
        _env.DoString("local h = probe.Head h.protoId = 12");
        Assert.Equal(0, _probe.Head.protoId);
        _env.DoString("local h = probe.Head h.protoId = 12 probe.Head = h");
        Assert.Equal(12, _probe.Head.protoId);
    }

    [Theory]
    // A readonly struct's init-only property is not there to write.
    [InlineData("local r = RectF.New(1, 2, 3, 4) r.X = 5", "RectF.X is read-only")]
    [InlineData("probe.Bounds.Width = 5", "RectF.Width is read-only")]
    // Writes to a copy are checked like any argument.
    [InlineData("local h = NetPackageStruct.New() h.protoId = 40000", "protoId: bad argument")]
    [InlineData("local h = NetPackageStruct.New() h.length = 'long'", "length: bad argument")]
    [InlineData("probe.Head = nil", "NetPackageStruct expected")]
    // A struct's member called on another object names the type it wanted.
    [InlineData("local r = RectF.New(0, 0, 1, 1) r.Contains(probe, Vector2.New(0, 0))", "Contains: bad self (RectF expected, got userdata")]
    public void Bad_value_type_writes_and_calls_fail_with_a_clean_error(string script, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(script));
        Assert.Contains(message, ex.Message);
    }
}
