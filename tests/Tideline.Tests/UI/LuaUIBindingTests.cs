/*
 * Drives the UI from Lua scripts and checks what arrives on each side. The constructor exports the
 * script surface and defines note, which appends to the global list heard; Set hands scene objects
 * to the scripts as globals, and Heard reads the notes back. Input comes from simulated clicks and
 * drags or from setting a value on a component. Further tests cover missing arguments, failing
 * handlers, delegate identity and each listed callback type.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.UI;

/// <summary>
/// The UI as scripts drive it, through a real VM with the script surface exported: the binders'
/// arguments, delegates made from Lua functions and their removal, the recycling grid's fill calls,
/// and the Lua-bound components.
/// </summary>
[Collection("Engine")]
public sealed class LuaUIBindingTests : IDisposable
{
    readonly UIFixture _ui = new();
    readonly LuaEnv _lua = new();

    public LuaUIBindingTests()
    {
        // The export has to come first, as the scripts use Util and the engine's types by name.
        CustomGenConfig.ExportTo(_lua);
        _lua.DoString("heard = {} function note(line) heard[#heard + 1] = line end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _ui.Dispose();
    }

    void Set(string name, object value)
    {
        // The handle to the globals table is disposed after each use; the value stays in the VM.
        using var globals = _lua.Globals;
        globals[name] = value;
    }

    /// <summary>
    /// Notes travel as one string split at "|", so a note must not contain that sign. Dropping
    /// empty entries makes an empty list come back when nothing was noted.
    /// </summary>
    List<string> Heard() => ((string)_lua.DoString("return table.concat(heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void The_binders_hand_each_function_exactly_the_events_values()
    {
        // The three boxes lie side by side without overlap, so each click reaches one of them. The
        // slider and the input field need no place, because their values are set directly.
        var panel = _ui.Box("Panel", 0, 0, 300, 300);
        var button = _ui.Box("Ok", 400, 0, 100, 100);
        var toggle = _ui.Box("Sound", 600, 0, 100, 100);
        var slider = new SceneObject("Volume", rect: true).AddComponent<Slider>();
        var input = new SceneObject("Name", rect: true).AddComponent<InputField>();
        Set("panel", panel);
        Set("button", button);
        Set("toggle", toggle);
        Set("slider", slider.SceneObject);
        Set("input", input.SceneObject);
        // select("#", ...) counts the arguments, so a surplus one would show up as 2, and the
        // extra brackets around ... keep only the first value. The table given with the toggle is
        // not passed to its function, while the slider's function receives its table before the
        // value.
        _lua.DoString("""
            Util.AddClickEvent(panel, function(go) note("click " .. go.Name) end)
            Util.AddClickEvent(panel, function(go) note("again " .. go.Name) end)
            Util.AddMouseDownEvent(panel, function(go) note("down " .. go.Name) end)
            Util.AddUpEvent(panel, function(go) note("up " .. go.Name) end)
            Util.AddDragEvent(panel, function(go, delta) note("drag " .. go.Name .. " " .. delta.x) end)
            Util.AddScrollItemDragEvent(panel, function(go, data) note("item " .. go.Name .. " " .. data.Position.x) end)
            Util.AddDragEndEvent(panel, function(go, data) note("end " .. go.Name .. " " .. data.Position.x) end)
            Util.AddButtonClickeEvent(button, function(...) note("button " .. select("#", ...) .. " " .. (...).Name) end)
            Util.AddToggleEvent(toggle, { name = "settings" }, function(...) note("toggle " .. select("#", ...) .. " " .. tostring((...))) end)
            Util.AddOnSliderChangeValueEvent(slider, { name = "settings" }, function(t, v) note("slider " .. t.name .. " " .. v) end)
            Util.AddOnInputFiedValueChangeEvent(input, function(text) note("input " .. text) end)
            """);

        _ui.Click(50, 50);
        // Two steps over 80 units move 40 each, to x 50 and then 90. The pointer is let go over
        // the panel, so a drag also produces up and click, with the end of the drag last.
        _ui.Drag(new Vector2(10, 10), new Vector2(90, 10), steps: 2);
        _ui.Click(450, 50);
        using var log = EngineLog.Capture();
        _ui.Click(650, 50);
        slider.Value = 0.5f;
        input.Text = "港口";

        // "click" and "again" both appear each time, so binding a second click function adds to
        // the first and does not replace it.
        Assert.Equal(
        [
            "down Panel", "up Panel", "click Panel", "again Panel",
            "down Panel", "drag Panel 40.0", "item Panel 50.0", "drag Panel 40.0", "item Panel 90.0", "up Panel", "click Panel", "again Panel", "end Panel 90.0",
            "button 1 Ok", "toggle 1 true", "slider settings 0.5", "input 港口",
        ], Heard());
        Assert.True(log.Contains("valueTrue"));
    }

    [Fact]
    public void Binders_on_nothing_bind_nothing_and_the_button_binders_refuse_nothing()
    {
        var panel = _ui.Box("Panel", 0, 0, 300, 300);
        Set("panel", panel);
        // A missing object and a missing function are both passed over without an error, and the
        // panel does not even receive a listener. The button and image binders below raise a Lua
        // error instead.
        _lua.DoString("Util.AddClickEvent(nil, print) Util.AddScrollRectDragEvent(panel, nil)");
        Assert.Null(panel.GetComponent<UIEventListener>());
        Assert.Throws<LuaScriptException>(() => _lua.DoString("Util.AddButtonClickeEvent(nil, print)"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("Util.ClearButtonEvent(nil)"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("Util.AddGrayableImageCom(nil)"));
        // Asking twice gives the same component, so the panel ends up with one and not two.
        Assert.Equal(true, _lua.DoString("return Util.AddGrayableImageCom(panel) == Util.AddGrayableImageCom(panel)")[0]);
        Assert.Single(panel.Components.OfType<GrayAbleImage>());

        _lua.DoString("Util.AddGuideReverseMaskClickEvent(function() end)");
        // The handler is held in a static member that outlives the test, so the removal below also
        // leaves it empty for the tests that follow.
        Assert.NotNull(CastFilter.onMouseUp);
        _lua.DoString("Util.RemoveGuideReverseMaskClickEvent()");
        Assert.Null(CastFilter.onMouseUp);
    }

    [Fact]
    public void A_failing_lua_handler_is_logged_with_its_traceback_and_the_dispatch_goes_on()
    {
        var button = _ui.Box("Ok", 0, 0, 100, 100);
        Set("button", button);
        // The first function fails by indexing nil. The second is bound after it, so its note
        // shows that the error did not stop the dispatch.
        _lua.DoString("""
            Util.AddButtonClickeEvent(button, function() local broken = nil; return broken.field end)
            Util.AddButtonClickeEvent(button, function(go) note("second " .. go.Name) end)
            """);
        using var log = EngineLog.Capture();
        _ui.Click(50, 50);
        _ui.Click(50, 50);
        // One note for each click: the failing function did not unbind its neighbour either.
        Assert.Equal(["second Ok", "second Ok"], Heard());
        var entry = log.Entries.First(e => e.Level == LogLevel.Exception);
        Assert.Contains("stack traceback:", entry.StackTrace);
    }

    [Fact]
    public void The_same_lua_function_gives_the_same_delegate_so_removal_works()
    {
        var shield = _ui.Box("Shield", 0, 0, 10, 10).AddComponent<EventShieldFilter>();
        var button = _ui.Box("Ok", 0, 0, 10, 10).AddComponent<Button>();
        var grid = _ui.Box("Grid", 0, 0, 10, 10).AddComponent<InfinityGridLayoutGroup>();
        Set("shield", shield);
        Set("button", button);
        Set("grid", grid);
        // Adding twice and removing once can leave one entry only if the delegates made from one
        // Lua function are equal; otherwise the removal would find nothing and leave two.
        // SetRowChangeHandler adds as well, since one handler is still there after the removal.
        _lua.DoString("""
            local accept = function(go) return true end
            shield:AddListener(accept) shield:AddListener(accept) shield:RemoveListener(accept)
            local press = function() note("press") end
            button.OnClick:AddListener(press) button.OnClick:RemoveListener(press)
            local row = function(n) note("row " .. n) end
            grid:SetRowChangeHandler(row) grid:SetRowChangeHandler(row) grid:RemoveRowChangeHandler(row)
            """);
        Assert.Single(shield.objectFilter!.GetInvocationList());
        Assert.Equal(0, button.OnClick.Count);
        Assert.Single(grid.onRowChange!.GetInvocationList());
        // Here the delegate is read back from the C# side and passed through Lua again, and it
        // must still match the one that is stored.
        _lua.DoString("shield:RemoveListener(shield.objectFilter) grid:RemoveRowChangeHandler(grid.onRowChange)");
        Assert.Null(shield.objectFilter);
        Assert.Null(grid.onRowChange);
    }

    /// <summary>
    /// A callback type that scripts are to use can be covered by adding it here; a new parameter
    /// type may also need a sample in SampleOf.
    /// </summary>
    public static TheoryData<Type> UiDelegateTypes() =>
    [
        typeof(EventTrigger.PointerEventDelegate), typeof(EventTrigger.BaseEventDelegate), typeof(EventTrigger.AxisEventDelegate),
        typeof(EventTrigger.VoidDelegate), typeof(EventTrigger.RaycastDelegate),
        typeof(UIEventListener.VoidDelegate), typeof(UIEventListener.PointerEventDelegate), typeof(UIEventListener.DeltaDelegate),
        typeof(EventShieldFilter.ObjectFilterDelegate), typeof(InfinityGridLayoutGroup.UpdateChildrenCallbackDelegate),
        typeof(Action<int>), typeof(Action<string>), typeof(Action<bool>), typeof(Action<float>), typeof(Action<Vector2>),
    ];

    [Theory]
    [MemberData(nameof(UiDelegateTypes))]
    public void Every_ui_callback_type_takes_a_lua_function_with_all_its_arguments(Type delegateType)
    {
        // got starts at -1, which is no possible count, so a hook that never ran cannot pass for
        // one called with no arguments.
        _lua.DoString("calls, got = 0, -1 function Hook(...) calls = calls + 1 got = select('#', ...) return true end");
        using var hook = _lua.GetFunction("Hook")!;
        // ToDelegate is generic and the type is known only at run time, so the method is closed
        // over it and invoked by reflection.
        var made = (Delegate)typeof(LuaFunction).GetMethod(nameof(LuaFunction.ToDelegate))!.MakeGenericMethod(delegateType).Invoke(hook, null)!;
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters();
        var result = made.DynamicInvoke(parameters.Select(p => SampleOf(p.ParameterType)).ToArray());
        // The hook returns true, so a callback type with a bool result must carry that answer
        // back; other results are not looked at.
        if (result is bool answer) Assert.True(answer);
        var (calls, got) = (Convert.ToInt64(_lua.DoString("return calls")[0]), Convert.ToInt64(_lua.DoString("return got")[0]));
        Assert.Equal(1, calls);
        // The Lua side must see as many arguments as the delegate declares, nil ones included, as
        // select("#", ...) counts them too.
        Assert.Equal(parameters.Length, got);
    }

    /// <summary>
    /// Types are compared exactly, so base and derived event data each get their own sample. Other
    /// value types get their default and other reference types null.
    /// </summary>
    object? SampleOf(Type t) =>
        t == typeof(SceneObject) ? _ui.CanvasObject
        : t == typeof(Transform) ? _ui.CanvasObject.Transform
        : t == typeof(PointerEventData) ? new PointerEventData(_ui.Events)
        : t == typeof(BaseEventData) ? new BaseEventData(_ui.Events)
        : t == typeof(AxisEventData) ? new AxisEventData(_ui.Events)
        : t == typeof(List<RaycastResult>) ? new List<RaycastResult>()
        : t == typeof(string) ? "港口"
        : t.IsValueType ? Activator.CreateInstance(t) : null;
}
