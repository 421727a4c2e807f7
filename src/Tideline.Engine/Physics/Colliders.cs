using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A shape that queries meet. It follows its transform: a move shows in the next query of the same
/// frame. A switched-off collider, or one on an inactive object, is out of every query. A ray that
/// starts inside a shape does not meet it, and mesh and plane shapes are met from their front only.
/// </summary>
public abstract class Collider : Component, ITransformListener
{
    internal int TreeLeaf = -1;
    internal bool Registered;
    internal bool Dirty;
    Matrix4x4 _worldToLocal;

    internal Matrix4x4 LocalToWorld { get; private set; }
    internal Matrix4x4 NormalToWorld { get; private set; }

    /// <summary>A trigger raises contacts with the colliders its world box overlaps (see <see cref="ITriggerHandler"/>).</summary>
    public bool IsTrigger
    {
        get;
        set
        {
            if (field == value) return;
            bool registered = Registered;
            if (registered) Runtime.Current.Physics.Remove(this);
            field = value;
            if (registered) Runtime.Current.Physics.Add(this);
        }
    }

    /// <summary>The world box the broad phase holds, as of the last query.</summary>
    public Bounds WorldBounds { get; private set; }

    /// <summary>Shapes without bounds (a plane) are tested by every query instead of going into the tree.</summary>
    internal virtual bool Unbounded => false;

    protected sealed override void OnEnabled() => Runtime.Current.Physics.Add(this);
    protected sealed override void OnDisabled() => Runtime.Current.Physics.Remove(this);

    void ITransformListener.TransformChanged() => ShapeChanged();

    /// <summary>Subclasses call this when a shape parameter changes.</summary>
    protected void ShapeChanged()
    {
        if (Registered) Runtime.Current.Physics.MarkDirty(this);
    }

    internal void Refresh()
    {
        LocalToWorld = Transform.LocalToWorldMatrix;
        _worldToLocal = Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        NormalToWorld = Matrix4x4.Transpose(_worldToLocal);
        var bounds = ComputeWorldBounds();
        // A pose that is not a number (a script's NaN) must not spread through the tree's boxes; such a shape meets nothing.
        WorldBounds = Unbounded || IsFinite(bounds) ? bounds : default;
    }

    static bool IsFinite(Bounds b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    protected abstract Bounds ComputeWorldBounds();

    /// <summary>The entry distance along a unit ray and the surface normal there, within maxDistance.</summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// The ray in the shape's own space. The direction keeps the scale it gets, so a distance along
    /// the local ray is the same distance along the world one.
    /// </summary>
    protected (Vector3 Origin, Vector3 Direction) ToLocal(in Ray ray) =>
        (Vector3.Transform(ray.Origin, _worldToLocal), Vector3.TransformNormal(ray.Direction, _worldToLocal));

    protected Vector3 NormalFromLocal(Vector3 localNormal) => SafeNormalize(Vector3.TransformNormal(localNormal, NormalToWorld));

    protected static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;

    /// <summary>The largest length the matrix gives one of the listed local axes.</summary>
    protected float ScaleAlong(bool x, bool y, bool z)
    {
        var m = LocalToWorld;
        float s = 0;
        if (x) s = MathF.Max(s, new Vector3(m.M11, m.M12, m.M13).Length());
        if (y) s = MathF.Max(s, new Vector3(m.M21, m.M22, m.M23).Length());
        if (z) s = MathF.Max(s, new Vector3(m.M31, m.M32, m.M33).Length());
        return s;
    }

    /// <summary>Entry into a sphere from outside; false when the ray starts inside or misses.</summary>
    protected static bool IntersectSphere(in Ray ray, Vector3 centre, float radius, out float distance)
    {
        distance = 0;
        var m = ray.Origin - centre;
        float c = Vector3.Dot(m, m) - radius * radius;
        float b = Vector3.Dot(m, ray.Direction);
        if (c <= 0 || b > 0) return false;
        float discriminant = b * b - c;
        if (discriminant < 0) return false;
        distance = -b - MathF.Sqrt(discriminant);
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set { field = value; ShapeChanged(); } }
    public Vector3 Size { get; set { field = value; ShapeChanged(); } } = Vector3.One;

    protected override Bounds ComputeWorldBounds() => Bounds.FromCenterSize(Center, Size).Transform(LocalToWorld);

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (o, d) = ToLocal(ray);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        distance = 0;
        normal = default;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float origin = o[i], dir = d[i];
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (origin < min[i] || origin > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - origin) / dir, t2 = (max[i] - origin) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = i; }
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        // A start inside (near below zero) is no hit.
        if (axis < 0 || near < 0 || near > maxDistance) return false;
        var local = Vector3.Zero;
        local[axis] = d[axis] > 0 ? -1 : 1;
        distance = near;
        normal = NormalFromLocal(local);
        return true;
    }
}

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set { field = value; ShapeChanged(); } }
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;

    Vector3 WorldCentre => Vector3.Transform(Center, LocalToWorld);
    float WorldRadius => Radius * ScaleAlong(true, true, true);

    protected override Bounds ComputeWorldBounds() => Bounds.FromCenterSize(WorldCentre, new Vector3(2 * WorldRadius));

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        var centre = WorldCentre;
        if (!IntersectSphere(ray, centre, WorldRadius, out distance) || distance > maxDistance) return false;
        normal = SafeNormalize(ray.GetPoint(distance) - centre);
        return true;
    }
}

