using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Addressable;

/// <summary>One pooled load by address, polled by the content layer until its handle has a final status.</summary>
public sealed class AddressablesAsyncLoader : BaseAssetAsyncLoader
{
    static readonly Queue<AddressablesAsyncLoader> pool = new();
    static int sequence;

    bool isOver;
    bool inPool;
    AssetHandle? handle;

    AddressablesAsyncLoader(int serial) => Sequence = serial;

    /// <summary>Serial number given at creation; kept when the loader is reused.</summary>
    public int Sequence { get; }

    public Type? AssetType { get; private set; }

    public string? AddressPath { get; private set; }

    internal static int PooledCount => pool.Count;

    public static AddressablesAsyncLoader Get()
    {
        if (pool.Count > 0)
        {
            var reused = pool.Dequeue();
            reused.inPool = false;
            return reused;
        }
        sequence++;
        return new AddressablesAsyncLoader(sequence);
    }

    /// <summary>Puts the loader into the pool; a loader already there stays there once, so it never serves two callers.</summary>
    public static void Recycle(AddressablesAsyncLoader creater)
    {
        if (creater.inPool)
        {
            EngineLog.Error($"AddressablesAsyncLoader {creater.Sequence} ({creater.AddressPath}) is recycled twice; the second recycle is ignored");
            return;
        }
        creater.inPool = true;
        pool.Enqueue(creater);
    }

    public void Init(string addressPath, Type assetType)
    {
        asset = null;
        isOver = false;
        AssetType = assetType;
        AddressPath = addressPath;
        // Sprites and text assets load as such; every other type loads a template.
        if (assetType == typeof(SpriteAsset)) handle = ContentPackages.LoadAsync<SpriteAsset>(addressPath);
        else if (assetType == typeof(TextAsset)) handle = ContentPackages.LoadAsync<TextAsset>(addressPath);
        else handle = ContentPackages.LoadAsync<Template>(addressPath);
    }

    public override void Update()
    {
        if (isDone || handle is null) return;
        switch (handle.Status)
        {
            case OperationStatus.Succeeded:
                asset = handle.Result;
                isOver = true;
                break;
            case OperationStatus.Failed:
                EngineLog.Error(string.Format("Load asset:{0} error: {1}", AddressPath, handle.Status));
                isOver = true;
                break;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isDone ? 1f : 0f;

    /// <summary>Back to the pool; the asset stays cached in the content layer until released there.</summary>
    public override void Dispose() => Recycle(this);
}
