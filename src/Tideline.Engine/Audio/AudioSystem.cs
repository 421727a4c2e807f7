using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// The runtime's sound: the voices playing and the backend that makes them heard. A voice ends when
/// its clip's length has passed on the runtime's clock; a looping one starts again. Voices are
/// reused, so playing a clip allocates nothing once the pool has grown.
/// </summary>
public sealed class AudioSystem
{
    readonly Runtime _runtime;
    readonly List<AudioVoice> _playing = new();
    readonly Stack<AudioVoice> _free = new();
    int _generation;
    // The backend's calls, made once per backend so that playing allocates no delegate.
    Action<AudioVoice> _start = null!, _stop = null!, _volumeChanged = null!;

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        SetBackend(new SilentAudioBackend("no audio device was opened"));
    }

    public IAudioBackend Backend { get; private set; } = null!;

    public IReadOnlyList<AudioVoice> Playing => _playing;

    /// <summary>Switches to the backend (the desktop calls it once at start) and logs which one runs.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        StopAll();
        SetBackend(backend);
        EngineLog.Info("Audio: " + backend.Description);
    }

    void SetBackend(IAudioBackend backend)
    {
        Backend = backend;
        _start = backend.Start;
        _stop = backend.Stop;
        _volumeChanged = backend.VolumeChanged;
    }

    /// <summary>Starts a voice; null (and an error in the log) when the clip cannot play.</summary>
    public AudioVoice? Play(AudioClipAsset clip, float volume, bool loop, Vector3 position)
    {
        if (clip.Error is { } error)
        {
            EngineLog.Error($"Audio clip \"{clip.Name}\" cannot play: {error}");
            return null;
        }
        var voice = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        voice.Clip = clip;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Loop = loop;
        voice.Position = position;
        voice.Playing = true;
        voice.Generation = ++_generation;
        voice.StartedAt = _runtime.Clock.Now;
        _playing.Add(voice);
        Tell(_start, voice);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (!voice.Playing) return;
        _playing.Remove(voice);
        End(voice);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        if (voice.Playing) Tell(_volumeChanged, voice);
    }

    internal void StopAll()
    {
        foreach (var voice in _playing) End(voice);
        _playing.Clear();
    }

    /// <summary>Once per frame: voices whose clip has played out end, or start again when they loop.</summary>
    internal void Update()
    {
        double now = _runtime.Clock.Now;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var voice = _playing[i];
            double length = voice.Clip.Length;
            if (now - voice.StartedAt < length) continue;
            if (voice.Loop && length > 0)
            {
                // A long frame may pass several rounds; the clip starts again once.
                voice.StartedAt += Math.Floor((now - voice.StartedAt) / length) * length;
                Tell(_start, voice);
                continue;
            }
            _playing.RemoveAt(i);
            End(voice);
        }
    }

    void End(AudioVoice voice)
    {
        voice.Playing = false;
        Tell(_stop, voice);
        voice.Clip = null!;
        voice.BackendState = null;
        _free.Push(voice);
    }

    /// <summary>A backend that fails loses the sound, not the frame.</summary>
    static void Tell(Action<AudioVoice> call, AudioVoice voice)
    {
        try { call(voice); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
