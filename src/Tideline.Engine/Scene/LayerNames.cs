namespace Tideline.Engine;

/// <summary>Names layers from content, as a project's layer table does: content and scripts then find them by name.</summary>
public sealed class LayerNames : Component
{
    /// <summary>Layer index (0..31) to name.</summary>
    public Dictionary<int, string> Names { get; set; } = new();

    // Not on creation: content sets the fields after the component is made.
    protected override void OnStarted()
    {
        foreach (var (layer, name) in Names)
        {
            if ((uint)layer < Layers.Count) Runtime.Current.Layers.SetName(layer, name ?? "");
            else EngineLog.Error($"LayerNames on \"{SceneObject.Name}\": there is no layer {layer}");
        }
    }
}
