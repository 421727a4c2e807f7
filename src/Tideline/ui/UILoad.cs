/*
 * Finds the loading panel's widgets by child path when it is created, then shows whatever progress
 * and message the caller pushes through UpdateProgress. The slider holds the only copy of the
 * progress: OnRelease reads it back to choose between destroying the panel at once and first
 * running the bar to full.
 */
using System.Globalization;
using Tideline.Engine;

namespace CoreBase;

/// <summary>The start-up loading panel: a tip line, a progress bar with its percentage and a glow at the bar's tip.</summary>
public class UILoad : Component
{
    const float ReleaseSeconds = 0.5f;

    TextGraphic lbTip = null!;
    Slider slider = null!;
    TextGraphic _progressText = null!;
    SceneObject light = null!;

    public float CurrentProgress => slider.Value;

    protected override void OnCreated()
    {
        lbTip = Require<TextGraphic>("Label_Tip");
        slider = Require<Slider>("Progress");
        _progressText = Require<TextGraphic>("Progress/Label_Progress");
        light = (Transform.Find("Progress/Fill Area/Fill/light")
                 ?? throw new InvalidOperationException("Loading panel lacks \"Progress/Fill Area/Fill/light\"")).SceneObject;
    }

    T Require<T>(string path) where T : Component =>
        Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"Loading panel lacks \"{path}\" with a {typeof(T).Name}");

    public void UpdateProgress(float fVal, string msg)
    {
        // Rounds down, so 0.999 still reads 99% and 100% appears only once the value reaches 1.
        int percent = (int)MathF.Floor(fVal * 100f);
        light.SetActive(fVal > 0.04f && fVal <= 0.96f);
        lbTip.Text = msg;
        _progressText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        slider.Value = fVal;
    }

    public void OnRelease()
    {
        // The tween lasts the same half second whatever is left, and the panel must outlive it, so
        // destruction waits for its completion.
        if (slider.Value < 1f)
            Tweens.To(() => slider.Value, v => slider.Value = v, 1f, ReleaseSeconds)
                .SetTarget(slider)
                .OnComplete(() => EngineObject.DestroyImmediate(SceneObject));
        else
            EngineObject.DestroyImmediate(SceneObject);
    }
}
