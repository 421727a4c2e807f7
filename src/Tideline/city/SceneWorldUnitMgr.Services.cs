using System.Globalization;
using System.Numerics;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class SceneWorldUnitMgr
{
    const string AllLayers = "-1";
    const char LayerSeparator = ';';

    public LuaFunction? m_luaNetWorkEvent;

    /// <summary>The main camera's screen point of <paramref name="pos"/>, its depth 0.</summary>
    public void GetWorldToScreenPoint(Vector3 pos, LuaFunction luaFunc)
    {
        var camera = SceneCamera.Main ?? throw new InvalidOperationException("GetWorldToScreenPoint: no main camera");
        luaFunc.Call(camera.WorldToScreenPoint(pos) with { Z = 0f });
    }

    public void SetRenderMaterials(SceneObject go, string argName, float arg)
    {
        var renderer = go.GetComponent<Renderer>() ?? throw new InvalidOperationException($"SetRenderMaterials: {go.Name} has no renderer");
        renderer.Material.SetFloat(argName, arg);
    }

    /// <summary>
    /// Clip plane, depth, field of view and culling layers of a camera, which then joins the camera
    /// stack. <paramref name="layerContent"/> is read first: layer numbers joined by ";", or "-1" for
    /// every layer; text that is not that changes nothing and is logged.
    /// </summary>
    public void SetCamera(SceneCamera camera, float far, float depth, string layerContent, float field)
    {
        if (!TryCullingMask(layerContent, out int mask))
        {
            Logger.LogError($"SetCamera: \"{layerContent}\" is not a list of layer numbers; the camera is unchanged");
            return;
        }
        camera.FarClip = far;
        camera.Depth = depth;
        camera.FieldOfView = field;
        camera.CullingMask = mask;
        CameraMgr?.SortCamera(camera);
    }

    /// <summary>The mask of the named layers among the numbers given; a layer without a name adds nothing.</summary>
    internal static bool TryCullingMask(string? layerContent, out int mask)
    {
        mask = 0;
        if (layerContent is null) return false;
        if (layerContent.Trim() == AllLayers)
        {
            mask = Layers.AllMask;
            return true;
        }
        var layers = Runtime.Current.Layers;
        foreach (var piece in layerContent.Split(LayerSeparator))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int layer)) return false;
            string name = layers.LayerToName(layer);
            if (name.Length > 0) mask |= layers.GetMask(name);
        }
        return true;
    }

    public void SetCameraLayer(SceneCamera cam, int layer, bool add)
    {
        int bit = 1 << (int)((uint)layer % 32);
        cam.CullingMask = add ? cam.CullingMask | bit : cam.CullingMask & ~bit;
    }

    /// <summary>A keyed timer entry that calls <paramref name="luaFunction"/> without arguments.</summary>
    public void DoTimer(int Id, float delaytime, int loopCount, LuaFunction luaFunction) =>
        Timer.Instance.StartAction(Id, delaytime, loopCount, luaFunction.Call);

    public void SetMsgToLuaCode(LuaFunction? luaFunction) => m_luaNetWorkEvent = luaFunction;

    /// <summary>Hands the code to the scripts' message function; without one it is logged and dropped.</summary>
    public void SendMsgToLuaCode(int msgCode)
    {
        if (m_luaNetWorkEvent is not { IsDisposed: false } handler)
        {
            Logger.LogError($"SendMsgToLuaCode: no message function is set (SetMsgToLuaCode); code {msgCode} is dropped");
            return;
        }
        handler.Call(msgCode);
    }

    public void CheckSceneCapsules(SceneCapsule[]? sceneCapsules, bool m_check) { }

    public void SetWorldOcean(int num) { }

    public void SignInGoogleClient() { }

    public void SignOutGoogleClient() { }

    public void SendAppEventLog(string title, string value, string eventKey, bool SendOnce) { }

    public bool GetGoogleServicesBack() => false;

    public string? GetOAID() => null;
}
