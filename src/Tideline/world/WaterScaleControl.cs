using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Scales the ocean's waves with the camera height, so they blend smoothly from close-up to far views.
/// The world unit manager calls <see cref="SetOceanLerp"/> when it switches oceans.
/// </summary>
public class WaterScaleControl : ManagerBase.ManagerBase<WaterScaleControl>
{
    const float SetUpDelay = 5f;
    const float SetUpHeight = 25f;
    /// <summary>A key of its own, not the shared 0: a script stopping its key-0 timers leaves the set-up alone.</summary>
    const int SetUpKey = int.MinValue;

    public Transform? camTsf;
    public float distanceStrength;
    public Material? waterMat;
    public float wave1Tilling = 0.00001f;
    public float wave1SpeedScale = 1f;
    public float wave2Tilling = 0.000001f;
    public float wave2SpeedScale = 1f;
    public float maxDistance = 1000f;
    public Vector4 param1;
    public Vector4 param2;
    public bool trickOcean;
    public AnimationCurve whileSideCurve = new(new Keyframe(0, 1), new Keyframe(0, 1));

    TimeInfo? _setUp;

    protected override void OnStarted()
    {
        trickOcean = false;
        _setUp = Timer.Instance.StartAction(SetUpKey, SetUpDelay, -1, () => SetOceanLerp(SetUpHeight));
    }

    protected override void OnDestroying()
    {
        // Only this entry, and without making a timer for it when the scene's is gone.
        if (_setUp is not null) SceneObject.FindComponent<Timer>()?.StopAction(_setUp);
    }

    public void SetOceanLerp(float height)
    {
        var units = LuaHelper.GetSceneWorldUnitMgr();
        if (units is null)
        {
            Logger.LogError("WaterScaleControl: no SceneWorldUnitMgr; the waves keep their parameters");
            return;
        }
        // Null when there is no ocean to hold them; the manager said why.
        waterMat = units.GetOcean();
        if (waterMat is null) return;
        float t = Math.Clamp(height / maxDistance, 0f, 1f);
        param1 = new Vector4(wave1Tilling, wave1SpeedScale, 0, t);
        param2 = new Vector4(wave2Tilling, wave2SpeedScale, 0, t);
        waterMat.SetVector("_WaveDistanceParam1", param1);
        waterMat.SetVector("_WaveDistanceParam2", param2);
        waterMat.SetFloat("_WSRange", whileSideCurve.Evaluate(t));
    }
}
