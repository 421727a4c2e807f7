namespace Tideline.Engine.Packages;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>
/// An asynchronous content operation. Its state changes only on the main thread, in the engine
/// update of a frame, so code that polls it sees one state for the whole frame.
/// </summary>
public class ContentOperation : IAwaitableOperation
{
    internal ContentOperation() { }

    public OperationStatus Status { get; private set; }

    /// <summary>Why it failed; null unless <see cref="Status"/> is Failed.</summary>
    public string? Error { get; private set; }

    public bool IsDone => Status != OperationStatus.None;

    internal void Succeed() => Status = OperationStatus.Succeeded;

    internal void Fail(string error)
    {
        Error = error;
        Status = OperationStatus.Failed;
    }
}

/// <summary>A load by address; <see cref="Result"/> is set once it has succeeded.</summary>
public class AssetHandle : ContentOperation
{
    internal AssetHandle(string address, Type requestedType)
    {
        Address = address;
        RequestedType = requestedType;
    }

    public string Address { get; }
    public Type RequestedType { get; }
    public Asset? Result { get; private set; }

    internal void Succeed(Asset result)
    {
        Result = result;
        Succeed();
    }
}

public sealed class AssetHandle<T> : AssetHandle where T : Asset
{
    internal AssetHandle(string address) : base(address, typeof(T)) { }

    public new T? Result => (T?)base.Result;
}

/// <summary>
/// A content update step (catalog check, size query, download). It is not released by itself:
/// the caller gives it back with <see cref="ContentPackages.Release(UpdateOperation)"/> once.
/// </summary>
public class UpdateOperation : ContentOperation
{
    internal UpdateOperation() { }

    public bool IsReleased { get; internal set; }
}

/// <summary>How many bytes a key still needs downloaded: its packages and their dependencies that are not at hand.</summary>
public sealed class DownloadSizeOperation : UpdateOperation
{
    internal DownloadSizeOperation() { }

    public long Result { get; private set; }

    internal void Succeed(long bytes)
    {
        Result = bytes;
        Succeed();
    }
}

/// <summary>
/// The download of what a key needs: one package after the other, each verified against the
/// catalog before it enters the cache. The byte counts move at the engine update of each frame.
/// </summary>
public sealed class DownloadOperation : UpdateOperation
{
    readonly Queue<PackageInfo> _pending;
    long _finishedBytes;

    internal DownloadOperation(string key, IReadOnlyCollection<PackageInfo> packages)
    {
        Key = key;
        _pending = new Queue<PackageInfo>(packages);
        TotalBytes = packages.Sum(p => p.Size);
    }

    public string Key { get; }

    /// <summary>Bytes received so far, of the packages done and of the one on its way.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Bytes of every package this download fetches.</summary>
    public long TotalBytes { get; }

    internal Web.WebRequest? Current { get; private set; }

    /// <summary>Engine update: follows the running package and starts the next; false once the operation has ended.</summary>
    internal bool Advance(IPackageProvider provider)
    {
        if (Current is { } running)
        {
            DownloadedBytes = _finishedBytes + running.DownloadedBytes;
            if (!running.IsDone) return true;
            Current = null;
            if (running.Result != Web.WebRequestResult.Success)
            {
                var package = _pending.Peek();
                Fail($"the download of package \"{package.Name}\" failed: {running.Error}");
                return false;
            }
            _finishedBytes += _pending.Dequeue().Size;
            DownloadedBytes = _finishedBytes;
        }
        if (_pending.Count == 0)
        {
            Succeed();
            return false;
        }
        Current = provider.StartDownload(_pending.Peek());
        return true;
    }

    /// <summary>Stops the package on its way; it leaves nothing in the cache.</summary>
    internal void Abort()
    {
        Current?.Abort();
        Current = null;
    }
}
