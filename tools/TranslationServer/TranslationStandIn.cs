using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tideline.TranslationServer;

/// <summary>How the stand-in answers from now on.</summary>
public enum TranslationFault
{
    /// <summary>Translations as the services give them.</summary>
    None,
    /// <summary>HTTP 500 with the services' JSON error body.</summary>
    Fail,
    /// <summary>No answer until the stand-in stops: past any time-out.</summary>
    Stall,
    /// <summary>The connection is closed after the first bytes of the answer: the client meets a dropped connection.</summary>
    Close,
}

/// <summary>One request as the stand-in saw it: its method, path with query, headers and body.</summary>
public sealed record TranslationCall(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body, int Status);

/// <summary>
/// A stand-in for the two translation services on 127.0.0.1. The first form is a POST to
/// "/translate?api-version=3.0&amp;to=LANG" with a JSON array of {"Text": ...} and its key in the header
/// "Ocp-Apim-Subscription-Key"; the second a GET of "/language/translate/v2?target=LANG&amp;key=KEY&amp;q=TEXT".
/// Each answers in the JSON shape of its service, with the text marked by its target: "[de] hello".
/// The keys are made at random when none are given, in each service's key shape.
/// </summary>
public sealed class TranslationStandIn : IDisposable
{
    const int MaxBodyBytes = 64 * 1024;

    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<TranslationCall> _calls = new();
    readonly Task _acceptLoop;
    volatile TranslationFault _fault;

    public TranslationStandIn(string? firstKey = null, string? secondKey = null)
    {
        FirstKey = firstKey ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        SecondKey = secondKey ?? RandomKey(39);
        Port = Bind(_listener);
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }
    public string FirstKey { get; }
    public string SecondKey { get; }
    /// <summary>"http://127.0.0.1:port": the base URL of both forms.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    public TranslationFault Fault { get => _fault; set => _fault = value; }

    /// <summary>Every request answered (or dropped) so far, in order.</summary>
    public IReadOnlyList<TranslationCall> Calls => _calls.ToArray();

    /// <summary>Raised on a worker thread when a request has been read, before it is answered.</summary>
    public event Action<TranslationCall>? Received;

    static string RandomKey(int length)
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return string.Create(length, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        });
    }

    /// <summary>A free loopback port, taken by the listener; another process may win the race, so a few tries.</summary>
    static int Bind(HttpListener listener)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    async Task ServeAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            string body = await ReadBodyAsync(request);
            var headers = request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
            var fault = Fault;
            var (status, answer) = fault == TranslationFault.Fail ? (500, ErrorBody(500, "injected failure")) : Answer(request, body);
            var call = new TranslationCall(request.HttpMethod, request.RawUrl ?? "", headers, body, fault is TranslationFault.None or TranslationFault.Fail ? status : 0);
            _calls.Enqueue(call);
            Received?.Invoke(call);
            switch (fault)
            {
                case TranslationFault.Stall:
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                    catch (OperationCanceledException) { }
                    response.Abort();
                    return;
            }
            var bytes = Encoding.UTF8.GetBytes(answer);
            response.StatusCode = status;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength64 = bytes.Length;
            if (fault == TranslationFault.Close)
            {
                // The listener answers a request it is told to drop unanswered; cutting the body is what closes the socket under the client.
                await response.OutputStream.WriteAsync(bytes.AsMemory(0, 1), _stop.Token);
                await response.OutputStream.FlushAsync(_stop.Token);
                response.Abort();
                return;
            }
            await response.OutputStream.WriteAsync(bytes, _stop.Token);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            response.Abort();
        }
    }

    static async Task<string> ReadBodyAsync(HttpListenerRequest request)
    {
        if (request.ContentLength64 > MaxBodyBytes) throw new InvalidDataException("body too long");
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var buffer = new char[MaxBodyBytes + 1];
        int read = await reader.ReadBlockAsync(buffer, 0, buffer.Length);
        if (read > MaxBodyBytes) throw new InvalidDataException("body too long");
        return new string(buffer, 0, read);
    }

    (int Status, string Body) Answer(HttpListenerRequest request, string body)
    {
        var path = request.Url?.AbsolutePath ?? "";
        var query = ParseQuery(request.Url?.Query ?? "");
        return (request.HttpMethod, path) switch
        {
            ("POST", "/translate") => AnswerFirst(request, query, body),
            ("GET", "/language/translate/v2") => AnswerSecond(query),
            _ => (404, ErrorBody(404, "no such route")),
        };
    }

    (int, string) AnswerFirst(HttpListenerRequest request, IReadOnlyDictionary<string, string> query, string body)
    {
        if (request.Headers["Ocp-Apim-Subscription-Key"] != FirstKey)
            return (401, ErrorBody(401000, "The request is not authorized because credentials are missing or invalid."));
        if (query.GetValueOrDefault("api-version") != "3.0" || query.GetValueOrDefault("to") is not { Length: > 0 } to)
            return (400, ErrorBody(400000, "One of the request inputs is not valid."));
        string[] texts;
        try
        {
            texts = JsonNode.Parse(body) is JsonArray items
                ? items.Select(item => item?["Text"]?.GetValue<string>() ?? throw new FormatException()).ToArray()
                : throw new FormatException();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return (400, ErrorBody(400074, "The body of the request is not valid JSON."));
        }
        var answer = new JsonArray(texts.Select(text => (JsonNode)new JsonObject
        {
            ["detectedLanguage"] = new JsonObject { ["language"] = "en", ["score"] = 1.0 },
            ["translations"] = new JsonArray(new JsonObject { ["text"] = Translated(to, text), ["to"] = to }),
        }).ToArray());
        return (200, answer.ToJsonString());
    }

    (int, string) AnswerSecond(IReadOnlyDictionary<string, string> query)
    {
        if (query.GetValueOrDefault("key") != SecondKey)
            return (400, ErrorBody(400, "API key not valid. Please pass a valid API key."));
        if (query.GetValueOrDefault("target") is not { Length: > 0 } target || query.GetValueOrDefault("q") is not { } text)
            return (400, ErrorBody(400, "Invalid Value"));
        var answer = new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["translations"] = new JsonArray(new JsonObject { ["translatedText"] = Translated(target, text), ["detectedSourceLanguage"] = "en" }),
            },
        };
        return (200, answer.ToJsonString());
    }

    static string Translated(string target, string text) => "[" + target + "] " + text;

    static string ErrorBody(int code, string message) =>
        new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }.ToJsonString();

    /// <summary>The query's parameters, unescaped; a name given twice keeps its first value.</summary>
    static Dictionary<string, string> ParseQuery(string query)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = Unescape(eq < 0 ? pair : pair[..eq]);
            parameters.TryAdd(name, eq < 0 ? "" : Unescape(pair[(eq + 1)..]));
        }
        return parameters;
    }

    static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
