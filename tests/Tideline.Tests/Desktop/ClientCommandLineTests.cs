/*
 * Starts the client as a separate process with a chosen command line and judges it by its exit
 * code, standard output and standard error. Exit code 0 stands for a run that ended by itself, 1
 * for a failure while starting and 2 for a command line or input timeline that was not understood.
 * Tests that need content or a writable folder make their own FixtureContent, and its using
 * declaration deletes the folder when the test ends.
 */
namespace Tideline.Tests.Desktop;

public sealed class ClientCommandLineTests
{
    // An unknown component type is logged by name: it shows which scene the client loaded.
    const string MarkerScene = """
        { "name": "Fixture", "objects": [ { "name": "Marker", "components": [ { "type": "FixtureMarker" } ] } ] }
        """;

    [Fact]
    public void AHeadlessRunOfTheRepositoryContentEndsByItself()
    {
        // The scene list run here is the repository's; the fixture lends just a temporary folder
        // for persistent data.
        using var scratch = new FixtureContent(MarkerScene);
        var content = Path.Combine(ClientProcess.RepoRoot, "content");
        var result = ClientProcess.RunWithoutDisplay(new[] { "--headless", "--frames", "60", "--content", content, "--persistent", scratch.PersistentPath });
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        Assert.Equal("", result.StdErr);
    }

    [Fact]
    public void WithoutContentOptionTheNearestContentFolderAboveTheWorkingDirectoryIsUsed()
    {
        using var fixture = new FixtureContent(MarkerScene);
        // The client starts three levels below the fixture's root and has to climb past "deeper"
        // and "some" to find "content". The marker line in its log then proves that this folder
        // was the one loaded.
        var deeper = Directory.CreateDirectory(Path.Combine(fixture.Root, "some", "deeper", "folder")).FullName;
        var result = ClientProcess.RunWithoutDisplay(new[] { "--headless", "--frames", "2", "--persistent", fixture.PersistentPath }, deeper);
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        Assert.Equal(1, result.CountLines("Unknown component type \"FixtureMarker\""));
    }

    [Fact]
    public void AHeadlessScreenshotIsRefusedWithAnErrorAndTheRunGoesOn()
    {
        using var fixture = new FixtureContent(MarkerScene);
        var png = Path.Combine(fixture.Root, "shot.png");
        var result = ClientProcess.RunWithoutDisplay(new[] { "--headless", "--frames", "3", "--screenshot", png, "--content", fixture.ContentPath, "--persistent", fixture.PersistentPath });
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        // CountLines searches standard output, so the refusal is expected in the log there, while
        // the exit code stays 0.
        Assert.Equal(1, result.CountLines("[Error] A screenshot needs a window"));
        Assert.False(File.Exists(png));
    }

    /// <summary>
    /// The first value of a row is the expected reason and params gathers the rest as the command
    /// line: the third row runs "--headless --frames", where nothing follows --frames.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--fast\"", "--fast")]
    [InlineData("Unknown option \"content\"", "content")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a positive whole number, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not \"-5\"", "--frames", "-5")]
    [InlineData("--frames needs a positive whole number, not \"1e3\"", "--frames", "1e3")]
    [InlineData("--screenshot needs --frames", "--screenshot", "x.png")]
    [InlineData("--input needs a value", "--headless", "--input")]
    public void AMisunderstoodCommandLineGivesUsageAndExitCode2(string reason, params string[] args)
    {
        var result = ClientProcess.RunWithoutDisplay(args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.StdErr);
        Assert.Contains("Usage: Tideline.Client", result.StdErr);
        // Empty standard output shows that the client stopped before it logged anything.
        Assert.Equal("", result.StdOut);
    }

    [Fact]
    public void AnInputTimelineDrivesAHeadlessRunAndABrokenOneStopsItWithTheLineAndReason()
    {
        using var fixture = new FixtureContent(MarkerScene);
        var timeline = Path.Combine(fixture.Root, "drag.txt");
        File.WriteAllText(timeline, "1 pointer 100 100\n2 press\n3 release\n");
        string[] run = { "--headless", "--frames", "4", "--input", timeline, "--content", fixture.ContentPath, "--persistent", fixture.PersistentPath };
        var result = ClientProcess.RunWithoutDisplay(run);
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);

        // The file is rewritten under the same path, so the same arguments serve again. The
        // misspelt event is on the second line, hence ":2:" in the message.
        File.WriteAllText(timeline, "1 pointer 100 100\n2 prss\n");
        result = ClientProcess.RunWithoutDisplay(run);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"{timeline}:2: unknown event \"prss\"", result.StdErr);
    }

    [Theory]
    [InlineData("[Exception] FileNotFoundException", true, "--headless")]
    [InlineData("[Exception] InvalidOperationException: No X display", false, "--frames", "3")]
    public void AFailureWhileStartingIsLoggedAndGivesExitCode1(string logged, bool withoutSceneList, params string[] args)
    {
        using var fixture = new FixtureContent(MarkerScene);
        // The scene file itself stays, so the first row fails on the missing list. The second row
        // keeps the list and fails for want of a display, because ClientProcess removes the
        // display variables and the row has no --headless.
        if (withoutSceneList) File.Delete(Path.Combine(fixture.ContentPath, "Scenes", "scenes.json"));
        var result = ClientProcess.RunWithoutDisplay(args.Concat(new[] { "--content", fixture.ContentPath, "--persistent", fixture.PersistentPath }));
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(1, result.CountLines(logged));
    }
}
