namespace Tideline.Engine;

/// <summary>Anything the runtime owns and can destroy: scene objects, components and loaded assets.</summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed; it then reads as unset everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The one test for "no object here": null or destroyed.</summary>
    public static bool IsUnset(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Unset-aware presence test, the counterpart of <see cref="IsUnset"/>.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj))
            Runtime.Current.QueueDestroy(obj!, 0f);
    }

    /// <summary>Destroys the object after the given game-time delay.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (IsAlive(obj))
            Runtime.Current.QueueDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now, running its destroy hooks inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
            obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
