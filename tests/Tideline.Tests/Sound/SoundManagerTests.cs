/*
 * Checks how SoundManager drives the music source and starts effect voices, using generated WAV
 * files packed into a temporary world. Music is called for by resource path and shows on the
 * AudioSource of the GameManager object; effects are called for by file name and show up as voices
 * in the runtime's audio. An effect not yet cached arrives some frames later, so those tests step
 * or settle before they look at the voices. The constructor must write and pack the content before
 * it creates the managers that load from it.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.Tests.Engine;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Sound;

/// <summary>Music and effects of <see cref="SoundManager"/> on the silent backend, with clips from built-in resources and packages.</summary>
[Collection("Engine")]
public sealed class SoundManagerTests : IDisposable
{
    readonly ContentFixture _content = new();
    readonly SoundManager _sound;
    readonly AudioSource _music;

    public SoundManagerTests()
    {
        var content = _content.World.ContentPath;
        var config = Path.Combine(content, "packages.json");
        // Adds a package for the sound folder in front of the shaders entry. Replace leaves the
        // text as it is when the pattern is absent, so this depends on the exact spelling in the
        // fixture's packages.json, and it has to happen before Pack.
        File.WriteAllText(config, File.ReadAllText(config).Replace(
            """{ "name": "shaders",""", """{ "name": "sound", "source": "Art/Sound", "address": "lobby/res/audio/sound/" }, { "name": "shaders","""));
        Write("Art/Sound/click.wav", AudioTests.Wav(0.1));
        Write("Resources/Res/Audio/Music/Main.wav", AudioTests.Wav(2));
        Write("Resources/Res/Audio/Music/MainBattle.wav", AudioTests.Wav(3));
        _content.Pack();

        AppConfig.appConfig = new AppConfig { updateMode = false, cacheFonts = [] };
        var host = new SceneObject("GameManager");
        host.AddComponent<LocalResLoaderImpl>();
        _music = host.AddComponent<AudioSource>();
        // Placed away from the origin so that the test of Play can tell that effects sound at this
        // object's position.
        new SceneObject("SoundManager").Transform.Position = new Vector3(4, 5, 6);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        AppFacade.Instance.AddManager<MyResourceManager>(ManagerName.MyResource);
        _sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        _content.World.Step(); // start hooks
    }

    public void Dispose() => _content.Dispose();

    void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(_content.World.ContentPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Read afresh at each use, so a test sees voices that started or ended since its last look.
    /// </summary>
    IReadOnlyList<AudioVoice> Voices => _content.World.Runtime.Audio.Playing;

    /// <summary>
    /// Main is a prefix of Battle, which lets the table catch a comparison that only looks for one
    /// name inside the other.
    /// </summary>
    const string Main = "Res/Audio/Music/Main", Battle = "Res/Audio/Music/MainBattle";

    /// <summary>
    /// A null current track means nothing was played before. The restarted value is not read in
    /// rows whose expected clip is empty, as in the last row, where a missing track leaves the
    /// source with no clip.
    /// </summary>
    public static TheoryData<string?, string, bool, string, bool> Tracks => new()
    {
        // current track, requested, can play → clip set, restarted
        { null, Main, true, "Main", true },
        { null, Main, false, "", false },
        { Main, Main, true, "Main", false },          // the same track goes on
        { Main, Main, false, "", false },             // the music switch turned off stops it
        { Main, Battle, true, "MainBattle", true },   // a track whose path holds the playing clip's name is another track
        { Battle, Main, true, "Main", true },
        { Main, "Res/Audio/Music/Missing", true, "", true },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void PlayBacksound_plays_the_requested_track_unless_it_is_the_one_set(string? current, string requested, bool canPlay, string clip, bool restarted)
    {
        if (current is not null) _sound.PlayBacksound(current, true);
        // Moves the clock on, so that a track started again gets a start time different from the
        // first.
        _content.World.Step(10);
        // Stays null when nothing is playing, and any start time differs from null, so the first
        // row counts as restarted. SingleOrDefault also throws if more than one voice sounds.
        double? startedBefore = Voices.SingleOrDefault()?.StartedAt;

        _sound.PlayBacksound(requested, canPlay);

        Assert.Equal(clip, _music.ClipName);
        Assert.Equal(clip.Length > 0, _music.IsPlaying);
        if (clip.Length > 0)
        {
            Assert.True(_music.Loop);
            Assert.Equal(restarted, Voices.Single().StartedAt != startedBefore);
        }
    }

    [Fact]
    public void The_music_switch_is_the_saved_preference_with_1_as_its_default()
    {
        // Nothing has been saved under the key at this point, so the answer comes from the
        // default.
        Assert.True(_sound.CanPlayBackSound());
        SavedPreferences.SetInt("Keelwork_BackSound", 0);
        _sound.PlayBacksound(Main, _sound.CanPlayBackSound());
        Assert.False(_music.IsPlaying);
        Assert.Null(_music.Clip);
    }

    [Fact]
    public void Play_loads_a_missed_clip_from_the_Lobby_module_and_plays_a_cached_one_at_once_at_the_SoundManager_object()
    {
        _sound.Play("click.wav");
        // The first call only begins a load, so no voice exists until frames have passed.
        Assert.Empty(Voices);
        _content.SettleUntil(() => Voices.Count > 0);
        var voice = Assert.Single(Voices);
        Assert.Equal(("click", new Vector3(4, 5, 6), false), (voice.Clip.Name, voice.Position, voice.Loop));

        _sound.Play("click.wav");
        // No frame is stepped between the call and this check, so the second voice must come
        // straight from the cache, beside the first one that still sounds.
        Assert.Equal(2, Voices.Count);
    }

    [Fact]
    public void Play_twice_before_the_clip_arrives_starts_two_loads_and_both_play()
    {
        _sound.Play("click.wav");
        _sound.Play("click.wav");
        // Waits for both voices at the same time; a second request dropped while the first was
        // loading would never bring the count to 2.
        _content.SettleUntil(() => Voices.Count == 2);
        Assert.All(Voices, v => Assert.Equal("click", v.Clip.Name));
    }

    [Fact]
    public void Play_of_a_missing_clip_logs_its_path_and_caches_nothing_and_the_effects_switch_silences_Play()
    {
        using var log = EngineLog.Capture();
        _sound.Play("missing.wav");
        _content.World.Step(3);
        _sound.Play("missing.wav");
        _content.World.Step(3);
        // One error for each call shows that the failure was not remembered and the second call
        // tried the load again.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "SoundPath is null:Res/Audio/Sound/missing.wav"));
        Assert.Empty(Voices);

        SavedPreferences.SetInt("Keelwork_SoundEffect", 0);
        // This clip exists in the package, so the silence comes from the switch and not from a
        // failed load.
        _sound.Play("click.wav");
        _content.World.Step(3);
        Assert.Empty(Voices);
    }
}
