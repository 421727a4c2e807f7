namespace Tideline.Engine.Desktop;

/// <summary>
/// The stages of drawing a frame, each under its name, run in the order listed. The frame's stages
/// go cameras, world, tiles, canvases, immediate GUI, overlays; a stage is registered once it has
/// something to draw, placed before or after the name of one already there.
/// </summary>
internal sealed class RenderPassList
{
    public const string Cameras = "cameras";
    public const string Canvases = "canvases";

    readonly List<(string Name, IRenderPass Pass)> _passes = new();

    /// <summary>The names in drawing order.</summary>
    public IReadOnlyList<string> Names => _passes.Select(p => p.Name).ToList();

    public void Add(string name, IRenderPass pass) => Insert(_passes.Count, name, pass);

    public void AddBefore(string existing, string name, IRenderPass pass) => Insert(IndexOf(existing), name, pass);

    public void AddAfter(string existing, string name, IRenderPass pass) => Insert(IndexOf(existing) + 1, name, pass);

    public void Render(Runtime runtime)
    {
        for (int i = 0; i < _passes.Count; i++) _passes[i].Pass.Render(runtime);
    }

    void Insert(int index, string name, IRenderPass pass)
    {
        if (_passes.Exists(p => p.Name == name)) throw new ArgumentException($"A render pass named \"{name}\" is already registered", nameof(name));
        _passes.Insert(index, (name, pass));
    }

    int IndexOf(string name)
    {
        int index = _passes.FindIndex(p => p.Name == name);
        if (index < 0) throw new ArgumentException($"No render pass is named \"{name}\"; registered: {string.Join(", ", Names)}", nameof(name));
        return index;
    }
}
