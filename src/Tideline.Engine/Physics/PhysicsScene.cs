using System.Numerics;

namespace Tideline.Engine;

/// <summary>What a query met. The empty hit has no collider and zeros everywhere.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>
/// The runtime's colliders and the queries over them. Bounded shapes live in a bounding-volume
/// tree, so a ray tests only the colliders whose boxes it crosses; colliders that moved since the
/// last query are refitted first. Queries allocate nothing.
/// </summary>
public sealed class PhysicsScene
{
    readonly AabbTree<Collider> _tree = new();
    readonly List<Collider> _unbounded = new();
    readonly List<Collider> _dirty = new();
    readonly List<Rigidbody> _bodies = new();
    readonly TriggerContacts _contacts = new();

    /// <summary>The acceleration every body with gravity falls at, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int ColliderCount => _tree.Count + _unbounded.Count;

    internal AabbTree<Collider> Tree => _tree;

    internal void Add(Collider collider)
    {
        if (collider.Registered) return;
        collider.Refresh();
        collider.Registered = true;
        if (collider.Unbounded) _unbounded.Add(collider);
        else collider.TreeLeaf = _tree.Add(collider.WorldBounds, collider);
        if (collider.IsTrigger) _contacts.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        if (!collider.Registered) return;
        collider.Registered = false;
        if (collider.IsTrigger) _contacts.Remove(collider);
        if (collider.TreeLeaf >= 0) _tree.Remove(collider.TreeLeaf);
        else _unbounded.Remove(collider);
        collider.TreeLeaf = -1;
        if (collider.Dirty) _dirty.Remove(collider);
        collider.Dirty = false;
    }

    internal void MarkDirty(Collider collider)
    {
        if (collider.Dirty) return;
        collider.Dirty = true;
        _dirty.Add(collider);
    }

    internal void AddBody(Rigidbody body) => _bodies.Add(body);
    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    /// <summary>One fixed step: bodies move, then the trigger contacts of the new poses are told.</summary>
    internal void Step(float seconds)
    {
        // By index: a body switched off by an earlier one's move leaves the list.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(Gravity, seconds);
        Sync();
        _contacts.Step(_tree);
    }

    void Sync()
    {
        foreach (var collider in _dirty)
        {
            collider.Dirty = false;
            collider.Refresh();
            if (collider.TreeLeaf >= 0) _tree.Move(collider.TreeLeaf, collider.WorldBounds);
        }
        _dirty.Clear();
    }

    /// <summary>The nearest collider of the mask that the ray meets within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var closest = new Closest(ray, layerMask);
        Run(ray, maxDistance, ref closest);
        hit = closest.Hit;
        return hit.Collider is not null;
    }

    /// <summary>
    /// Every collider the ray meets, nearest first, into the caller's buffer; the count is returned.
    /// When more are met than the buffer holds, the nearest are kept.
    /// </summary>
    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var all = new Sorted(ray, layerMask, results);
        Run(ray, maxDistance, ref all);
        return all.Count;
    }

    /// <summary>The first collider met on the way from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(new Ray(start, end - start), out hit, Vector3.Distance(start, end), layerMask);

    void Run<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor<Collider>
    {
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return;
        Sync();
        foreach (var collider in _unbounded) visitor.Visit(collider, ref maxDistance);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref visitor);
    }

    // The distance check also refuses the NaN of a shape posed at not-a-number.
    static bool Meets(Collider collider, in Ray ray, int layerMask, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        return collider.IsRunning && Layers.InMask(collider.SceneObject.Layer, layerMask)
            && collider.Intersect(ray, maxDistance, out distance, out normal) && distance >= 0 && distance <= maxDistance;
    }

    struct Closest(Ray ray, int layerMask) : IRayVisitor<Collider>
    {
        public RaycastHit Hit;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (!Meets(collider, ray, layerMask, maxDistance, out float distance, out var normal)) return;
            Hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = collider };
            maxDistance = distance;
        }
    }

    struct Sorted(Ray ray, int layerMask, RaycastHit[] results) : IRayVisitor<Collider>
    {
        public int Count;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (results.Length == 0 || !Meets(collider, ray, layerMask, maxDistance, out float distance, out var normal)) return;
            // Insertion into the sorted buffer; a full buffer drops its farthest.
            int at = Count < results.Length ? Count++ : results.Length;
            if (at == results.Length)
            {
                if (distance >= results[^1].Distance) return;
                at = results.Length - 1;
            }
            while (at > 0 && results[at - 1].Distance > distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = collider };
            // Once full, farther colliders cannot enter.
            if (Count == results.Length) maxDistance = results[^1].Distance;
        }
    }
}

/// <summary>Queries of the current runtime's physics scene, for callers without a runtime at hand.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;

    public static Vector3 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Runtime.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Runtime.Current.Physics.RaycastAll(ray, results, maxDistance, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers) =>
        Runtime.Current.Physics.Linecast(start, end, out hit, layerMask);
}
