using Tideline.Engine;

/// <summary>The named layers and tags of the city scene; the scene's layer table names them.</summary>
static class CityLayers
{
    public const string ThreeD = "3D";
    public const string Target = "Target";
    public const string Unit = "Unit";
    public const string Plane = "Plane";
    public const string Default = "Default";
    public const string PlayerTag = "Player";
    public const string PlaneTag = "Plane";

    /// <summary>The layer's number; a name the layer table lacks falls back to the default layer, once logged.</summary>
    public static int Of(string name)
    {
        int layer = Runtime.Current.Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        if (s_reported.Add(name)) EngineLog.Error($"The layer \"{name}\" is not in the layer table; the city uses the default layer for it");
        return Layers.Default;
    }

    public static int MaskOf(string name) => 1 << Of(name);

    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
}
