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
