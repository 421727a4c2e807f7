using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Watches one layer for trigger contacts and keeps flags and the touching object in fields the
/// scripts poll. A contact counts only while watching is on and both objects lie on the watched layer.
/// </summary>
public sealed class ObjectTricker : Component, ITriggerHandler
{
    const string GroundName = "Ground";

    public bool m_checkTrikerStay;
    public bool m_checkTrikerEnter;
    public bool m_checkTrikerExit;
    public bool m_checktricker;
    public int m_checkTrickerLayer;
    public SceneObject? m_objectTrickerOther;

    public void OpenCheckTricker(int layerIndex)
    {
        m_checktricker = true;
        m_checkTrickerLayer = layerIndex;
        EngineLog.Info("layerIndex=====================" + layerIndex);
    }

    public void CloseCheckTricker() => m_checktricker = false;

    public bool GetCheckTricker() => m_checktricker && m_checkTrikerEnter;

    /// <summary>The touching object; the contact counts as taken until the next physics step sees it again.</summary>
    public SceneObject? GetTrickOther()
    {
        var other = m_objectTrickerOther;
        m_checkTrikerEnter = false;
        m_checkTrikerExit = true;
        return other;
    }

    public void setEnable(bool show) => Enabled = show;

    void ITriggerHandler.TriggerEntered(Collider other) => Touching(other);
    void ITriggerHandler.TriggerStayed(Collider other) => Touching(other);

    void ITriggerHandler.TriggerExited(Collider other)
    {
        if (!Watched(other)) return;
        m_checkTrikerEnter = false;
        m_checkTrikerExit = true;
        if (other.SceneObject.Name != GroundName) m_objectTrickerOther = null;
    }

    void Touching(Collider other)
    {
        if (!Watched(other)) return;
        m_checkTrikerEnter = true;
        m_checkTrikerExit = false;
        if (other.SceneObject.Name != GroundName) m_objectTrickerOther = other.SceneObject;
    }

    bool Watched(Collider other) =>
        m_checktricker && SceneObject.Layer == m_checkTrickerLayer && other.SceneObject.Layer == m_checkTrickerLayer;
}
