using System.Collections;
using Tideline.Engine;

namespace Addressable;

/// <summary>
/// Base of the pooled asset loads, the web requests and the script preload. A routine that
/// yields one resumes once it is done; the content layer advances it once per frame.
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable
{
    public virtual bool MoveNext() => !IsDone();

    public virtual object? Current => null;

    public virtual void Reset() { }

    /// <summary>Advances the operation by one poll.</summary>
    public abstract void Update();

    public abstract bool IsDone();

    /// <summary>0 to 1.</summary>
    public abstract float Progress();

    public virtual void Dispose() { }

    public bool isDone => IsDone();

    public float progress => Progress();
}

/// <summary>An asset load; <see cref="asset"/> is null until it has loaded.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public Asset? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
