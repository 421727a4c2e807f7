using Tideline.Engine;

/// <summary>A tap-to-peel control: each click of its button hides the next child of the root, from the last to the first.</summary>
public sealed class TouchControler : Component
{
    const int MaxChildren = 500;

    public Transform? m_transformRoot;
    public List<Transform> m_transformList = new();
    public Button? m_button;
    public int m_index;

    /// <summary>At start, not at the add: objects built in code set their fields after adding it.</summary>
    protected override void OnStarted()
    {
        m_button = SceneObject.GetComponent<Button>();
        m_button?.OnClick.AddListener(OnClickMove);
        if (m_transformRoot is null) return;
        for (int i = 0; i < m_transformRoot.ChildCount && i < MaxChildren; i++) m_transformList.Add(m_transformRoot.GetChild(i));
        m_index = m_transformList.Count - 1;
    }

    public void OnClickMove()
    {
        if (m_index < 0 || m_index >= m_transformList.Count) return;
        m_transformList[m_index].SceneObject.SetActive(false);
        m_index--;
    }
}
