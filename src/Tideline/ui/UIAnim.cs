using System.Numerics;
using CoreBase;
using Tideline.Engine;

/// <summary>
/// A looping effect animator: on each fixed step it turns its object about z, scales it by a curve
/// over time (for <see cref="loopCount"/> steps, or for ever at −1), and once on creation fades it
/// out through the tween service.
/// </summary>
public sealed class UIAnim : Component
{
    public bool hasRotation = true;
    public float Speed = 1f;
    public Vector3 rotVec;
    public bool hasScale = true;
    public AnimationCurve animationCurve = new();
    public float totalTime;
    public float curTime;
    public int loopCount = -1;
    public Vector3 scaleVec = Vector3.One;
    public bool hasFade = true;
    public float fadeFrom = 1f;
    public float fadeTo;
    public float fadeDuring = 1f;

    /// <summary>At start, not at the add: objects built in code set the curve after adding it.</summary>
    protected override void OnStarted()
    {
        if (hasScale)
        {
            totalTime = animationCurve.LastKeyTime;
            scaleVec = Transform.LocalScale;
        }
        if (hasFade) AppFacade.Instance.GetManager<DoTweenCompineAnimMgr>(ManagerName.DoTweenCompineAnimMgr)
            ?.DoFade(SceneObject, fadeFrom, fadeTo, fadeDuring, null, null);
    }

    protected override void OnFixedStep()
    {
        if (hasRotation)
        {
            rotVec.Z += Speed;
            Transform.LocalEulerAngles = rotVec;
        }
        if (!hasScale || loopCount == 0) return;
        if (loopCount > 0) loopCount--;
        Transform.LocalScale = scaleVec * animationCurve.Evaluate(curTime);
        curTime += GameTime.FixedDeltaTime;
        if (curTime > totalTime) curTime = 0f;
    }
}
