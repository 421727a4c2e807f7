/*
 * Fills the text once a localisation manager exists: the first enabling starts a routine that
 * polls for the manager, subscribes to it and shows the text. Later language changes repeat the
 * lookup until destruction unsubscribes.
 */
using System.Collections;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Shows the localised text of <see cref="StringID"/> on its object's text and follows language changes.</summary>
public class LocalisationComp : Component
{
    /// <summary>The text id, set on the template.</summary>
    public string StringID = "";
    TextGraphic? m_text;
    LocalisationManager? _subscribedTo;
    bool _enabledOnce;

    protected override void OnEnabled()
    {
        // A second subscription would run the handler twice per change, and the single removal
        // would leave one behind.
        if (_enabledOnce) return;
        _enabledOnce = true;
        if (string.IsNullOrEmpty(StringID))
        {
            ReportMissingId();
            return;
        }
        m_text = SceneObject.GetComponent<TextGraphic>();
        StartRoutine(WaitForManager());
    }

    [System.Diagnostics.Conditional("DEBUG")]
    void ReportMissingId() => Logger.LogError("current object has no StringID:" + SceneObject.Name);

    IEnumerator WaitForManager()
    {
        LocalisationManager? manager;
        while ((manager = AppFacade.Instance.GetManager<LocalisationManager>(ManagerName.LocalisationMgr)) is null)
            yield return new WaitSeconds(1f);
        _subscribedTo = manager;
        // Subscribed before the lookup, which throws while no search function is set; a later
        // language change can then still fill the text.
        manager.AddLanguageHandlerAction(OnLanguageChange);
        ShowText(manager);
    }

    void OnLanguageChange(int type)
    {
        if (_subscribedTo is { } manager) ShowText(manager);
    }

    void ShowText(LocalisationManager manager)
    {
        if (m_text is not null) m_text.Text = manager.GetLanguageTextByID(StringID) ?? "";
    }

    protected override void OnDestroying()
    {
        // Still null if destroyed before the manager was found.
        if (!EngineObject.IsUnset(_subscribedTo)) _subscribedTo!.RemoveLanguageHandlerAction(OnLanguageChange);
    }
}
