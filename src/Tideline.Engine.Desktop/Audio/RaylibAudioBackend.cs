using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Voices heard through Raylib's audio device: each clip is decoded once into a sound, and each
/// voice plays an alias of it, so one clip can sound several times at once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioClipAsset, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Aliases still sounding: unloaded before the sounds they share data with.
    readonly HashSet<AudioVoice> _sounding = new(ReferenceEqualityComparer.Instance);
    bool _disposed;

    RaylibAudioBackend() { }

    public string Description => "Raylib audio device";

    /// <summary>Opens the device; the silent backend when there is none (no sound card, as under CI or Xvfb).</summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return new SilentAudioBackend("no audio device could be opened");
    }

    public void Start(AudioVoice voice)
    {
        if (_disposed) return;
        if (voice.BackendState is not Sound alias)
        {
            if (SoundOf(voice.Clip) is not { } sound) return;
            alias = Raylib.LoadSoundAlias(sound);
            voice.BackendState = alias;
            _sounding.Add(voice);
        }
        Raylib.SetSoundVolume(alias, voice.Volume);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendState is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        voice.BackendState = null;
        _sounding.Remove(voice);
    }

    public void VolumeChanged(AudioVoice voice)
    {
        if (voice.BackendState is Sound alias) Raylib.SetSoundVolume(alias, voice.Volume);
    }

    Sound? SoundOf(AudioClipAsset clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var wave = Raylib.LoadWaveFromMemory(clip.Format, clip.Bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error($"Audio clip \"{clip.Name}\" could not be decoded");
            return null;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _sounding.ToArray()) Stop(voice);
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
