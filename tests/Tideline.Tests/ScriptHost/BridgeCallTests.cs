/*
 * Runs short Lua chunks against an exported Probe and checks what crosses the bridge in each
 * direction: chosen overloads, converted values and error texts. The constructor publishes _probe
 * as the global probe, so a test can write from Lua and then read the same object in C#. Eval
 * serves single expressions, _env.DoString statements or several results. xUnit builds a new
 * instance per test case, so no Lua state carries over.
 */
using System.Numerics;
using Tideline.ScriptHost;
using Color = Tideline.Engine.Color;

namespace Tideline.Tests.ScriptHost;

/// <summary>Script-to-native calls: members, overloads, conversions and value types.</summary>
public sealed class BridgeCallTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();

    public BridgeCallTests()
    {
        _env.ExportClass(typeof(Probe));
        _env.ExportClass(typeof(Tide));
        // The globals handle is needed only for this assignment; the value stays in the VM after
        // the handle is disposed.
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Returns the first result only. Because of the prefix, a statement such as an assignment
    /// cannot go through here.
    /// </summary>
    object? Eval(string expression) => _env.DoString("return " + expression)[0];

    [Theory]
    [InlineData("probe:Pick(1)", "int")]
    [InlineData("probe:Pick(1.5)", "double")]
    [InlineData("probe:Pick('s')", "string")]
    [InlineData("probe:Pick(true)", "bool")]
    [InlineData("probe:Pick(Vector3.New(1, 2, 3))", "Vector3")]
    [InlineData("probe:Pick(probe)", "Probe")]
    [InlineData("probe:Pick(1, 2)", "int,int")]
    public void Overloads_are_chosen_by_the_argument_types(string call, string expected) =>
        Assert.Equal(expected, Eval(call));

    [Fact]
    public void An_argument_list_no_overload_takes_fails_with_the_member_name()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Eval("probe:Pick({}, {}, {})"));
        Assert.Contains("Pick: no overload", ex.Message);
    }

    [Theory]
    [InlineData("probe:Add(1, 2.5)", 3.5)]
    [InlineData("Probe.Twice(21)", 42.0)]
    [InlineData("probe:Sum(1, 2, 3, 4)", 10.0)]
    [InlineData("probe:Sum()", 0.0)]
    [InlineData("Tide.High", 5.0)]
    [InlineData("probe.Level", 1.0)]
    public void Methods_statics_params_and_enums_return_numbers(string expression, double expected) =>
        Assert.Equal(expected, Convert.ToDouble(Eval(expression)));

    [Fact]
    public void Constructors_fields_properties_constants_and_defaults_are_reachable()
    {
        var results = _env.DoString("""
            local p = Probe.New("船")
            p.Level = Tide.High
            p.Name = p.Name .. "长"
            return p.Name, p:Describe(p.Level), p:Greet("世界"), p:Greet("世界", "早"), Probe.Motto, p
            """);
        Assert.Equal(new object?[] { "船长", "High", "你好,世界", "早,世界", "潮汐" }, results[..5]);
        var made = Assert.IsType<Probe>(results[5]);
        Assert.Equal(Tide.High, made.Level);
    }

    [Fact]
    public void Unknown_members_read_as_nil_and_cannot_be_written()
    {
        Assert.Null(Eval("probe.NoSuchThing"));
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("probe.NoSuchThing = 1"));
        Assert.Contains("no settable member 'NoSuchThing'", ex.Message);
    }

    [Fact]
    public void A_wrong_argument_names_the_member_and_the_expected_type()
    {
        // The object before the colon counts as argument 1, so 'x' is reported as #2. With a dot,
        // the number 1 lands in the object's place, which has a message of its own.
        var ex = Assert.Throws<LuaScriptException>(() => Eval("probe:Add('x', 1)"));
        Assert.Contains("Add: bad argument #2 (number expected, got string)", ex.Message);
        var dot = Assert.Throws<LuaScriptException>(() => Eval("probe.Add(1, 2)"));
        Assert.Contains("call members with ':'", dot.Message);
    }

    [Fact]
    public void Value_types_cross_both_ways_as_tables_with_their_classes()
    {
        _env.DoString("""
            probe.Size = Vector2.New(3, 4)
            probe.Position = Vector3.New(1, 2, 3) + Vector3.up
            probe.Rotation = Quaternion.New(0, 0, 0.5, 0.5)
            probe.Tint = Color.New(1, 0.5, 0.25, 0.75)
            """);
        Assert.Equal(new Vector2(3, 4), _probe.Size);
        Assert.Equal(new Vector3(1, 3, 3), _probe.Position);
        Assert.Equal(new Quaternion(0, 0, 0.5f, 0.5f), _probe.Rotation);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), _probe.Tint);

        // The position reads back as (1, 3, 3), hence the sum 7, and the size (3, 4) has magnitude
        // 5.
        var back = _env.DoString("""
            local p, s = probe.Position, probe.Size
            return getmetatable(p) == Vector3, p.x + p.y + p.z, s:Magnitude(), tostring(probe.Tint), probe.Position == probe.Position
            """);
        Assert.Equal(new object?[] { true, 7.0, 5.0, "Color(1, 0.5, 0.25, 0.75)", true }, back);
    }

    [Fact]
    public void The_same_object_gives_the_same_userdata()
    {
        // rawequal skips any __eq metamethod, so this tests identity rather than equality.
        Assert.Equal(true, Eval("rawequal(probe, probe:Me())"));
        using var globals = _env.Globals;
        globals["again"] = _probe;
        Assert.Equal(true, Eval("rawequal(probe, again)"));
    }

    [Fact]
    public void Strings_cross_as_utf8_and_bytes_as_they_are()
    {
        // Each of the two characters takes three bytes in UTF-8, so Lua's length is 6.
        Assert.Equal(new object?[] { 6.0, "你好,潮汐" }, _env.DoString("local s = Probe.Motto .. '' return #'你好', probe:Greet(s)"));
        // Lua does the comparison, so only the verdict crosses back. The data holds a zero byte
        // and 255, which cannot occur in valid UTF-8.
        var bytes = Assert.IsType<string>(Eval("probe:Echo('\\0\\255\\1') == '\\0\\255\\1' and 'same' or 'changed'"));
        Assert.Equal("same", bytes);
        _env.DoString("probe.Name = '中文名字'");
        Assert.Equal("中文名字", _probe.Name);
    }
}
