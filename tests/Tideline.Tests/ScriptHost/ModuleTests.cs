/*
 * Checks where require finds a module: among those preloaded from a class or from source text, or
 * through the host's ScriptLoader. The constructor installs a loader backed by the _scripts
 * dictionary, which a test fills before its chunk runs. Each name the loader is asked for goes
 * into _asked, so a test can tell a preloaded or cached module from one that was fetched.
 */
using System.Text;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>require: the preloaded modules and the host's script loader.</summary>
public sealed class ModuleTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Dictionary<string, string> _scripts = new();
    readonly List<string> _asked = new();

    public ModuleTests()
    {
        // The name is recorded as the script wrote it and then rewritten through the ref
        // parameter; Lua uses the rewritten form as the chunk name in its messages. Null means the
        // loader has no such module.
        _env.ScriptLoader = (ref string name) =>
        {
            _asked.Add(name);
            name = name.Replace('.', '/');
            return _scripts.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_socket_modules_give_the_wall_clock()
    {
        SocketCore.Register(_env);
        var results = _env.DoString("local s = require('socket') return s.gettime(), rawequal(s, require('socket.core'))");
        double expected = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        // The expected time is read after the script ran, so the result should lie slightly below
        // it; the range allows for a slow run.
        Assert.InRange((double)results[0]!, expected - 5, expected + 1);
        Assert.Equal(true, results[1]);
    }

    [Fact]
    public void Further_modules_are_preloaded_from_a_class_or_from_source()
    {
        _env.AddPreload("tides", typeof(TideTable));
        _env.AddPreload("greeting", "return { text = '欢迎' }");
        // A public static method of the class becomes a function of the module, and the value
        // returned by the source becomes the module itself. Height(3) is 3 * 4 = 12.
        Assert.Equal(new object?[] { 12.0, "欢迎" }, _env.DoString("return require('tides').Height(3), require('greeting').text"));
        Assert.Empty(_asked);
    }

    public static class TideTable
    {
        public static double Height(double hour) => hour * 4;
    }

    [Fact]
    public void Scripts_come_from_the_loader_once_with_the_rewritten_name_as_chunk_name()
    {
        // The text starts with a byte order mark, which has to be dropped before Lua parses it.
        // Both require calls return the same table, so the loader is asked only once.
        _scripts["ui/login"] = "\uFEFFlocal M = {} function M.Fail() error('登录失败') end return M";
        var results = _env.DoString("local a = require('ui.login') return rawequal(a, require('ui.login'))");
        Assert.Equal(true, results[0]);
        Assert.Equal(new[] { "ui.login" }, _asked);
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("require('ui.login').Fail()"));
        Assert.Equal("ui/login:1: 登录失败", ex.Message);
    }

    [Fact]
    public void A_missing_or_broken_script_fails_require()
    {
        var missing = Assert.Throws<LuaScriptException>(() => _env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message);
        _scripts["broken"] = "local = 1";
        var broken = Assert.Throws<LuaScriptException>(() => _env.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken' from 'broken'", broken.Message);
    }

    [Fact]
    public void A_failing_loader_becomes_a_Lua_error()
    {
        // An exception thrown by the loader has to reach the script as a Lua error that keeps the
        // message, since require is running on the Lua stack at that moment.
        _env.ScriptLoader = (ref string name) => throw new IOException("磁盘错误");
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("require('x')"));
        Assert.Contains("磁盘错误", ex.Message);
    }
}
