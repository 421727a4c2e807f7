/*
 * Packs the demo content into a temporary world and checks what its scenes play, show and log as
 * frames are stepped by hand. The constructor packs the content and sets the scene list; each test
 * then loads scene 0, steps the frames the scene needs, and reads components found by scene path.
 * The log capture runs for the whole test, so lines written while a scene loads are seen too.
 */
using CoreBase;
using Tideline.ContentPacker;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Sound;

/// <summary>The repository's demo, packed as the run command packs it: its music, its click button, its waits and its scene events.</summary>
[Collection("Engine")]
public sealed class DemoSoundTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();

    public DemoSoundTests()
    {
        // The scene list comes after packing, because packing copies the whole demo tree over this
        // folder and overwrites files of the same name.
        _world.PackRepoContent();
        _world.UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json");
        SavedPreferences.SetInt("callShowPrivace()", 1);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The provider is held statically and the world's own Dispose only deletes its folder, so
        // it is cleared here before that folder goes.
        ContentPackages.UseProvider(null);
        _world.Dispose();
    }

    IEnumerable<string> Lines(string tag) => _log.Messages(LogLevel.Info).Where(m => m.StartsWith(tag, StringComparison.Ordinal));

    void PressSoundButton()
    {
        // The button's centre in canvas units times the canvas's pixel scale gives the pointer
        // position. The press gets a frame of its own; the release is only fed, so the caller must
        // step again for it to be handled.
        var button = SceneObject.Find("Canvas/SoundButton")!.RectTransform!.CanvasRect;
        var scale = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!.PixelScale;
        PointerInput.Feed(button.Center * scale, true);
        _world.Step();
        PointerInput.Feed(button.Center * scale, false);
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    public void The_first_screen_plays_its_music_and_the_button_its_click_as_the_switches_allow(int backSound, int soundEffect, bool music, bool click)
    {
        SavedPreferences.SetInt("Keelwork_BackSound", backSound);
        SavedPreferences.SetInt("Keelwork_SoundEffect", soundEffect);
        _world.Runtime.LoadSceneNow(0);
        _world.Step(5);

        var source = SceneObject.Find("GameManager")!.GetComponent<AudioSource>()!;
        // Loop is joined with IsPlaying so that the silent row expects false whatever the source's
        // loop flag says.
        Assert.Equal((music, music ? "Lobby" : "", music), (source.IsPlaying, source.ClipName, source.Loop && source.IsPlaying));

        PressSoundButton();
        _world.Step(2); // the clip loads at the end of a frame
        Assert.Equal(click, _world.Runtime.Audio.Playing.Any(v => v.Clip.Name == "click"));
        // The label counts the press in every row, also when effects are switched off and no click
        // sounds.
        Assert.Equal("♪ 点击 click × 1", SceneObject.Find("Canvas/SoundButton/Label")!.GetComponent<TextGraphic>()!.Text);
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), m => m.StartsWith("SoundPath is null:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_waits_show_their_line_and_the_harbour_scene_events_reach_the_log()
    {
        _world.Runtime.LoadSceneNow(0);
        // 60 frames of 1/60 s make 1 s, short of the 1.5 s wait, so the line is still empty; 300
        // more leave time for the waits and the scene changes.
        _world.Step(60);
        var line = SceneObject.Find("Canvas/WaitLine")!.GetComponent<TextGraphic>()!;
        Assert.Equal("", line.Text);
        _world.Step(300);

        Assert.Equal("等待完成 waited: 1.5 s, end of frame, fixed step", line.Text);
        Assert.Equal(new[] { "[等待] 1.5 s passed", "[等待] end of frame", "[等待] fixed step" }, Lines("[等待]"));
        Assert.Equal(new[]
        {
            "[场景] loaded Harbour as Additive", "[场景] active Main -> Harbour",
            "[场景] unloaded Harbour", "[场景] active Harbour -> Main",
        }, Lines("[场景]"));
        Assert.Null(SceneObject.Find("HarbourBuoy"));
    }
}
