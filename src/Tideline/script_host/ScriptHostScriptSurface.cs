using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace CoreBase;

/// <summary>
/// What scripts may use of the script host and of the engine layer beneath it: the manager
/// locator, scene objects, values, time, resources, UI, the pointer, scenes, tweens, preferences and the log. The log's
/// own switches (console output, capture sinks, the raw writer) belong to the host, not to scripts.
/// </summary>
internal static class ScriptHostScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(LuaHelper),
            typeof(EngineObject), typeof(Component), typeof(Transform), typeof(RectTransform), typeof(SceneObject),
            typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(RectF),
            typeof(GameTime), typeof(BuiltInResources), typeof(Asset), typeof(TextAsset), typeof(Template), typeof(SceneCamera), typeof(LineRenderer), typeof(MeshRenderer),
            typeof(Canvas), typeof(Graphic), typeof(ImageGraphic), typeof(TextGraphic), typeof(TextAlignment), typeof(Slider),
            typeof(Tween), typeof(Ease), typeof(SavedPreferences), typeof(EngineLog), typeof(List<int>),
            // The pointer and keys for buttons drawn by scripts; scene loads and the scenes their events carry.
            typeof(PointerInput), typeof(KeyInput), typeof(Key), typeof(LoadedScenes), typeof(Scene), typeof(LoadSceneMode),
        ],
        Managers: [],
        Hidden:
        [
            (typeof(EngineLog), nameof(EngineLog.WriteToConsole)),
            (typeof(EngineLog), nameof(EngineLog.Capture)),
            (typeof(EngineLog), nameof(EngineLog.Write)),
        ]);
}
