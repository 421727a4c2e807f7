using Tideline.Engine;

namespace CoreBase;

/// <summary>Appends developer text to the label "Canvas/Text".</summary>
public class DebugLog : ManagerBase.ManagerBase<DebugLog>
{
    const string LabelPath = "Canvas/Text";
    const string Separator = "       ";

    string m_content = "";
    TextGraphic? m_text;
    bool _missingLogged;

    /// <summary>Seven blanks and the text, after what the label already shows.</summary>
    public void Log(string str)
    {
        m_content += Separator + str;
        // Looked up on every call: the label may come and go with its canvas.
        m_text = SceneObject.Find(LabelPath)?.GetComponent<TextGraphic>();
        if (m_text is null)
        {
            if (!_missingLogged) EngineLog.Error($"DebugLog: no text label at \"{LabelPath}\"");
            _missingLogged = true;
            return;
        }
        m_text.Text = m_content;
    }
}
