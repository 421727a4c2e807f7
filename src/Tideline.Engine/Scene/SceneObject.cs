/*
 * Holds a node's components and answers queries over them, while the links to parent and children
 * live in its Transform. The constructor creates that transform and registers the object with
 * Runtime.Current; DestroyNow unregisters it, and the static finds delegate to the same runtime. A
 * change of active state starts in SetActive or Transform.SetParent, runs down through
 * Transform.PropagateActiveChange and reaches each object's components in
 * OnHierarchyActiveChanged. Once destroyed, an object ignores SetActive and refuses new
 * components.
 */
namespace Tideline.Engine;

/// <summary>A node of the scene: a name, an active flag, a layer, a tag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// In order of addition, the transform first, so GetComponent gives the earliest added match.
    /// </summary>
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public SceneObject(string name = "New Object", bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Registered last, so the runtime receives an object that already has its name and
        // transform.
        Runtime.Current.Register(this);
    }

    public Transform Transform { get; }
    /// <summary>
    /// Null unless the object was built with rect true; AddComponent refuses transforms, so the
    /// kind is settled at construction.
    /// </summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Survives single scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Hidden from finds and never saved: for runtime helpers.</summary>
    public bool Hidden { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up the parents on each read: an object whose own flag is true still answers false
    /// under an inactive ancestor.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Compared before and after the flag changes: under an inactive parent both reads are
        // false, so the flag is stored but no component is told.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
            Transform.PropagateActiveChange(nowActive);
    }

    internal void OnHierarchyActiveChanged(bool nowActive)
    {
        // Iterates over a copy, because a component may add or remove components in response,
        // which would break enumeration of the list itself.
        foreach (var c in _components.ToArray())
            c.HierarchyActiveChanged(nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}");
        // Transforms are refused because the constructor has already supplied the only one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not an addable component type");
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        Runtime.Current.RegisterComponent(component);
        // Runs last, when the component is attached, listed and registered, so a lookup from here
        // can find it.
        component.AfterAdd();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) result.Add(t);
        return result;
    }

    /// <summary>
    /// Depth first, the object itself before its children; an inactive object ends the search of
    /// its whole branch unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Appends to one shared list down the recursion, so a parent's components come before those of
    /// its children.
    /// </summary>
    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            // Goes on upwards rather than stopping, since an inactive object can have an active
            // parent.
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Finds an active object by name, or by a path from a root ("World/GridMap").</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>Every live component of the type on objects of the loaded scenes.</summary>
    public static List<T> FindAllComponents<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindAllComponents<T>(includeInactive);

    public static T? FindComponent<T>() where T : class
    {
        // Gathers all matches to return one, so it costs as much as FindAllComponents.
        var all = Runtime.Current.FindAllComponents<T>(false);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Keeps the object (a root; a child's root is kept instead) across single scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        // Transform.SetParent clears this flag when the object moves under a parent that carries
        // it.
        root.KeptAcrossLoads = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, deepest first, as a tree teardown.
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        // Read while the parent link still exists, as detaching could change the answer.
        bool wasActive = ActiveInHierarchy;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            // Last added goes first. Entries stay in the list until the Clear below, so the
            // indices hold during the loop; the transform is skipped because SetParent still needs
            // it.
            var c = _components[i];
            if (c is Transform) continue;
            c.DestroyComponent(wasActive, removeFromOwner: false);
        }
        Transform.SetParent(null, false);
        Transform.IsDestroyed = true;
        IsDestroyed = true;
        _components.Clear();
        Runtime.Current.Unregister(this);
    }
}
