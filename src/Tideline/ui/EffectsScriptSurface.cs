namespace CoreBase;

/// <summary>What scripts may use of the UI effects: the gray-state components, link text and UI particles (the manager is listed with the others).</summary>
internal static class EffectsScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes: [typeof(GrayAbleImage), typeof(TextGrayHelper), typeof(HyperlinkText), typeof(UIParticleSystem)],
        Managers: [],
        Hidden: []);
}
