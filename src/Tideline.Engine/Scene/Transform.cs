/*
 * Stores a node's local pose and its links to parent and children, and computes world values on
 * demand through the chain of parents. World setters convert to local values and go through the
 * local setters, which call PoseChanged to notify listeners on the object and its descendants.
 * SetParent alone changes Parent, moving the transform between child lists and the runtime's root
 * list and reporting a changed active state. Matrix products put the child on the left of its
 * parent, quaternion products the parent on the left; EulerAngles supplies the angle conversions.
 */
using System.Numerics;

namespace Tideline.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    /// <summary>
    /// The order is the sibling order, which SetSiblingIndex edits through the parent.
    /// </summary>
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseChanged(); } }
    /// <summary>
    /// Normalized so that rounding from repeated products cannot build up and distort LocalMatrix.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); PoseChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PoseChanged(); } }

    /// <summary>Local rotation as Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first and translation last: with scale 2,
    /// no rotation and position (5, 0, 0), the point (1, 0, 0) goes to (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Nothing is cached: each read multiplies up to the root, so keep the result when transforming
    /// many points.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale on an axis leaves no inverse, and identity is returned instead.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        // Under an unrotated parent at (10, 0, 0) with scale 2, the world point (14, 0, 0) is
        // stored as local (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Solves world = parent * local for local, hence the inverse on the left.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// A product per axis that ignores rotation, so it is not exact when a rotated object sits
    /// under unevenly scaled parents.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 target) => Rotation = EulerAngles.LookRotation(target - Position, Vector3.UnitY);

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent is null ? Runtime.Current.RootIndexOf(this) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { Runtime.Current.MoveRoot(this, index); return; }
        var list = Parent._children;
        // Removed before clamping, so Count is the last valid slot: moving A to the end of A, B, C
        // leaves two entries and inserts at 2, giving B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a relative path such as "Progress/Fill Area/Fill/light", or null.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path gives this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child of that name is taken, with no return to a later namesake if the
            // rest of the path fails.
            foreach (var child in current!._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True for the transform itself too, which is how SetParent also refuses an object as its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves the object under a new parent, keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant");
        // World values and active state are read through the old parent, so this must come before
        // the links change.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) Runtime.Current.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Runtime.Current.AddRoot(this);
        else
        {
            parent._children.Add(this);
            if (parent.SceneObject.KeptAcrossLoads) SceneObject.KeptAcrossLoads = false;
        }

        // Each setter below notifies listeners. When the world pose is not kept, the local values
        // stand but the world pose may move, so PoseChanged is called directly.
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            // A world scale of 6 under a parent scale of 2 becomes 3 locally; a zero parent scale
            // cannot be divided by, so the world value is stored unchanged.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        else PoseChanged();
        // An active root moved under an inactive parent goes from true to false here, and its
        // components are told.
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive && !IsDestroyed) PropagateActiveChange(nowActive);
    }

    /// <summary>
    /// Tells what follows this transform or a descendant (colliders, renderers) that its world pose
    /// changed, so that cached bounds are refreshed before the next query rather than on every one.
    /// </summary>
    void PoseChanged()
    {
        if (Owner is not { } owner) return;
        // Index loops: this runs for every pose change of every tweened object, and an interface enumerator would allocate.
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ITransformListener listener) listener.TransformChanged();
        // Descendants are told too, because their world pose is computed through this one.
        for (int i = 0; i < _children.Count; i++) _children[i].PoseChanged();
    }

    internal void PropagateActiveChange(bool nowActive)
    {
        SceneObject.OnHierarchyActiveChanged(nowActive);
        // A child that is off itself was inactive before and stays so, hence its whole branch is
        // skipped. The copy lets handlers change the hierarchy meanwhile.
        foreach (var child in _children.ToArray())
            if (child.SceneObject.ActiveSelf)
                child.PropagateActiveChange(nowActive);
    }
}

/// <summary>A component that caches something derived from its object's world pose.</summary>
internal interface ITransformListener
{
    /// <summary>
    /// May come several times for one move: SetParent with the world pose kept sets position,
    /// rotation and scale in turn.
    /// </summary>
    void TransformChanged();
}

/// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
public static class EulerAngles
{
    const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The factory takes yaw, pitch, roll, hence the order y, x, z.
    /// </summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Inverse of yaw(y) * pitch(x) * roll(z).
        q = Quaternion.Normalize(q);
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin gives NaN, so such values become
        // exactly 90 degrees up or down.
        float x = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -450 becomes -90 and then 270.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>A rotation whose forward (+z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // Points closer than a millionth of a unit give no direction, so LookAt on its own
        // position yields identity.
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up along y, looking straight up or down makes the cross product vanish; the x axis
        // then stands in for up.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are where the x, y and z axes end up, matching the row vector convention of the
        // matrices above.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
