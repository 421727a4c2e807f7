/*
 * Runs short Lua chunks in a fully started VM and checks from C# what they could change, read or
 * call. The constructor gets that VM from ScriptSurfaceTests.StartAsTheSystemDoes, and xUnit
 * builds a new instance per test case, so no case inherits another's world. A refusal surfaces as
 * a LuaScriptException, after which several tests also check that engine state is unchanged.
 * AppConfig, GameTime and the console are process-wide, so the class belongs to the Engine
 * collection, whose tests do not run in parallel with each other.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>
/// What a hostile script started by the system cannot do: change the trust settings, silence or
/// forge the log, read files outside the application's folders or unbound the fixed steps.
/// </summary>
[Collection("Engine")]
public sealed class ScriptBoundaryTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaEnv _lua;

    public ScriptBoundaryTests() => _lua = ScriptSurfaceTests.StartAsTheSystemDoes(_world);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Hands back the first returned value, so the chunk has to return something; a returned nil
    /// arrives as null.
    /// </summary>
    object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Theory]
    [InlineData("AppConfig.appConfig.contentSigningPublicKey = 'attacker key'")]
    [InlineData("AppConfig.appConfig.contentServerUrl = 'http://attacker/'")]
    [InlineData("AppConfig.appConfig.webUrl = 'http://attacker/'")]
    [InlineData("AppConfig.appConfig.updateMode = true")]
    [InlineData("AppConfig.appConfig.luaBundleMode = true")]
    [InlineData("AppConfig.appConfig.httpMaxBodyBytes = 1e12")]
    [InlineData("AppConfig.appConfig = AppConfig.New()")]
    [InlineData("AppConfig.updateModeOverride = true")]
    public void The_trust_settings_read_at_start_cannot_be_written(string write)
    {
        var config = AppConfig.appConfig!;
        // Read from the demo's asset at start.
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", config.contentSigningPublicKey);
        Assert.True(config.luaBundleMode);
        // Copies the values out first: config is a live reference, and comparing it with itself
        // after the write would prove nothing.
        var before = (config.contentSigningPublicKey, config.contentServerUrl, config.webUrl, config.updateMode, config.luaBundleMode, config.httpMaxBodyBytes);
        Assert.Throws<LuaScriptException>(() => _lua.DoString(write));
        // Catches a replaced object, as in the AppConfig.New() case, which the value comparison
        // below would not see because it reads through the old reference.
        Assert.Same(config, AppConfig.appConfig);
        Assert.Equal(before, (config.contentSigningPublicKey, config.contentServerUrl, config.webUrl, config.updateMode, config.luaBundleMode, config.httpMaxBodyBytes));
        Assert.Null(AppConfig.updateModeOverride);
        // Scripts still read them.
        Assert.Equal(config.webUrl, Eval("return AppConfig.appConfig.webUrl"));
    }

    [Theory]
    [InlineData("EngineLog.WriteToConsole")]
    [InlineData("EngineLog.Capture")]
    [InlineData("EngineLog.Write")]
    [InlineData("AppConfig.updateModeOverride")]
    [InlineData("AssetBundleUtility.GetPlatformName")]
    public void Hidden_members_are_not_there_for_scripts(string member)
    {
        Assert.Null(Eval("return " + member));
        // Checking the message tells a missing member from one that exists but rejects the value
        // false.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(member + " = false"));
        Assert.Contains("no settable static member", ex.Message);
    }

    [Theory]
    [InlineData("Init")] // each call would subscribe the log queue to the engine log once more
    [InlineData("Startup")]
    [InlineData("LogHandler")]
    public void The_log_queue_keeps_its_own_hooks(string member)
    {
        Assert.Null(Eval("return LoggerHelper.Instance." + member));
        // Shows that the instance and its member lookup work, so the nil above means that this one
        // member is hidden.
        Assert.NotNull(Eval("return LoggerHelper.Instance.LogToMainThread"));
    }

    [Fact]
    public void A_line_break_in_print_cannot_start_a_forged_log_line()
    {
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        // The doubled backslashes leave the escapes to Lua, so print receives real line breaks and
        // a real U+2028. Console.Out is process-wide and must be restored even when the chunk
        // throws.
        try { _lua.DoString("print('harmless\\n[Error] forged\\r\\n[Exception] forged too\\u{2028}[Error] third')"); }
        finally { Console.SetOut(original); }
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines, l => l.Contains("harmless", StringComparison.Ordinal));
        // Here the doubled backslashes stand for visible text: each break must come out as its
        // escape, keeping the whole message on one [Info] line.
        Assert.Equal("[Info] harmless\\n[Error] forged\\r\\n[Exception] forged too\\u2028[Error] third", line);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Util.GetFileText('/etc/passwd')")]
    [InlineData("Util.md5file('/proc/self/environ')")]
    [InlineData("ZIPHelper.ZipFile('/etc', 'stolen.zip')")]
    public void File_operations_refuse_paths_outside_the_application_folders(string call)
    {
        using var log = EngineLog.Capture();
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(call));
        Assert.Contains("refused", ex.Message);
        // The refusal must reach the error log as well as the script, since a script could swallow
        // the exception with pcall.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are infinity, NaN (which makes ordinary range comparisons false), a positive but
    /// tiny step, and a negative one. At 0.02 a second of game time takes 50 fixed steps; at 1e-30
    /// it would take about 1e30.
    /// </summary>
    [Theory]
    [InlineData("GameTime.TimeScale = math.huge", "TimeScale")]
    [InlineData("GameTime.TimeScale = 0/0", "TimeScale")]
    [InlineData("GameTime.FixedDeltaTime = 1e-30", "FixedDeltaTime")]
    [InlineData("GameTime.FixedDeltaTime = -1", "FixedDeltaTime")]
    public void Time_settings_that_would_unbound_the_fixed_steps_fail_in_the_script(string write, string setting)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(write));
        Assert.Contains(setting, ex.Message);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
    }

    [Theory]
    [InlineData(3, "3:abc")]
    [InlineData(0, "0:")]
    public void OnCallLuaFunc_hands_the_bytes_and_the_length_as_one_buffer(int length, string expected)
    {
        using var log = EngineLog.Capture();
        // For length 3 the callback sees "abc" of the six bytes and builds "3:abc"; for 0,
        // string.sub(s, 1, 0) is empty, giving "0:". The callback has to run before OnCallLuaFunc
        // returns, or seen would still be nil.
        var seen = Eval($$"""
            local seen
            LuaHelper.OnCallLuaFunc(Util.GetByteArray("abcdef"), {{length}}, function(buffer)
              seen = buffer.Length .. ":" .. string.sub(buffer.buffer, 1, buffer.Length)
            end)
            return seen
            """);
        Assert.Equal(expected, seen);
        // The logged number is the size of the array, 6, whichever length was passed.
        Assert.Contains("OnCallLuaFunc length:>>6", log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void OnCallLuaFunc_refuses_a_length_the_array_does_not_hold(int length)
    {
        // The array holds six bytes, so 7 is one too many and -1 is below the range. The callback
        // would set the global called, which must still be nil afterwards.
        var ex = Assert.Throws<LuaScriptException>(() =>
            _lua.DoString($"LuaHelper.OnCallLuaFunc(Util.GetByteArray('abcdef'), {length}, function() called = true end)"));
        Assert.Contains("data_Length", ex.Message);
        Assert.Null(Eval("return called"));
    }

    [Fact]
    public void ClearMemory_runs_a_full_Lua_collection()
    {
        // The weak table does not keep its entry alive, and stopping the automatic collector
        // leaves ClearMemory as the one call here that can clear it.
        Assert.Equal(true, Eval("""
            local weak = setmetatable({}, { __mode = "v" })
            weak[1] = {}
            collectgarbage("stop")
            Util.ClearMemory()
            local collected = weak[1] == nil
            collectgarbage("restart")
            return collected
            """));
    }
}
