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
        var data = JsonSerializer.Deserialize<SceneData>(File.ReadAllText(path), DataJson.Options)
                   ?? throw new InvalidDataException($"Scene file {path} is empty");
        // Creation hooks wait until every root exists, so they see the whole scene.
        var rt = Runtime.Current;
        rt.BeginBuild();
        try
        {
            var built = new List<(SceneObject Obj, List<PendingRef> Refs)>();
            foreach (var od in data.Objects)
            {
                var refs = new List<PendingRef>();
                built.Add((BuildTree(od, null, od.Name, refs), refs));
            }
            foreach (var (obj, refs) in built) ResolveRefs(obj, refs);
            return (data.Name, built.ConvertAll(b => b.Obj));
        }
        finally { rt.EndBuild(); }
    }

    public static SceneObject Build(ObjectData data, Transform? parent, string name)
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

    readonly record struct PendingRef(Component Target, MemberInfo Member, Type Type, string Path);

    static SceneObject BuildTree(ObjectData data, Transform? parent, string name, List<PendingRef> refs)
    {
        var obj = new SceneObject(name, rect: data.Rect is not null);
        obj.SetActive(data.Active);
        obj.Layer = data.Layer;
        if (data.Tag is not null) obj.Tag = data.Tag;
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var t = obj.Transform;
        if (data.Position is { } p) t.LocalPosition = V3(p);
        if (data.Rotation is { } r) t.LocalEulerAngles = V3(r);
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
            if (typeof(EngineObject).IsAssignableFrom(memberType) && node is JsonValue v && v.TryGetValue(out string? path))
            {
                refs.Add(new PendingRef(component, member, memberType, path));
                continue;
            }
            try
            {
                SetMember(component, member, node.Deserialize(memberType, DataJson.Options));
            }
            catch (JsonException ex)
            {
                EngineLog.Error($"Field \"{key}\" of {type.Name}: {ex.Message}");
            }
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(name, flags);
        if (field is not null) return field;
        var property = type.GetProperty(name, flags);
        return property is { CanWrite: true } ? property : null;
    }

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
            var t = r.Path.Length == 0 ? root.Transform : root.Transform.Find(r.Path) ?? SceneObject.Find(r.Path)?.Transform;
            object? value = t is null ? null
                : r.Type == typeof(SceneObject) ? t.SceneObject
                : t.SceneObject.GetComponent(r.Type);
            if (value is null) EngineLog.Warning($"Reference \"{r.Path}\" of {r.Target.GetType().Name} not found");
            SetMember(r.Target, r.Member, value);
        }
    }

    static Vector3 V3(float[] a) => new(At(a, 0), At(a, 1), At(a, 2));
    static Vector2 V2(float[] a) => new(At(a, 0), At(a, 1));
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
    readonly object _lock = new();
    readonly List<Assembly> _assemblies = new() { typeof(Component).Assembly };
    readonly Dictionary<string, Type?> _cache = new();

    internal ComponentTypeTable() { }

    public void RegisterAssembly(Assembly assembly)
    {
        lock (_lock)
        {
            if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
            _cache.Clear();
        }
    }

    public Type? Resolve(string name)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in _assemblies)
            {
                found = asm.GetType(name);
                if (found is not null) break;
            }
            if (found is null)
            {
                var byShort = _assemblies.SelectMany(a => a.GetTypes())
                    .Where(t => t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToList();
                if (byShort.Count == 1) found = byShort[0];
            }
            if (found is not null && (!typeof(Component).IsAssignableFrom(found) || found.IsAbstract)) found = null;
            _cache[name] = found;
            return found;
        }
    }
}
