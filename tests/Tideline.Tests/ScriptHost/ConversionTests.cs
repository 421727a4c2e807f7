/*
 * Checks how Lua numbers and missing arguments reach C# parameters, properties and List<int>
 * methods. Refused numbers must produce an error that points at the argument and must leave _probe
 * and _list as they were; accepted ones must keep their exact value. Each case gets its own VM,
 * probe and list, so the starting values 0, Tide.Low and { 10, 20 } hold in every row.
 */
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Script numbers become integers and enums only when they fit exactly; a missing argument is named.</summary>
public sealed class ConversionTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();
    readonly List<int> _list = new() { 10, 20 };

    public ConversionTests()
    {
        _env.ExportClass(typeof(Probe));
        _env.ExportClass(typeof(List<int>));
        using var globals = _env.Globals;
        globals["probe"] = _probe;
        globals["list"] = _list;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The object counts as argument 1, so the value is #2 in a property write too. 2^32 prints as
    /// 4294967296.0 because Lua's power operator yields a float, while 1 &lt;&lt; 31 stays an
    /// integer, 2147483648, one above Int32's maximum.
    /// </summary>
    [Theory]
    [InlineData("Probe.Twice(2^32 + 7)", "has no Int32 representation) for parameter 'x'")] // was cut to 7
    [InlineData("Probe.Twice(1e300)", "has no Int32 representation) for parameter 'x'")] // was -1
    [InlineData("Probe.Twice(0/0)", "has no Int32 representation) for parameter 'x'")] // NaN was 0
    [InlineData("Probe.Twice(2.5)", "has no Int32 representation) for parameter 'x'")]
    [InlineData("Probe.Twice(math.huge)", "has no Int32 representation) for parameter 'x'")]
    [InlineData("Probe.Wide(2^63)", "has no Int64 representation) for parameter 'x'")]
    [InlineData("Probe.Narrow(256)", "has no Byte representation) for parameter 'b'")]
    [InlineData("Probe.Narrow(-1)", "has no Byte representation) for parameter 'b'")]
    [InlineData("probe.Count = 1 << 31", "Count: bad argument #2 (number 2147483648 has no Int32 representation)")]
    [InlineData("list:RemoveAt(2^32)", "RemoveAt: bad argument #2 (number 4294967296.0 has no Int32 representation) for parameter 'index'")]
    [InlineData("probe:Describe(123456)", "Describe: bad argument #2 (123456 is not a value of Tide) for parameter 'tide'")]
    [InlineData("probe.Level = 3", "Level: bad argument #2 (3 is not a value of Tide)")]
    [InlineData("probe:Sum(1, 2, 2^40)", "has no Int32 representation) for parameter 'values'")]
    public void A_number_without_an_exact_value_in_the_target_type_fails_naming_the_parameter(string call, string expected)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(call));
        Assert.Contains(expected, ex.Message);
        // Conversion has to fail before the member is touched: had 2^32 been cut to its low 32
        // bits, RemoveAt(0) would have taken the 10 out of the list.
        Assert.Equal(0, _probe.Count);
        Assert.Equal(Tide.Low, _probe.Level);
        Assert.Equal(new[] { 10, 20 }, _list);
    }

    /// <summary>
    /// Twice(-(2^30)) lands on Int32's minimum, and math.mininteger is Int64's. RemoveAt(1.0)
    /// removes the 20, which leaves one entry.
    /// </summary>
    [Theory]
    [InlineData("return Probe.Twice(3.0)", 6.0)] // a float with an exact integer value is that integer
    [InlineData("return Probe.Twice(-(2^30))", -2147483648.0)]
    [InlineData("return Probe.Narrow(255.0)", 255.0)]
    [InlineData("return Probe.Wide(2^53)", 9007199254740992.0)]
    [InlineData("return Probe.Wide(math.mininteger)", -9223372036854775808.0)]
    [InlineData("probe.Level = 5 return probe.Level", 5.0)]
    [InlineData("list:RemoveAt(1.0) return list.Count", 1.0)]
    public void Numbers_that_fit_exactly_pass(string chunk, double expected) =>
        Assert.Equal(expected, Convert.ToDouble(_env.DoString(chunk)[0]));

    /// <summary>
    /// 1 &lt;&lt; 40 is 1099511627776, an integer in Lua but too large for Int32, so the call falls
    /// to the double overload.
    /// </summary>
    [Fact]
    public void An_overload_whose_integer_parameter_cannot_hold_the_number_is_not_chosen() =>
        Assert.Equal("double", _env.DoString("return probe:Pick(1 << 40)")[0]);

    /// <summary>
    /// Static functions called with a dot have no object in front, so their first parameter is #1;
    /// in colon calls it is #2.
    /// </summary>
    [Theory]
    [InlineData("probe:Greet()", "Greet: bad argument #2 (string expected, got no value) for parameter 'who'")] // was "你好," with a null name
    [InlineData("probe:Echo()", "Echo: bad argument #2 (string expected, got no value) for parameter 'data'")]
    [InlineData("Probe.Kind()", "Kind: bad argument #1 (value expected, got no value) for parameter 'value'")]
    [InlineData("Probe.Twice()", "Twice: bad argument #1 (Int32 expected, got no value) for parameter 'x'")]
    [InlineData("probe:Describe()", "Describe: bad argument #2 (Tide expected, got no value) for parameter 'tide'")]
    [InlineData("probe:AddPinged()", "AddPinged: bad argument #2 (function expected, got no value) for parameter 'a'")]
    public void A_missing_required_argument_fails_with_its_name(string call, string expected)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(call));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// An explicit nil counts as a given argument, so Kind receives null. Greet's second argument
    /// is absent, and its default is used.
    /// </summary>
    [Fact]
    public void An_explicit_nil_and_a_missing_optional_argument_still_pass() =>
        Assert.Equal(new object?[] { "null", "你好,水手" }, _env.DoString("return Probe.Kind(nil), probe:Greet('水手')"));
}
