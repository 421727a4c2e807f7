using Tideline.Engine;
using Tideline.Engine.Web;

namespace Addressable;

/// <summary>
/// One pooled GET for scripts. The content layer queues it, starts at most five at a time in
/// queue order and polls the running ones once per frame; the script waits on it and reads its
/// bytes, text or error, then disposes it. Every request gets the platform's normal check of the
/// server certificate's chain and host name, which nothing can loosen.
/// </summary>
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    const int TimeoutSeconds = 300;

    static readonly Queue<ResourceWebRequester> pool = new();
    static int sequence;

    WebRequest? www;
    bool isOver;
    bool inPool;
    DownloadHandler? downloadHandler;

    ResourceWebRequester(int serial) => Sequence = serial;

    /// <summary>The content layer that queued it, told when a script disposes it before it is done.</summary>
    internal AddressablesManager? Owner { get; set; }

    /// <summary>Serial number given at creation; kept when the requester is reused.</summary>
    public int Sequence { get; }

    public bool noCache { get; private set; }

    /// <summary>A name for the request; the content layer passes the URL.</summary>
    public string? assetbundleName { get; private set; }

    public string? url { get; private set; }

    /// <summary>What the buffer handler received; any other handler is a cast failure.</summary>
    public byte[]? bytes => ((BufferDownloadHandler?)downloadHandler)?.Data;

    public string? text => ((BufferDownloadHandler?)downloadHandler)?.Text;

    /// <summary>" error" before the request exists or after disposal, null after success, else the failure.</summary>
    public string? error => www is null ? " error" : string.IsNullOrEmpty(www.Error) ? null : www.Error;

    internal static int PooledCount => pool.Count;

    public static ResourceWebRequester Get()
    {
        if (pool.Count > 0)
        {
            var reused = pool.Dequeue();
            reused.inPool = false;
            return reused;
        }
        sequence++;
        return new ResourceWebRequester(sequence);
    }

    /// <summary>Puts the requester into the pool; one already there stays there once, so it never serves two callers.</summary>
    public static void Recycle(ResourceWebRequester creater)
    {
        if (creater.inPool)
        {
            EngineLog.Error($"ResourceWebRequester {creater.Sequence} ({creater.url}) is recycled twice; the second recycle is ignored");
            return;
        }
        creater.inPool = true;
        pool.Enqueue(creater);
    }

    public void Init(string name, string url, DownloadHandler downloadHandler, bool noCache)
    {
        assetbundleName = name;
        this.url = url;
        this.downloadHandler = downloadHandler;
        this.noCache = noCache;
        www = null;
        isOver = false;
    }

    /// <summary>Sends the request; one that cannot be made (no URL or handler, a bad URL, a used handler) is done at once.</summary>
    public void Start()
    {
        try
        {
            if (url is null || downloadHandler is null) throw new ArgumentException("the requester has not been initialised");
            www = new WebRequest(url, "GET", downloadHandler) { TimeoutSeconds = TimeoutSeconds };
        }
        catch (ArgumentException)
        {
            EngineLog.Error("New www failed!!!");
            isOver = true;
            return;
        }
        www.Send();
    }

    public override void Update()
    {
        if (isDone) return;
        if (www is null)
        {
            isOver = false;
            return;
        }
        if (string.IsNullOrEmpty(www.Error)) isOver = www.IsDone;
        else
        {
            EngineLog.Error(www.Url + ":" + www.Error);
            isOver = true;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isDone ? 1f : www?.DownloadProgress ?? 0f;

    /// <summary>Aborts a running request, frees its place in the content layer and goes back to the pool.</summary>
    public override void Dispose()
    {
        www?.Dispose();
        www = null;
        Owner?.Forget(this);
        Owner = null;
        Recycle(this);
    }
}
