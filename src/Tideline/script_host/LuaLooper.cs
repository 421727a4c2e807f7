using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>Calls the scripts' per-frame globals Update, LateUpdate and FixedUpdate through handles read once at start.</summary>
public class LuaLooper : Base
{
    public LuaFunction? LuaBeatEvent;
    public LuaFunction? LateUpdateEvent;
    public LuaFunction? FixedUpdateEvent;
    public bool UpdateCore;

    protected override void OnStarted()
    {
        try
        {
            var env = LuaManager?.Env ?? throw new InvalidOperationException("LuaLooper: there is no Lua VM to call");
            LuaBeatEvent = env.GetFunction("Update");
            LateUpdateEvent = env.GetFunction("LateUpdate");
            FixedUpdateEvent = env.GetFunction("FixedUpdate");
        }
        catch
        {
            EngineObject.Destroy(this);
            throw;
        }
    }

    public void SetUpdate(bool flag) => UpdateCore = flag;

    protected override void OnFrame()
    {
        if (UpdateCore) LuaBeatEvent?.Call(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    protected override void OnLateFrame()
    {
        if (UpdateCore) LateUpdateEvent?.Call();
    }

    protected override void OnFixedStep()
    {
        if (UpdateCore) FixedUpdateEvent?.Call(GameTime.FixedDeltaTime);
    }

    /// <summary>Stops the calls and releases the three handles (a handle of a closed VM has nothing left to release).</summary>
    public void Destroy()
    {
        UpdateCore = false;
        LuaBeatEvent?.Dispose();
        LuaBeatEvent = null;
        LateUpdateEvent?.Dispose();
        LateUpdateEvent = null;
        FixedUpdateEvent?.Dispose();
        FixedUpdateEvent = null;
    }

    protected override void OnDestroying() => Destroy();
}
