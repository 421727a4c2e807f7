using System.Diagnostics;
using System.Globalization;

namespace Tideline.Tests.Desktop;

public sealed record ClientResult(int ExitCode, string StdOut, string StdErr)
{
    public int CountLines(string text) =>
        StdOut.Split('\n').Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>The run's screenshot, once the run is known to have ended well and written one.</summary>
    public PngPixels Screenshot(PngPixels? frame)
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}\n{StdOut}\n{StdErr}");
        return frame ?? throw new Xunit.Sdk.XunitException("No screenshot was written:\n" + StdOut);
    }
}

/// <summary>Runs the built client (copied next to the tests) as its own process, with a time limit.</summary>
internal static class ClientProcess
{
    static readonly TimeSpan s_timeLimit = TimeSpan.FromSeconds(90);

    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "Tideline.Client.dll");

    /// <summary>The repository root: the folder above the tests that holds Tideline.sln.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tideline.sln"))) return dir.FullName;
            throw new InvalidOperationException("Tideline.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Runs the client as it is, on no display at all.</summary>
    public static ClientResult RunWithoutDisplay(IEnumerable<string> args, string? workingDirectory = null) =>
        Run("dotnet", new[] { ClientDll }.Concat(args), workingDirectory);

    // Two "xvfb-run -a" started at once can pick the same display number, and the second then has none.
    static readonly object s_displayLock = new();

    /// <summary>
    /// Runs the client with a window on a virtual display of its own, one windowed run at a time. Other
    /// processes on the machine may take the display number "-a" picked before the server is up; such a
    /// run is tried again on a fresh number, a bounded few times.
    /// </summary>
    public static ClientResult RunWindowed(IEnumerable<string> args)
    {
        var command = new[] { "-a", "-s", "-screen 0 1600x900x24", "dotnet", ClientDll }.Concat(args).ToArray();
        lock (s_displayLock)
        {
            var result = Run("xvfb-run", command, null);
            for (int attempt = 1; attempt < 3 && result.StdOut.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
                result = Run("xvfb-run", command, null);
            return result;
        }
    }

    static ClientResult Run(string program, IEnumerable<string> args, string? workingDirectory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The client did not end within {s_timeLimit.TotalSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new ClientResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A content folder written for one test: scenes, scene list and font resources.</summary>
internal sealed class FixtureContent : IDisposable
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    readonly string _root = Directory.CreateTempSubdirectory("tideline-client-").FullName;

    /// <summary>Lays out "content" under a temporary root, with one scene.</summary>
    public FixtureContent(string sceneJson)
    {
        ContentPath = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(ContentPath, "Scenes"));
        File.WriteAllText(Path.Combine(ContentPath, "Scenes", "scenes.json"), "[\"Scenes/Fixture.scene.json\"]");
        File.WriteAllText(Path.Combine(ContentPath, "Scenes", "Fixture.scene.json"), sceneJson);
        PersistentPath = Path.Combine(_root, "persistent");
    }

    public string Root => _root;
    public string ContentPath { get; }
    public string PersistentPath { get; }

    /// <summary>The names of the repository's shader files.</summary>
    public static string[] RepoShaderFiles =>
        Directory.GetFiles(RepoShaders).Select(file => Path.GetFileName(file)).ToArray();

    static string RepoShaders => Path.Combine(ClientProcess.RepoRoot, "content", "Resources", "Shaders");

    /// <summary>Copies shader files of the repository's content.</summary>
    public FixtureContent WithShaders(params string[] files)
    {
        var dir = Path.Combine(ContentPath, "Resources", "Shaders");
        Directory.CreateDirectory(dir);
        foreach (var file in files) File.Copy(Path.Combine(RepoShaders, file), Path.Combine(dir, file));
        return this;
    }

    /// <summary>
    /// Runs the client windowed on this content until it writes the screenshot of its last frame,
    /// and reads that screenshot when the run ended well.
    /// </summary>
    public (ClientResult Result, PngPixels? Frame) RunWindowed(int frames, string screenshot, params string[] moreArgs)
    {
        var png = Path.Combine(Root, screenshot);
        var result = ClientProcess.RunWindowed(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png }
            .Concat(moreArgs).Concat(new[] { "--content", ContentPath, "--persistent", PersistentPath }));
        return (result, result.ExitCode == 0 && File.Exists(png) ? PngPixels.Read(png) : null);
    }

    public FixtureContent WithFont(string name, params string[] faces)
    {
        var dir = Path.Combine(ContentPath, "Resources", "Font");
        Directory.CreateDirectory(dir);
        var list = string.Join(", ", faces.Select(f => $"\"{f}\""));
        File.WriteAllText(Path.Combine(dir, name + ".font.json"), $"{{ \"faces\": [{list}] }}");
        return this;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
