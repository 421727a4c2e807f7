using CoreBase;

namespace Tideline.Bench;

/// <summary>
/// A stepped runtime that knows the city's components, on a content folder of its own: the model
/// table, the city's root template and the templates a bench adds.
/// </summary>
sealed class CityBenchContent : IDisposable
{
    readonly string _content;

    public CityBenchContent(string name, string modelTable)
    {
        Stepped.Runtime.ComponentTypes.RegisterAssembly(typeof(SceneCapsule).Assembly);
        _content = Directory.CreateTempSubdirectory($"tideline-{name}-bench-").FullName;
        Stepped.Runtime.Host.ContentPath = _content;
        Directory.CreateDirectory(Resources);
        File.WriteAllText(Path.Combine(Resources, "Model.csv.txt"), modelTable);
        Template("CityRoot", """{"name":"CityRoot","children":[{"name":"unitRoot","children":[{"name":"FX"}]},{"name":"modelRoot","children":[{"name":"capsule"}]}]}""");
    }

    public SteppedRuntime Stepped { get; } = new();

    string Resources => Path.Combine(_content, "Resources");

    public void Template(string name, string json) => File.WriteAllText(Path.Combine(Resources, name + ".template.json"), json);

    public void Dispose() => Directory.Delete(_content, recursive: true);
}
