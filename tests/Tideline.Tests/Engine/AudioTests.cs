/*
 * Checks how the engine measures sound files and keeps track of playing voices, with no sound
 * device. Small WAV and Ogg files are built in memory, so each length follows from a sample count
 * and a rate. Playback tests start a source or a one-shot, advance the test world's clock by fixed
 * steps, and then look at the source and at the runtime's list of playing voices. Time passes only
 * through those steps, so the step counts are chosen to fall just before or after a clip's end.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tideline.ContentPacker;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>Sound files, sources and one-shots on the silent backend, on a stepped clock.</summary>
public sealed class AudioTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Silent 16-bit mono PCM of the given length, with a chunk of odd size (so padded) before its format;
    /// <paramref name="cutData"/> drops that many bytes from the end.
    /// </summary>
    internal static byte[] Wav(double seconds, int rate = 8000, int cutData = 0)
    {
        // A new array holds only zeros, hence silence. At the default rate 0.5 s is 4000 samples,
        // or 8000 bytes of data.
        var wav = ToneRenderer.Pcm16MonoWav(new short[(int)(seconds * rate)], rate);
        // The chunk declares 3 bytes but occupies 4, because RIFF pads chunks to an even length. A
        // reader that skips only the declared size lands one byte early and misses the format
        // chunk.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, .. "abc\0"u8];
        // The extra chunk goes in after the 12 bytes of RIFF, size and WAVE. A cut removes samples
        // but leaves the data chunk's declared size as it was: 8000 bytes less 2000 is 3000
        // samples, or 0.375 s.
        return [.. wav[..12], .. list, .. wav[12..^cutData]];
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a page whose granule position ends the stream.</summary>
    static byte[] Ogg(uint rate, long samples)
    {
        // The identification packet is 30 bytes: type 1, the name, a four-byte version, the
        // channel count at 11 and the sample rate at 12. Fields not written here stay zero.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 1; // channels
        BinaryPrimitives.WriteUInt32LittleEndian(ident.AsSpan(12), rate);
        // The granule position counts samples, so the length is the last one divided by the rate:
        // 88200 / 44100 = 2 s.
        return [.. Page(0, ident), .. Page(samples, new byte[10])];
    }

    /// <summary>
    /// Builds a page with a 27-byte header, one segment table entry and the packet. The granule
    /// position sits at byte 6, the segment count at 26. The single entry holds the packet's
    /// length, so a packet must stay under 255 bytes; the ones here have 30 and 10. Serial number,
    /// sequence number and checksum stay zero.
    /// </summary>
    static byte[] Page(long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// A null length means the clip must report an error instead. The overlong chunk keeps the
    /// 12-byte start and the LIST name, then declares 0x7FFFFFFF bytes, a size that would overflow
    /// an int when added to an offset. The .mp3 row holds valid WAV bytes, so only its suffix can
    /// be the reason for refusal.
    /// </summary>
    public static TheoryData<string, byte[], string, double?> Files => new()
    {
        { "a WAV plays its frames", Wav(0.5), ".wav", 0.5 },
        { "a WAV cut short plays what is there", Wav(0.5, cutData: 2000), ".wav", 0.375 },
        { "an Ogg Vorbis stream plays its last granule", Ogg(44100, 88200), ".ogg", 2.0 },
        { "the format is read from the suffix whatever its case", Ogg(22050, 11025), ".OGG", 0.5 },
        { "bytes that are no RIFF", "RIFX0000WAVE"u8.ToArray(), ".wav", null },
        { "a WAV without its format chunk", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVEdata"u8, 4, 0, 0, 0, 0, 0, 0, 0], ".wav", null },
        { "a chunk longer than the file", [.. Wav(0.1)[..16], 0xFF, 0xFF, 0xFF, 0x7F], ".wav", null },
        { "an Ogg stream that is not Vorbis", [.. "OggS"u8, .. new byte[60]], ".ogg", null },
        { "an Ogg Vorbis header with rate 0", Ogg(0, 100), ".ogg", null },
        { "a format this engine does not play", Wav(0.5), ".mp3", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_clip_knows_its_length_or_why_it_cannot_play(string why, byte[] bytes, string format, double? seconds)
    {
        var clip = new AudioClipAsset("clip", bytes, format);
        if (seconds is { } length)
        {
            // Checked before the length, so that a failure shows the clip's own error text.
            Assert.True(clip.Error is null, why + ": " + clip.Error);
            Assert.Equal(length, clip.Length, 6);
        }
        else Assert.False(clip.Error is null, why);
    }

    /// <summary>
    /// Each call makes a scene object of its own, so two sources may share a clip and still play
    /// independently. Nothing plays until the test calls Play.
    /// </summary>
    AudioSource Source(AudioClipAsset? clip, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_source_plays_once_for_the_clip_length_and_a_looping_one_starts_again()
    {
        var clip = new AudioClipAsset("tide", Wav(0.5), ".wav");
        var once = Source(clip);
        var looping = Source(clip, loop: true);
        once.Play();
        looping.Play();

        // The clip lasts 0.5 s: 29 steps reach 0.483 s, still inside it, and the 2 below reach
        // 0.517 s, just past its end.
        _world.Step(29, 1.0 / 60); // 0.483 s
        Assert.True(once.IsPlaying);
        double firstStart = _world.Runtime.Audio.Playing.Single(v => v.Loop).StartedAt;
        _world.Step(2, 1.0 / 60);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        // The new round counts from the exact end of the last one, not from the step that noticed
        // it, so a loop does not drift by part of a step each time. Single also proves that the
        // finished source has left the list.
        Assert.Equal(firstStart + 0.5, _world.Runtime.Audio.Playing.Single().StartedAt, 6);

        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.Empty(_world.Runtime.Audio.Playing);
        Assert.Equal("tide", looping.ClipName);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_a_voice_reused_elsewhere_is_not_its_own()
    {
        var clip = new AudioClipAsset("tide", Wav(1), ".wav");
        var first = Source(clip);
        first.Play();
        first.Enabled = false;
        Assert.False(first.IsPlaying);

        // The second source takes the voice the first one left.
        var second = Source(clip);
        second.Play();
        Assert.True(second.IsPlaying);
        // The first source must not take the second one's playback for its own, even when both
        // have used the same voice.
        Assert.False(first.IsPlaying);

        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Empty(_world.Runtime.Audio.Playing);

        // Enabled again first, so that the missing clip, not the disabled state, is what keeps the
        // source silent.
        first.Enabled = true;
        first.Clip = null;
        first.Play();
        Assert.False(first.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_at_its_position_and_an_unplayable_clip_is_logged_not_played()
    {
        // Capture starts before the calls, since the error is expected as soon as the broken clip
        // is asked to play.
        using var log = EngineLog.Capture();
        AudioSource.PlayClipAtPoint(new AudioClipAsset("bell", Wav(0.25), ".wav"), new Vector3(1, 2, 3), 0.5f);
        AudioSource.PlayClipAtPoint(new AudioClipAsset("broken", [1, 2, 3], ".wav"), Vector3.Zero);

        // Single covers both calls: the good clip has a voice, and the broken one took none.
        var voice = Assert.Single(_world.Runtime.Audio.Playing);
        Assert.Equal(("bell", new Vector3(1, 2, 3), 0.5f), (voice.Clip.Name, voice.Position, voice.Volume));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Audio clip \"broken\" cannot play", StringComparison.Ordinal));
        // 16 steps are 0.267 s, just past the clip's 0.25 s, after which the voice must be gone
        // without anyone stopping it.
        _world.Step(16, 1.0 / 60);
        Assert.Empty(_world.Runtime.Audio.Playing);
    }

    [Fact]
    public void Built_in_resources_load_wav_and_ogg_files_as_clips()
    {
        // Load takes paths relative to the Resources folder and without a suffix, so the file on
        // disk decides the format.
        var dir = Path.Combine(_world.ContentPath, "Resources", "Res", "Audio", "Music");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Main.wav"), Wav(0.5));
        File.WriteAllBytes(Path.Combine(dir, "Battle.ogg"), Ogg(44100, 44100));

        var main = BuiltInResources.Load<AudioClipAsset>("Res/Audio/Music/Main");
        var battle = BuiltInResources.Load<AudioClipAsset>("Res/Audio/Music/Battle");
        Assert.Equal(("Main", ".wav", 0.5), (main!.Name, main.Format, main.Length));
        Assert.Equal(("Battle", ".ogg", 1.0), (battle!.Name, battle.Format, battle.Length));
        // A name with no file gives null rather than an exception.
        Assert.Null(BuiltInResources.Load<AudioClipAsset>("Res/Audio/Music/Missing"));
    }
}
