using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Engine.Web;

namespace CoreBase;

/// <summary>One download of a batch: where from, the key its package is registered under, and the package once loaded.</summary>
public class AssetLoadItem
{
    public string? assetKey;
    public string? assetUrl;

    /// <summary>The size and SHA-256 a signed manifest gives the file; bytes that differ are refused. Null for none.</summary>
    public ModuleFile? signedFile;

    /// <summary>The running download; null when none runs.</summary>
    public WebRequest? request;

    /// <summary>The package; null until it has loaded, and after a failure.</summary>
    public AssetPackage? assetBundle;
}

/// <summary>
/// Downloads several packages at once while a routine waits on it: it keeps the routine waiting
/// while any download runs, and turns each finished download into a package in the first poll
/// that sees it finished. A failed or refused download leaves its item without a package; the
/// batch still completes.
/// </summary>
public class BatchAssetsLoader : WaitInstruction
{
    readonly List<AssetLoadItem>? _assetLoadItemList;

    public BatchAssetsLoader(List<AssetLoadItem>? assetLoadItemList)
    {
        _assetLoadItemList = assetLoadItemList;
        StartLoad();
    }

    void StartLoad()
    {
        if (_assetLoadItemList is null) return;
        foreach (var item in _assetLoadItemList)
        {
            try
            {
                // A file longer than the signed one fails as it arrives, before it is all in memory.
                item.request = item.signedFile is { } signed
                    ? ContentRequests.Buffered(item.assetUrl ?? "", Math.Max(1, signed.Size), ContentRequests.TransferTimeoutSeconds(signed.Size))
                    : WebRequest.Get(item.assetUrl ?? "");
                item.request.Send();
            }
            catch (ArgumentException ex)
            {
                item.request = null;
                EngineLog.Error($"load asset failed! {item.assetUrl}: {ex.Message}");
            }
        }
    }

    public override bool KeepWaiting
    {
        get
        {
            if (_assetLoadItemList is null || _assetLoadItemList.Count == 0) return false;
            bool running = false;
            for (int i = _assetLoadItemList.Count - 1; i >= 0; i--)
            {
                var item = _assetLoadItemList[i];
                var request = item.request;
                if (request is null) continue;
                if (!request.IsDone)
                {
                    running = true;
                    continue;
                }
                if (request.Result != WebRequestResult.Success) EngineLog.Info(string.Format("load asset failed! {0}", request.Url));
                else item.assetBundle = Open(item, Util.EncryptBytes(((BufferDownloadHandler)request.DownloadHandler).Data));
                request.Dispose();
                item.request = null;
            }
            return running;
        }
    }

    static AssetPackage? Open(AssetLoadItem item, byte[] bytes)
    {
        try
        {
            item.signedFile?.Check(bytes);
            return AssetPackage.LoadFromMemory(bytes, item.assetUrl!);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"load asset refused! {item.assetUrl}: {ex.Message}");
            return null;
        }
    }
}
