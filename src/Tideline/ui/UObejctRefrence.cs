using System.Numerics;
using Tideline.Engine;

/// <summary>An indexed list of templates on a UI template, with copy-and-attach operations.</summary>
public sealed class UObejctRefrence : Component
{
    public List<Template?>? objectList;

    /// <summary>The entry at the index, or null (logged) with no list or an index out of range.</summary>
    public Template? GetObject(int idx)
    {
        if (objectList is null)
        {
            EngineLog.Warning("UObejctRefrence objectList is null: " + Name);
            return null;
        }
        if (idx >= 0 && idx < objectList.Count) return objectList[idx];
        EngineLog.Warning(string.Format("UObejctRefrence CreateInstance out of bound: {0} length:{1} idx:{2}", Name, objectList.Count, idx));
        return null;
    }

    public SceneObject? CreateInstance(int idx) => GetObject(idx) is { } entry && EngineObject.IsAlive(entry) ? entry.Instantiate() : null;

    /// <summary>A copy made a child of this object with unit scale, zero position and no rotation.</summary>
    public SceneObject? CreateAndInitGameObject(int idx)
    {
        if (CreateInstance(idx) is not { } copy) return null;
        copy.Transform.SetParent(Transform, keepWorldPose: false);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }
}
