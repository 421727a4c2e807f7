using Tideline.Engine;

namespace CoreBase;

/// <summary>Creates and closes UI panels under the object tagged "GuiCamera", through the package loader "ResourceManager".</summary>
public class PanelManager : Manager
{
    Transform? parent;

    /// <summary>The cached transform; when unset, that of the object tagged "GuiCamera" (unset without one).</summary>
    public Transform? Parent
    {
        get
        {
            if (EngineObject.IsUnset(parent)) parent = SceneObject.FindWithTag("GuiCamera")?.Transform;
            return parent;
        }
    }

    /// <summary>
    /// Loads the template name + "Panel" from the package of that name and puts it under <see cref="Parent"/>.
    /// Start-up registers no package loader, so in the running system this does nothing.
    /// </summary>
    public void CreatePanel(string name, Action<SceneObject>? func)
    {
        var under = Parent;
        if (under is not null && under.Find(name) is not null) return;
        if (ResManager is not ResourceManager loader) return;
        string assetName = name + "Panel";
        loader.LoadPrefab(name.ToLowerInvariant() + AppConst.ExtName, assetName, assets =>
        {
            if (assets is not [Template template, ..] || EngineObject.IsUnset(Parent)) return;
            var panel = template.Instantiate(Parent);
            panel.Name = assetName;
            panel.Layer = 0; // "Default"
            panel.Transform.LocalScale = System.Numerics.Vector3.One;
            panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            func?.Invoke(panel);
            EngineLog.Warning("CreatePanel::>>" + name + " " + template.Name);
        });
    }

    /// <summary>Destroys the child name + "Panel" of <see cref="Parent"/>, if there is one.</summary>
    public void ClosePanel(string name)
    {
        var panel = Parent?.Find(name + "Panel");
        if (panel is not null) EngineObject.Destroy(panel.SceneObject);
    }
}
