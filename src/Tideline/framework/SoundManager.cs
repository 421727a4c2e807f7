using System.Collections;
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Background music on the host object's audio source and one-shot sound effects, each behind its
/// saved switch ("Keelwork_BackSound", "Keelwork_SoundEffect"; 1 = on, the default).
/// </summary>
public class SoundManager : Manager
{
    public static string baseFolder = "Lobby";
    public static string soundFolder = "Res/Audio/Sound/";
    public static string musicFolder = "Res/Audio/Music/";

    const string BackSoundKey = "Keelwork_BackSound";
    const string SoundEffectKey = "Keelwork_SoundEffect";

    AudioSource? audio;
    readonly Dictionary<string, AudioClipAsset> _SoundDictionary = new(StringComparer.Ordinal);
    readonly Hashtable sounds = new();
    SceneObject? mainCam;
    // The path the music clip was loaded from: a new track is told from the playing one by it alone.
    string? _backsoundPath;

    protected override void OnStarted()
    {
        audio = SceneObject.GetComponent<AudioSource>();
        mainCam = SceneObject.Find("SoundManager");
    }

    /// <summary>The clip loaded from the built-in resources at the path, cached; null when there is none.</summary>
    public AudioClipAsset? LoadAudioClip(string path)
    {
        if (sounds[path] is AudioClipAsset cached) return cached;
        var clip = BuiltInResources.Load<AudioClipAsset>(path);
        if (clip is not null) sounds[path] = clip;
        return clip;
    }

    public bool CanPlayBackSound() => SavedPreferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => SavedPreferences.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// The track at <paramref name="name"/> plays looping when <paramref name="canPlay"/>; the same
    /// track already set goes on as it is; with <paramref name="canPlay"/> false the music stops and its clip is cleared.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        if (EngineObject.IsUnset(audio)) return;
        if (!canPlay)
        {
            audio!.Stop();
            audio.Clip = null;
            _backsoundPath = null;
            return;
        }
        if (audio!.Clip is not null && _backsoundPath == name) return;
        audio.Loop = true;
        audio.Clip = LoadAudioClip(name);
        _backsoundPath = name;
        audio.Play();
    }

    /// <summary>
    /// Plays the effect once at the "SoundManager" object (the origin without it). A clip not yet
    /// loaded loads from the module "Lobby" at "Res/Audio/Sound/" + id; every call that misses starts its own load.
    /// </summary>
    public void Play(string soundID)
    {
        if (!CanPlaySoundEffect()) return;
        var position = EngineObject.IsUnset(mainCam) ? Vector3.Zero : mainCam!.Transform.Position;
        if (_SoundDictionary.TryGetValue(soundID, out var clip))
        {
            AudioSource.PlayClipAtPoint(clip, position);
            return;
        }
        LoadThenPlay(soundID, position);
    }

    // Its own method: the callback's captures would otherwise be allocated on every call, cached clips too.
    void LoadThenPlay(string soundID, Vector3 position)
    {
        var resources = facade.GetManager<MyResourceManager>(ManagerName.MyResource);
        if (resources is null)
        {
            EngineLog.Error("SoundManager.Play: \"" + ManagerName.MyResource + "\" is not registered");
            return;
        }
        resources.LoadAssetAudio(baseFolder, soundFolder + soundID, null, loaded =>
        {
            if (loaded is null)
            {
                EngineLog.Error("SoundPath is null:" + soundFolder + soundID);
                return;
            }
            _SoundDictionary[soundID] = loaded;
            AudioSource.PlayClipAtPoint(loaded, position);
        }, null);
    }

    public override void Close() => EngineObject.DestroyImmediate(mainCam);
}
