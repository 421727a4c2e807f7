namespace Tideline.Engine;

/// <summary>A camera: what it sees, how it clears and in which order it draws.</summary>
public sealed class SceneCamera : Component
{
    public const string MainTag = "MainCamera";

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Bit per layer: which layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first running camera tagged "MainCamera".</summary>
    public static SceneCamera? Main
    {
        get
        {
            foreach (var so in SceneObject.FindAllWithTag(MainTag))
            {
                var cam = so.GetComponent<SceneCamera>();
                if (cam is not null && cam.IsRunning) return cam;
            }
            return null;
        }
    }

    /// <summary>Every running camera, in drawing order (lowest depth first).</summary>
    public static List<SceneCamera> AllInDrawOrder()
    {
        var cams = SceneObject.FindAllComponents<SceneCamera>().Where(c => c.IsRunning).ToList();
        cams.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return cams;
    }
}
