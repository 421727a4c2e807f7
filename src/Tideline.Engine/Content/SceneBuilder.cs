/*
 * Turns scene and template data into live objects in two passes. The first creates each tree from
 * the root down, adds components and sets their plain field values, while object references are
 * only queued with their paths. The second looks up those paths once the tree exists, so a
 * reference may point at an object created after its owner. Both passes run between BeginBuild and
 * EndBuild on the current runtime. Component names are looked up in that runtime's
 * ComponentTypeTable, which searches registered assemblies and caches the answers under a lock.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tideline.Engine;

/// <summary>Builds scene objects from scene and template data.</summary>
internal static class SceneBuilder
{
    /// <summary>Builds every object of a scene file; returns the scene's name and its root objects.</summary>
    public static (string Name, List<SceneObject> Roots) BuildScene(string sceneFile)
    {
        var path = Path.IsPathRooted(sceneFile) ? sceneFile : Path.Combine(AppHost.ContentPath, sceneFile);
        // Null comes back only for a file holding the JSON literal null; zero-length text fails
        // earlier with a JsonException. Either failure happens before BeginBuild, so no build is
        // left open.
        var data = JsonSerializer.Deserialize<SceneData>(File.ReadAllText(path), DataJson.Options)
                   ?? throw new InvalidDataException($"Scene file {path} is empty");
        // Creation hooks wait until every root exists, so they see the whole scene.
        var rt = Runtime.Current;
        rt.BeginBuild();
        try
        {
            // Each root keeps its own list because reference paths start at the root they were
            // declared under.
            var built = new List<(SceneObject Obj, List<PendingRef> Refs)>();
            foreach (var od in data.Objects)
            {
                var refs = new List<PendingRef>();
                built.Add((BuildTree(od, null, od.Name, refs), refs));
            }
            // Resolving waits for the last root, so the SceneObject.Find fallback runs when later
            // roots exist too.
            foreach (var (obj, refs) in built) ResolveRefs(obj, refs);
            return (data.Name, built.ConvertAll(b => b.Obj));
        }
        finally { rt.EndBuild(); }
    }

    /// <summary>
    /// Builds one tree, optionally under a parent. The given name replaces the one in the data for
    /// the root only; children keep theirs. If building throws, the finally block still closes the
    /// build.
    /// </summary>
    public static SceneObject Build(SceneObjectData data, Transform? parent, string name)
    {
        var rt = Runtime.Current;
        rt.BeginBuild();
        try
        {
            var refs = new List<PendingRef>();
            var obj = BuildTree(data, parent, name, refs);
            ResolveRefs(obj, refs);
            return obj;
        }
        finally { rt.EndBuild(); }
    }

    /// <summary>A reference to set once the tree is built: a member, or a field of one element of an array member.</summary>
    readonly record struct PendingRef(Component Target, MemberInfo Member, Type Type, string Path, int Element = -1, FieldInfo? ElementField = null);

    /// <summary>
    /// Creates the object, then its components, then recurses into the children. The whole tree
    /// shares one refs list, so a path on a deep child is still read from the tree's root, not from
    /// that child.
    /// </summary>
    static SceneObject BuildTree(SceneObjectData data, Transform? parent, string name, List<PendingRef> refs)
    {
        var obj = new SceneObject(name, rect: data.Rect is not null);
        obj.SetActive(data.Active);
        obj.Layer = data.Layer;
        if (data.Tag is not null) obj.Tag = data.Tag;
        // The parent is attached before the local values are written, so values given in the data
        // have the last word.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var t = obj.Transform;
        if (data.Position is { } p) t.LocalPosition = V3(p);
        if (data.Rotation is { } r) t.LocalEulerAngles = V3(r);
        // A given array replaces every axis: [2] becomes a scale of (2, 0, 0), not a uniform 2. An
        // absent one leaves the transform as it was.
        if (data.Scale is { } s) t.LocalScale = V3(s);
        if (data.Rect is { } rect && obj.RectTransform is { } rt)
        {
            if (rect.AnchorMin is { } a) rt.AnchorMin = V2(a);
            if (rect.AnchorMax is { } b) rt.AnchorMax = V2(b);
            if (rect.Pivot is { } pv) rt.Pivot = V2(pv);
            if (rect.AnchoredPosition is { } ap) rt.AnchoredPosition = V2(ap);
            if (rect.SizeDelta is { } sd) rt.SizeDelta = V2(sd);
        }
        foreach (var cd in data.Components)
        {
            var type = ComponentTypes.Resolve(cd.Type);
            if (type is null)
            {
                // An unknown type costs only that component; the object, its other components and
                // its children are still built.
                EngineLog.Error($"Unknown component type \"{cd.Type}\" on \"{name}\"");
                continue;
            }
            var component = obj.AddComponent(type);
            component.Enabled = cd.Enabled;
            if (cd.Fields is not null) ApplyFields(component, cd.Fields, refs);
        }
        foreach (var child in data.Children)
            BuildTree(child, t, child.Name, refs);
        return obj;
    }

    /// <summary>
    /// Each field takes one of three routes: a path string for an engine object is queued, an array
    /// of records has its paths taken out first, and anything else is deserialised straight into
    /// the member. A JsonException is logged and the remaining fields go on; other exceptions end
    /// the build.
    /// </summary>
    static void ApplyFields(Component component, JsonObject fields, List<PendingRef> refs)
    {
        var type = component.GetType();
        foreach (var (key, node) in fields)
        {
            var member = FindMember(type, key);
            if (member is null)
            {
                EngineLog.Warning($"{type.Name} has no field \"{key}\"");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Only a string counts as a path. Any other node for such a member goes on to the
            // deserialiser.
            if (typeof(EngineObject).IsAssignableFrom(memberType) && node is JsonValue v && v.TryGetValue(out string? path))
            {
                refs.Add(new PendingRef(component, member, memberType, path));
                continue;
            }
            var value = memberType.IsArray && node is JsonArray records ? TakeRecordRefs(component, member, memberType.GetElementType()!, records, refs) : node;
            try
            {
                // For records, the array is stored here with its reference fields still at their
                // defaults; ResolveRefs fills them in later.
                SetMember(component, member, value.Deserialize(memberType, DataJson.Options));
            }
            catch (JsonException ex)
            {
                EngineLog.Error($"Field \"{key}\" of {type.Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Records given as objects whose object-reference fields hold paths: the paths wait for the tree
    /// like any reference, and the rest of each record deserialises as usual.
    /// </summary>
    static JsonNode TakeRecordRefs(Component component, MemberInfo member, Type elementType, JsonArray records, List<PendingRef> refs)
    {
        // Keys are removed below, so the work is done on a copy and the source data can be built
        // from again.
        var copy = (JsonArray)records.DeepClone();
        for (int i = 0; i < copy.Count; i++)
        {
            // Skipped elements still count in i, which keeps each queued index equal to the
            // position in the deserialised array.
            if (copy[i] is not JsonObject record) continue;
            // ToList takes a snapshot, since removing a key while enumerating the record itself
            // would throw.
            foreach (var (key, value) in record.ToList())
            {
                var field = elementType.GetField(key, BindingFlags.Instance | BindingFlags.Public);
                if (field is null || !typeof(EngineObject).IsAssignableFrom(field.FieldType) || value is not JsonValue v || !v.TryGetValue(out string? path)) continue;
                refs.Add(new PendingRef(component, member, field.FieldType, path, i, field));
                // Left in place, the path string would reach the deserialiser as the value of an
                // object-typed field.
                record.Remove(key);
            }
        }
        return copy;
    }

    /// <summary>
    /// Matches the exact case of the name. A field wins over a property, and a property without a
    /// setter counts as missing.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(name, flags);
        if (field is not null) return field;
        var property = type.GetProperty(name, flags);
        return property is { CanWrite: true } ? property : null;
    }

    static object? GetMember(object target, MemberInfo member) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>Object references are paths from the root of the built tree ("" is the root itself).</summary>
    static void ResolveRefs(SceneObject root, List<PendingRef> refs)
    {
        foreach (var r in refs)
        {
            // A path is tried below the root first, and by SceneObject.Find only when that gives
            // nothing, so a match inside the tree wins.
            var t = r.Path.Length == 0 ? root.Transform : root.Transform.Find(r.Path) ?? SceneObject.Find(r.Path)?.Transform;
            // The member's declared type decides what is stored: the object itself, or the
            // component of that type on it.
            object? value = t is null ? null
                : r.Type == typeof(SceneObject) ? t.SceneObject
                : t.SceneObject.GetComponent(r.Type);
            if (value is null) EngineLog.Warning($"Reference \"{r.Path}\" of {r.Target.GetType().Name} not found");
            // A reference that was not found is still written, as null, over whatever default the
            // component had.
            if (r.ElementField is null) SetMember(r.Target, r.Member, value);
            else if (GetMember(r.Target, r.Member) is Array array && r.Element < array.Length)
            {
                // Records may be values: set the field on the boxed element and put it back.
                var element = array.GetValue(r.Element)!;
                r.ElementField.SetValue(element, value);
                array.SetValue(element, r.Element);
            }
        }
    }

    static Vector3 V3(float[] a) => new(At(a, 0), At(a, 1), At(a, 2));
    static Vector2 V2(float[] a) => new(At(a, 0), At(a, 1));
    /// <summary>
    /// Missing entries read as 0 and extra ones are ignored, so V3 of [1, 5] is (1, 5, 0).
    /// </summary>
    static float At(float[] a, int i) => i < a.Length ? a[i] : 0f;
}

/// <summary>Component types that scene and template data may name, by full or short name; the current runtime's table.</summary>
public static class ComponentTypes
{
    public static void RegisterAssembly(Assembly assembly) => Runtime.Current.ComponentTypes.RegisterAssembly(assembly);

    public static Type? Resolve(string name) => Runtime.Current.ComponentTypes.Resolve(name);
}

/// <summary>The assemblies whose component types one runtime's scene data may name (the engine's own always); any thread.</summary>
public sealed class ComponentTypeTable
{
    /// <summary>
    /// Guards both the assembly list and the cache, which must change together.
    /// </summary>
    readonly object _lock = new();
    readonly List<Assembly> _assemblies = new() { typeof(Component).Assembly };
    /// <summary>
    /// A null value records a name that did not resolve, so repeated failures skip the search.
    /// </summary>
    readonly Dictionary<string, Type?> _cache = new();

    internal ComponentTypeTable() { }

    public void RegisterAssembly(Assembly assembly)
    {
        lock (_lock)
        {
            // A second entry for one assembly would list its types twice and make every short name
            // in it look ambiguous.
            if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
            // A new assembly can supply a name cached as missing, or make a unique short name
            // ambiguous.
            _cache.Clear();
        }
    }

    /// <summary>
    /// Tries the full name, then the short one; returns null if neither gives a concrete component
    /// type.
    /// </summary>
    public Type? Resolve(string name)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            // The first assembly in registration order wins, starting with the engine's own.
            foreach (var asm in _assemblies)
            {
                found = asm.GetType(name);
                if (found is not null) break;
            }
            if (found is null)
            {
                var byShort = _assemblies.SelectMany(a => a.GetTypes())
                    .Where(t => t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToList();
                // Two types with the same short name in different namespaces give a count of 2 and
                // stay unresolved; the data must then use the full name.
                if (byShort.Count == 1) found = byShort[0];
            }
            // The full-name search has no filter of its own, so non-components and abstract types
            // are dropped here.
            if (found is not null && (!typeof(Component).IsAssignableFrom(found) || found.IsAbstract)) found = null;
            _cache[name] = found;
            return found;
        }
    }
}
