using System.Collections;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// On a pooled object taken with a lifetime: each time the object is enabled it returns itself to
/// its pool after <see cref="lifetime"/> game seconds. Deactivating it (returning it early) ends the countdown.
/// </summary>
public sealed class GameObjectPoolInfo : Component
{
    public float lifetime;
    public string poolName = "";

    WaitSeconds? m_waitTime;

    protected override void OnEnabled()
    {
        if (lifetime <= 0) return;
        if (m_waitTime is null || m_waitTime.Seconds != lifetime) m_waitTime = new WaitSeconds(lifetime);
        StartRoutine(CountDown(lifetime));
    }

    /// <summary>The countdown; it waits the prepared time, its argument is not used.</summary>
    public IEnumerator CountDown(float lifetime)
    {
        yield return m_waitTime;
        GameObjectPoolManager.instance.RemoveGameObject(poolName, SceneObject);
    }
}
