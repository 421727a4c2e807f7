using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Tideline.Engine;

namespace CoreBase;

/// <summary>The values of <see cref="HttpDownLoad.state"/>.</summary>
public enum downLoadState
{
    downloadEvent_null = 0,
    downloadEvent_progress = 1,
    downloadEvent_success = 2,
    downloadEvent_pause = 3,
    downloadEvent_failed = 4,
}

/// <summary>
/// Downloads one file on a background thread into folder + name + "_tmp", resumes a partial
/// temporary file with a range request, and renames it over folder + name only once it is
/// complete, so the target never holds a partial file. The owner polls <see cref="progress"/>,
/// <see cref="state"/> and <see cref="newStat"/> (and clears <see cref="newStat"/> itself).
/// The server's strong ETag of the temporary file's bytes is kept beside it ("_tmp.etag"), written
/// when the file starts from its first byte: held bytes are resumed only while the server names
/// the same strong tag, on the HEAD and on the partial answer; anything else (another tag, a weak
/// one, none) starts the file again from its first byte.
/// Scripts use it too, so targets stay in the persistent data folder: a relative path is taken
/// under it, and a path that would land elsewhere fails the download before anything is sent.
/// </summary>
public class HttpDownLoad
{
    public const string TmpSuffix = "_tmp";
    const string TagSuffix = ".etag";
    // Large enough that a fast link is not held up by calls per block; progress moves per block.
    const int BlockBytes = 64 * 1024;
    /// <summary>How long a new download waits for the one it replaces to stop.</summary>
    static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    // A download replaced by a newer one changes nothing any more: every change names its download.
    readonly object _stateLock = new();
    int _generation;
    volatile float _progress;
    WorkerThread? thread;

    /// <summary>Set whenever <see cref="state"/> or the outcome changes; only the poller clears it.</summary>
    public volatile bool newStat;

    /// <summary>A <see cref="downLoadState"/> value.</summary>
    public volatile int state;

    /// <summary>During the transfer the percentage held (0 to 100); 1 once the file is complete.</summary>
    public float progress
    {
        get => _progress;
        private set => _progress = value;
    }

    public void Download(string url, string pathFileName)
    {
        string? folder = Path.GetDirectoryName(pathFileName);
        Download(url, string.IsNullOrEmpty(folder) ? "" : folder + "/", Path.GetFileName(pathFileName));
    }

    /// <summary>
    /// Starts the worker and returns at once; the target is <paramref name="_fileDirectory"/> + <paramref name="_fileName"/>.
    /// A download still running is replaced: it stops without a further state change, and the new
    /// one starts once it has (so a second call for the same target resumes what the first held).
    /// </summary>
    public void Download(string _url, string _fileDirectory, string _fileName)
    {
        var previous = thread;
        previous?.RequestStop();
        int generation;
        lock (_stateLock)
        {
            generation = ++_generation;
            newStat = true;
            state = (int)downLoadState.downloadEvent_null;
        }
        if (ContainedTarget(_fileDirectory + _fileName) is not { } target)
        {
            SetState(downLoadState.downloadEvent_failed, generation);
            return;
        }
        string directory = Path.GetDirectoryName(target)! + "/", fileName = Path.GetFileName(target);
        thread = WorkerThread.Start("HttpDownLoad", stop =>
        {
            if (previous is not null && !previous.Stop(StopBound))
            {
                EngineLog.Error(string.Format("{0}, {1}", "The download it replaces did not stop", _url));
                SetState(downLoadState.downloadEvent_failed, generation);
                return;
            }
            Work(_url, directory, fileName, generation, stop);
        }, _ => SetState(downLoadState.downloadEvent_failed, generation));
    }

    /// <summary>The resolved path of a file in the persistent data folder, or null (the refusal logged) for anything else.</summary>
    static string? ContainedTarget(string path)
    {
        if (Path.GetFileName(path).Length > 0) return ScriptFileAccess.ForWrite(path, nameof(Download));
        EngineLog.Error($"{nameof(Download)} refused \"{path}\": it names no file, so it is outside the persistent data folder's files");
        return null;
    }

    /// <summary>Asks the worker to stop; it ends paused, keeping the temporary file.</summary>
    public void Close() => thread?.RequestStop();

    /// <summary>The file's length from a HEAD request, or -1 (logged, failed state).</summary>
    public long GetLength(string _fileUrl)
    {
        if (Head(_fileUrl, CancellationToken.None) is { } onServer) return onServer.Length;
        SetState(downLoadState.downloadEvent_failed);
        return -1;
    }

