using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// What scripts may use of the UI: the event hooks, the guide's shield and hole, the recycling grid,
/// the Lua-bound component, the widgets and event data they bind to, and the effect components (gray
/// images and texts, link text, UI particles and their particle system).
/// </summary>
internal static class UIScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(EventTrigger), typeof(UIEventListener), typeof(EventShieldFilter), typeof(CastFilter), typeof(GuideMatType),
            typeof(ClickPass), typeof(InfinityGridLayoutGroup), typeof(UObejctRefrence), typeof(LuaTableBehaviour),
            typeof(Button), typeof(Toggle), typeof(InputField), typeof(Scrollbar), typeof(ScrollRect), typeof(CanvasGroup),
            // The widgets' events, so that scripts add and remove listeners themselves.
            typeof(ListenerList), typeof(ListenerList<bool>), typeof(ListenerList<float>), typeof(ListenerList<string>), typeof(ListenerList<System.Numerics.Vector2>),
            typeof(EventSystem), typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData), typeof(RaycastResult),
            typeof(GrayAbleImage), typeof(TextGrayHelper), typeof(HyperlinkText), typeof(UIParticleSystem),
            // The particle system the UI particles draw, so that scripts set up their emission and sheet.
            typeof(ParticleSystem), typeof(ParticleMainModule), typeof(ParticleEmissionModule), typeof(TextureSheetAnimationModule),
            typeof(ParticleSystemRenderer), typeof(ParticleSimulationSpace), typeof(ParticleScalingMode), typeof(SheetAnimationType),
            typeof(Material), typeof(GraphicRaycaster),
        ],
        Managers: [],
        Hidden: []);
}
