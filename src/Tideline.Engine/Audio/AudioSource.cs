using System.Numerics;

namespace Tideline.Engine;

/// <summary>Plays a clip from its object: once or looping, at a volume; it stops when disabled or destroyed.</summary>
public sealed class AudioSource : Component
{
    AudioVoice? _voice;
    int _generation;
    bool _loop;
    float _volume = 1f;

    public AudioClipAsset? Clip { get; set; }

    /// <summary>The clip's name, or "" without a clip.</summary>
    public string ClipName => Clip?.Name ?? "";

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (IsPlaying) _voice!.Loop = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Runtime.Current.Audio.SetVolume(_voice!, _volume);
        }
    }

    public bool IsPlaying => _voice is { Playing: true } voice && voice.Generation == _generation;

    /// <summary>Plays the clip from its start at the object's position; without a clip, or disabled, nothing plays.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        if (!IsRunning)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\" is disabled and cannot play");
            return;
        }
        _voice = Runtime.Current.Audio.Play(Clip, _volume, _loop, Transform.Position);
        _generation = _voice?.Generation ?? 0;
    }

    public void Stop()
    {
        if (IsPlaying) Runtime.Current.Audio.Stop(_voice!);
        _voice = null;
    }

    /// <summary>Plays the clip once at a world position, with no object to carry it.</summary>
    public static void PlayClipAtPoint(AudioClipAsset clip, Vector3 position, float volume = 1f) =>
        Runtime.Current.Audio.Play(clip, volume, loop: false, position);

    protected override void OnDisabled() => Stop();

    protected override void OnDestroying() => Stop();
}
