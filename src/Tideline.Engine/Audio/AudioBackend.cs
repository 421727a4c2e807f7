namespace Tideline.Engine;

/// <summary>
/// Where voices are heard. The audio system keeps every voice's state (what plays, until when, how
/// loud) on the runtime's clock and tells the backend; a backend only makes the sound, so state is
/// the same whichever backend runs.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Says in the log which backend runs and why.</summary>
    string Description { get; }

    /// <summary>Plays the voice's clip from its start; called again when a looping voice wraps.</summary>
    void Start(AudioVoice voice);

    void Stop(AudioVoice voice);

    void VolumeChanged(AudioVoice voice);
}

/// <summary>The backend when no audio device is open (headless, CI, a machine without a sound card).</summary>
public sealed class SilentAudioBackend(string reason) : IAudioBackend
{
    public string Description => "silent backend (" + reason + "); sound state is kept, nothing is heard";
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void VolumeChanged(AudioVoice voice) { }
    public void Dispose() { }
}