/// <summary>
/// A capsule: a segment along one local axis (<see cref="Direction"/> 0 x, 1 y, 2 z) swept by a
/// sphere. <see cref="Height"/> is the whole length, caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set { field = value; ShapeChanged(); } }
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;
    public float Height { get; set { field = value; ShapeChanged(); } } = 2f;
    public int Direction { get; set { field = Math.Clamp(value, 0, 2); ShapeChanged(); } } = 1;

    (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var axis = Vector3.Zero;
        axis[Direction] = 1;
        float half = MathF.Max(Height / 2 - Radius, 0);
        float radius = Radius * ScaleAlong(Direction != 0, Direction != 1, Direction != 2);
        return (Vector3.Transform(Center - axis * half, LocalToWorld), Vector3.Transform(Center + axis * half, LocalToWorld), radius);
    }

    protected override Bounds ComputeWorldBounds()
    {
        var (a, b, r) = WorldSegment();
        return new Bounds(Vector3.Min(a, b), Vector3.Max(a, b)).Expand(r);
    }

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (a, b, r) = WorldSegment();
        normal = default;
        distance = float.PositiveInfinity;
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        if (Vector3.DistanceSquared(ray.Origin, ClosestOnSegment(ray.Origin, a, ab, abab)) <= r * r) return false;

        // The body: the infinite cylinder, kept where the hit projects inside the segment.
        var oa = ray.Origin - a;
        float abd = Vector3.Dot(ab, ray.Direction), abo = Vector3.Dot(ab, oa);
        float qa = abab - abd * abd;
        if (qa > 1e-9f)
        {
            float qb = abab * Vector3.Dot(ray.Direction, oa) - abo * abd;
            float qc = abab * Vector3.Dot(oa, oa) - abo * abo - r * r * abab;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                float along = abo + t * abd;
                if (t >= 0 && along > 0 && along < abab) distance = t;
            }
        }
        // The caps: from outside, the nearest entry of the three surfaces is the capsule's.
        if (IntersectSphere(ray, a, r, out float ta)) distance = MathF.Min(distance, ta);
        if (IntersectSphere(ray, b, r, out float tb)) distance = MathF.Min(distance, tb);
        // Infinity is no hit, even under an endless maximum.
        if (float.IsPositiveInfinity(distance) || distance > maxDistance) return false;
        var point = ray.GetPoint(distance);
        normal = SafeNormalize(point - ClosestOnSegment(point, a, ab, abab));
        return true;
    }

    static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 ab, float abab) =>
        abab <= 0 ? a : a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / abab, 0f, 1f);
}

/// <summary>An endless plane through the object's position, facing along its up axis; met from the front.</summary>
public sealed class PlaneCollider : Collider
{
    internal override bool Unbounded => true;

    protected override Bounds ComputeWorldBounds() => new(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = SafeNormalize(new Vector3(LocalToWorld.M21, LocalToWorld.M22, LocalToWorld.M23));
        var point = LocalToWorld.Translation;
        distance = 0;
        float facing = Vector3.Dot(ray.Direction, normal);
        float height = Vector3.Dot(ray.Origin - point, normal);
        if (facing >= 0 || height <= 0) return false;
        distance = -height / facing;
        return distance <= maxDistance;
    }
}

/// <summary>
/// The triangles of a mesh, met from their front faces; without a mesh of its own, the object's
/// mesh filter's. Set <see cref="Mesh"/> again after editing the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh
    {
        get => field ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
        set { field = value; ShapeChanged(); }
    }

    protected override Bounds ComputeWorldBounds() =>
        Mesh is { } mesh ? mesh.Bounds.Transform(LocalToWorld) : new Bounds(LocalToWorld.Translation, LocalToWorld.Translation);

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (Mesh is not { } mesh) return false;
        var (o, d) = ToLocal(ray);
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var nearestFace = Vector3.Zero;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            Vector3 e1 = vertices[triangles[i + 1]] - a, e2 = vertices[triangles[i + 2]] - a;
            // Möller–Trumbore; a positive determinant is a clockwise face seen from in front.
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (det <= 1e-12f) continue;
            var s = o - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t < 0 || t >= distance) continue;
            distance = t;
            nearestFace = Vector3.Cross(e1, e2);
        }
        if (float.IsPositiveInfinity(distance) || distance > maxDistance) return false;
        normal = NormalFromLocal(nearestFace);
        return true;
    }
}
