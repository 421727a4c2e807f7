using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// One cannon shot: launched on a ballistic arc that lands on its (scattered) aim point, it faces its
/// velocity, tests each frame's path against enemy ships on the "W3D" layer and shows fire, hit and
/// miss effects from the named pools, going back to its own pool when it hits or falls into the sea.
/// The flight itself is its rigid body's.
/// </summary>
public sealed class CanonBullet : Component
{
    const string FireCallName = "onFire";
    const string ShipTag = "ship";
    const string TargetLayerName = "W3D";
    const float SeaLevel = -0.1f;
    const float Tiny = 0.00001f;

    public float moveSpeed = 8;
    public float hitRange = 0.2f;
    public float randomRadius = 1.5f;
    public float fireEffOffLen = 0.1f;
    public Template? fireEffect, hitEffect, unHitEffect;
    public float fireEffectLife = 1, hitEffectLife = 1, unHitEffectLife = 1;
    public bool isHitEffectRotate;
    public float highMinRatio = 0.2f, highMaxRatio = 0.25f;
    public float highBase = 1;
    public bool hasCollision = true;
    public Vector3 startPosition, endPosition;
    public SceneObject? ownerShipObj;
    public SceneObject? ownerShipGroup;
    public int hittableLayers = Layers.AllMask;

    readonly float g = -Physics.Gravity.Y;
    bool hitFlag;
    Vector3 m_LastRootPosition;
    Rigidbody? _body;

    Rigidbody Body => _body ??= SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();

    public void Init(Vector3 startPos, Vector3 endPos, SceneObject? ownerObj)
    {
        // A reused shot must not show the fire effect its last flight scheduled.
        CancelInvoke(FireCallName);
        startPosition = startPos;
        endPosition = endPos;
        ownerShipObj = ownerObj;
        hitFlag = false;
        Transform.Position = startPos;
        Scatter();
        if (!TryAim(endPosition - startPosition, out var velocity))
        {
            EngineLog.Warning($"CanonBullet {Name}: no arc from {startPosition} to {endPosition} under gravity {g}; back to the pool");
            GameObjectPoolManager.instance.TryRemoveGameObject(SceneObject);
            return;
        }
        Transform.Rotation = EulerAngles.LookRotation(velocity, Vector3.UnitY);
        Body.Velocity = velocity;
        m_LastRootPosition = Transform.Position;
        ownerShipGroup = GroupOf(ownerShipObj?.Transform.Parent);
        Invoke(FireCallName, fireEffOffLen / velocity.Length(), OnFire);
    }

    void Scatter()
    {
        if (randomRadius <= 0) return;
        var random = Runtime.Current.Random;
        int angle = random.Range(0, 360);
        float r = random.Range(0f, randomRadius);
        endPosition += Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(0, angle, 0))) * r;
    }

    /// <summary>
    /// The launch velocity whose arc lands on the point <paramref name="delta"/> away: its apex is
    /// raised to the target when the target lies above it. False without gravity or distance.
    /// </summary>
    bool TryAim(Vector3 delta, out Vector3 velocity)
    {
        velocity = default;
        float horizontal = new Vector2(delta.X, delta.Z).Length();
        if (!(g > 0) || !(delta.Length() > Tiny)) return false;
        float apex = MathF.Max(horizontal * Runtime.Current.Random.Range(highMinRatio, highMaxRatio) + highBase, delta.Y);
        float vy = MathF.Sqrt(2 * g * apex);
        float time = (vy + MathF.Sqrt(MathF.Max(0, vy * vy - 2 * g * delta.Y))) / g;
        float vh = horizontal / time;
        var across = horizontal > Tiny ? new Vector2(delta.X, delta.Z) / horizontal : Vector2.Zero;
        velocity = new Vector3(vh * across.X, vy, vh * across.Y);
        return float.IsFinite(velocity.X + velocity.Y + velocity.Z);
    }

    protected override void OnFrame()
    {
        var position = Transform.Position;
        var velocity = Body.Velocity;
        if (velocity.LengthSquared() > 0) Transform.Rotation = EulerAngles.LookRotation(velocity, Vector3.UnitY);
        if (position.Y < SeaLevel)
        {
            Finish(unHitEffect, unHitEffectLife);
            m_LastRootPosition = position;
            return;
        }
        if (hasCollision && HitsEnemy(position))
        {
            Finish(hitEffect, hitEffectLife);
            return;
        }
        m_LastRootPosition = position;
    }

    protected override void OnDisabled() => CancelInvoke(FireCallName);

    bool HitsEnemy(Vector3 position)
    {
        var path = position - m_LastRootPosition;
        float length = path.Length();
        var direction = length > Tiny ? path / length : Vector3.Zero;
        // By index, not by mask of names: that call takes an array each time.
        int layer = Runtime.Current.Layers.NameToLayer(TargetLayerName);
        int mask = layer < 0 ? 0 : 1 << layer;
        return Physics.Raycast(new Ray(m_LastRootPosition, direction), out var hit, length, mask) && IsValidHit(hit.Collider!);
    }

    bool IsValidHit(Collider collider)
    {
        if (EngineObject.IsUnset(ownerShipGroup)) return false;
        var group = GroupOf(collider.Transform);
        if (group is not null && group == ownerShipGroup) return false;
        return collider.SceneObject.Tag == ShipTag;
    }

    /// <summary>From the given object up while there is a parent and no marker: the marked group root reached, else null.</summary>
    static SceneObject? GroupOf(Transform? start)
    {
        if (start is null) return null;
        var current = start;
        while (current.Parent is not null && current.SceneObject.GetComponent<PUObject>() is null) current = current.Parent;
        return current.SceneObject.GetComponent<PUObject>() is not null ? current.SceneObject : null;
    }

    void Finish(Template? effect, float life)
    {
        if (!hitFlag)
        {
            hitFlag = true;
            ShowEffect(effect, life, isHitEffectRotate);
        }
        GameObjectPoolManager.instance.TryRemoveGameObject(SceneObject);
    }

    void OnFire()
    {
        var shown = ShowEffect(fireEffect, fireEffectLife, turnAlongFlight: false);
        if (shown is not null) shown.Transform.Rotation = Transform.Rotation;
    }

    /// <summary>From the pool named after the effect, or, when the pool gives none, a copy destroyed after its life.</summary>
    SceneObject? ShowEffect(Template? effect, float life, bool turnAlongFlight)
    {
        if (effect is null) return null;
        var position = Transform.Position;
        var pooled = GameObjectPoolManager.instance.GetGameObject(effect.Name, position, 1);
        if (pooled is not null) return pooled;
        var copy = effect.Instantiate(EngineObject.IsAlive(ownerShipObj) ? ownerShipObj!.Transform.Parent : null);
        copy.Transform.Position = position;
        EngineObject.Destroy(copy, life);
        var velocity = Body.Velocity;
        if (turnAlongFlight) copy.Transform.Rotation = EulerAngles.LookRotation(new Vector3(velocity.X, 0, velocity.Z), Vector3.UnitY);
        return copy;
    }
}
