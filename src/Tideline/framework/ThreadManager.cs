using System.Diagnostics;
using System.Globalization;
using Tideline.Engine;

namespace CoreBase;

/// <summary>A request to the download worker: its kind and its parameters.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}

/// <summary>A notification of the download worker, delivered on the thread that produced it.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}

public delegate void ThreadSyncEvent(NotiData data);

/// <summary>
/// Owns a worker thread that takes requests from a process-wide queue and downloads files.
/// Notifications go to the callback of the latest request, then through the facade.
/// </summary>
public class ThreadManager : Manager
{
    /// <summary>How long destruction waits for the worker and its downloads to stop.</summary>
    internal static readonly TimeSpan StopBound = TimeSpan.FromSeconds(2);
    static readonly TimeSpan AbandonCheck = TimeSpan.FromMilliseconds(100);

    // The queue outlives managers: requests left at a shut-down are taken by the next worker.
    static readonly object m_lockObject = new();
    static readonly Queue<ThreadEvent> events = new();
    static readonly SemaphoreSlim s_pending = new(0);

    WorkerThread? thread;
    ThreadSyncEvent? func;
    ThreadSyncEvent? m_SyncEvent;
    readonly List<Task> _downloads = new();
    HttpClient? _http;

    /// <summary>Whether the worker thread is running; false once destruction has stopped it.</summary>
    internal bool WorkerAlive => thread?.IsAlive == true;

    protected override void OnCreated()
    {
        m_SyncEvent = OnSyncEvent;
        _http = new HttpClient();
    }

    protected override void OnStarted() => thread = WorkerThread.Start("ThreadManager", WorkerLoop);

    protected override void OnDestroying()
    {
        var deadline = Stopwatch.StartNew();
        // Stopping the worker also cancels its downloads, which run on its token.
        bool stopped = thread?.Stop(StopBound) ?? true;
        Task[] downloads;
        lock (_downloads) downloads = _downloads.ToArray();
        var left = StopBound - deadline.Elapsed;
        if (!Task.WaitAll(downloads, left > TimeSpan.Zero ? left : TimeSpan.Zero)) stopped = false;
        if (!stopped) EngineLog.Warning($"ThreadManager: the worker did not stop within {StopBound.TotalSeconds:0.#} s");
        _http?.Dispose();
    }

    /// <summary>Queues a request; its callback replaces the previous one for every notification that follows.</summary>
    public void AddEvent(ThreadEvent ev, ThreadSyncEvent? callback)
    {
        lock (m_lockObject)
        {
            func = callback;
            events.Enqueue(ev);
        }
        s_pending.Release();
    }

    /// <summary>The worker thread: one request at a time; one that fails is logged and the loop goes on.</summary>
    void WorkerLoop(CancellationToken token)
    {
        while (true)
        {
            // A runtime that is thrown away marks its objects destroyed without their hooks;
            // the worker of such a manager leaves its requests to the next one.
            if (!s_pending.Wait(AbandonCheck, token))
            {
                if (IsDestroyed) return;
                continue;
            }
            if (IsDestroyed)
            {
                s_pending.Release();
                return;
            }
            ThreadEvent ev;
            lock (m_lockObject) ev = events.Dequeue();
            try
            {
                switch (ev.Key)
                {
                    case NotiConst.UPDATE_EXTRACT: OnExtractFile(ev.evParams); break;
                    case NotiConst.UPDATE_DOWNLOAD: OnDownloadFile(ev.evParams, token); break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex.Message);
            }
        }
    }

    void OnExtractFile(List<object?> evParams)
    {
        EngineLog.Warning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    void OnDownloadFile(List<object?> evParams, CancellationToken token)
    {
        var url = (string)evParams[0]!;
        var file = (string)evParams[1]!;
        var download = Task.Run(() => DownloadAsync(url, file, token));
        lock (_downloads)
        {
            _downloads.RemoveAll(static t => t.IsCompleted);
            _downloads.Add(download);
        }
    }

    /// <summary>
    /// Streams the body into a temporary file beside the target and renames it when the whole body
    /// has arrived, so the target never holds a partial download. Completion is reported from the
    /// end of the transfer; any failure (or a stop) is reported as such.
    /// </summary>
    async Task DownloadAsync(string url, string file, CancellationToken token)
    {
        var sw = Stopwatch.StartNew();
        var temp = $"{file}.{Guid.NewGuid():N}.part";
        try
        {
            using var response = await _http!.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            long? expected = response.Content.Headers.ContentLength;
            long received = 0;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            await using (var body = await response.Content.ReadAsStreamAsync(token))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, token)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n), token);
                    received += n;
                    m_SyncEvent!(new NotiData(NotiConst.UPDATE_PROGRESS, SpeedText(received, sw.Elapsed)));
                }
            }
            if (expected is { } length && received != length)
                throw new IOException($"received {received} of {length} bytes");
            File.Move(temp, file, overwrite: true);
            m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
        }
        catch (Exception ex)
        {
            TryDelete(temp);
            EngineLog.Error($"ThreadManager download to {file} failed: {(ex is OperationCanceledException && token.IsCancellationRequested ? "stopped" : ex.Message)}");
            m_SyncEvent!(new NotiData(NotiConst.UPDATE_FAILED, file));
        }
    }

    internal static string SpeedText(long bytesReceived, TimeSpan elapsed)
    {
        double seconds = elapsed.TotalSeconds;
        double speed = seconds > 0 ? bytesReceived / 1024.0 / seconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs on the thread that produced the notification.</summary>
    void OnSyncEvent(NotiData data)
    {
        ThreadSyncEvent? callback;
        lock (m_lockObject) callback = func;
        try
        {
            callback?.Invoke(data);
            facade.SendMessageCommand(data.evName, data.evParam);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"ThreadManager notification {data.evName} failed: {ex.Message}");
        }
    }
}