    /// <summary>A GET for the URL; an "https" URL is sent as HTTP/1.0.</summary>
    public static HttpRequestMessage CreateHttpRequest(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase)) request.Version = HttpVersion.Version10;
        return request;
    }

    sealed record FileInfoOnServer(long Length, string? ETag);

    /// <summary>The file's length and tag from a HEAD request, or null (logged).</summary>
    static FileInfoOnServer? Head(string url, CancellationToken stop)
    {
        try
        {
            using var request = CreateHttpRequest(url);
            request.Method = HttpMethod.Head;
            using var response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, stop);
            EnsureSuccess(response);
            long length = response.Content.Headers.ContentLength ?? throw new HttpRequestException("The server did not give the file's length");
            return new FileInfoOnServer(length, StrongTagOf(response));
        }
        catch (Exception ex) when (!stop.IsCancellationRequested)
        {
            EngineLog.Error(string.Format("{0} {1}", ex.Message, url));
            return null;
        }
    }

    void Work(string url, string directory, string fileName, int generation, CancellationToken stop)
    {
        string target = directory + fileName, temp = target + TmpSuffix, tagFile = temp + TagSuffix;
        try
        {
            Directory.CreateDirectory(directory);
            using (var file = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None))
                if (!Fill(file, url, tagFile, generation, stop))
                {
                    SetState(downLoadState.downloadEvent_failed, generation);
                    return;
                }
            if (stop.IsCancellationRequested)
            {
                SetState(downLoadState.downloadEvent_pause, generation);
                return;
            }
            File.Move(temp, target, overwrite: true);
            File.Delete(tagFile);
            SetProgress(1, generation);
            SetState(downLoadState.downloadEvent_success, generation);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            SetState(downLoadState.downloadEvent_pause, generation);
        }
        catch (TransferCutException cut)
        {
            // A dropped connection is what resuming is for: an event of the network, not a fault.
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"The transfer of {url} was cut after {cut.Have} of {cut.Total} bytes; the next download resumes from there"));
            SetState(downLoadState.downloadEvent_failed, generation);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("{0}, {1}", ex.Message, url));
            SetState(downLoadState.downloadEvent_failed, generation);
        }
    }

    /// <summary>Brings the temporary file up to the server's file; false when its length could not be had (logged).</summary>
    bool Fill(FileStream file, string url, string tagFile, int generation, CancellationToken stop)
    {
        long have = file.Length;
        var onServer = Head(url, stop);
        if (onServer is null) return false;
        long total = onServer.Length;
        string? heldTag = File.Exists(tagFile) ? File.ReadAllText(tagFile) : null;
        // Bytes that no strong tag ties to the server's version of the file are nothing to resume from.
        if (have > total || heldTag is null || heldTag != onServer.ETag)
        {
            file.SetLength(0);
            have = 0;
        }
        if (have >= total)
        {
            SetProgress(Percent(have, total), generation);
            return true;
        }

        var response = Send(url, have, heldTag, stop);
        if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent && StrongTagOf(response) != heldTag)
        {
            // The part is of another version than the bytes held: the file starts again.
            response.Dispose();
            file.SetLength(0);
            have = 0;
            response = Send(url, 0, null, stop);
        }
        using (response)
        {
            using var abortOnStop = stop.Register(response.Dispose);
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have)
                    throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture,
                        $"The server sent a range from {range?.From?.ToString(CultureInfo.InvariantCulture) ?? "?"} where {have} was asked"));
                if (range.Length is { } length) total = length;
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                // The whole file from its first byte: what was held goes.
                file.SetLength(0);
                have = 0;
                total = response.Content.Headers.ContentLength ?? total;
            }
            else throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} is no file body"));

            // A file that starts from its first byte takes the version of this answer; a resumed one keeps its own.
            if (have == 0)
            {
                if (StrongTagOf(response) is { } tag) File.WriteAllText(tagFile, tag);
                else File.Delete(tagFile);
            }
            Copy(response, file, have, total, generation, stop);
        }
        return true;
    }

    /// <summary>A GET of the file from byte <paramref name="from"/>, valid only while the server's version has <paramref name="validator"/>.</summary>
    static HttpResponseMessage Send(string url, long from, string? validator, CancellationToken stop)
    {
        using var request = CreateHttpRequest(url);
        if (from > 0)
        {
            request.Headers.Range = new RangeHeaderValue(from, null);
            request.Headers.TryAddWithoutValidation("If-Range", validator);
        }
        var response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, stop);
        try
        {
            EnsureSuccess(response);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    void Copy(HttpResponseMessage response, FileStream file, long have, long total, int generation, CancellationToken stop)
    {
        file.Position = have;
        using var body = response.Content.ReadAsStream(stop);
        var block = new byte[BlockBytes];
        int n;
        while (!stop.IsCancellationRequested && (n = ReadBlock(body, block, have, total, stop)) > 0)
        {
            file.Write(block, 0, n);
            have += n;
            SetProgress(Percent(have, total), generation);
            file.Flush();
            SetState(downLoadState.downloadEvent_progress, generation);
        }
        if (!stop.IsCancellationRequested && have != total) throw new TransferCutException(have, total, null);
    }

    /// <summary>The body's next block; a connection lost under the read is a cut, with the bytes held so far kept.</summary>
    static int ReadBlock(Stream body, byte[] block, long have, long total, CancellationToken stop)
    {
        try { return body.Read(block); }
        catch (IOException ex) when (!stop.IsCancellationRequested) { throw new TransferCutException(have, total, ex); }
    }

    sealed class TransferCutException(long have, long total, Exception? lost)
        : IOException(string.Create(CultureInfo.InvariantCulture, $"The transfer ended after {have} of {total} bytes"), lost)
    {
        public long Have { get; } = have;
        public long Total { get; } = total;
    }

    /// <summary>Changes the state for the given download (null: whichever is current); a replaced one changes nothing.</summary>
    void SetState(downLoadState value, int? generation = null)
    {
        lock (_stateLock)
        {
            if (generation is { } g && g != _generation) return;
            state = (int)value;
            newStat = true;
        }
    }

    void SetProgress(float value, int generation)
    {
        lock (_stateLock)
            if (generation == _generation) progress = value;
    }

    static float Percent(long have, long total) => total > 0 ? (float)(have * 100.0 / total) : 100f;

    static void EnsureSuccess(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd(), null, response.StatusCode);
    }

    static string? StrongTagOf(HttpResponseMessage response) => response.Headers.ETag is { IsWeak: false } tag ? tag.Tag : null;
}
