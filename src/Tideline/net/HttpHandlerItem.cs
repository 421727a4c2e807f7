using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tideline.Engine;
using Tideline.Engine.Web;

namespace CoreBase;

/// <summary>
/// One HTTP GET or POST that a script makes: headers, form pairs (GET) or a JSON body (POST), and a
/// one-shot callback. The request runs on the engine's web requests and is finished on the main
/// thread at the frame's engine update. Header values, pair values and bodies reach the log only
/// as their lengths. Only http and https URLs are requested, a response body is kept up to the
/// configuration's limit, and header keys compare without regard to case, as HTTP has them.
/// </summary>
public class HttpHandlerItem
{
    public const string HttpHandlerItemTag = "[Web网络]";

    public Uri url;
    /// <summary>Stored for the script; never sent.</summary>
    public string? Token { get; set; }
    /// <summary>How long the last request took.</summary>
    public TimeSpan time;
    public Dictionary<string, string>? headDict;
    public Dictionary<string, string>? dataDict;
    public string? jsonData;
    public HttpCallbackItem? httpCallback;
    /// <summary>
    /// Whether a request that completes without success and without a failure report still calls
    /// back. The engine's web requests report every unsuccessful end as a failure, which calls back
    /// whatever this says.
    /// </summary>
    public bool failedCall;
    /// <summary>Whether the information lines are written.</summary>
    public bool LogSwitch = true;

    HttpHandlerItem(Uri url, HttpCallbackItem callbackItem)
    {
        this.url = url;
        httpCallback = callbackItem;
    }

    public TimeSpan TimeObj => time;

    /// <summary>
    /// A new item, or null (logged) without a callback item or for a URL of another scheme than http
    /// and https (a file URL would read local files); a text that is no absolute URL fails to the caller.
    /// </summary>
    public static HttpHandlerItem? GetInstance(string url, HttpCallbackItem? callbackItem)
    {
        if (callbackItem is null)
        {
            EngineLog.Error(HttpHandlerItemTag + " 错误的网络监听对象,不可是null.");
            return null;
        }
        var uri = new Uri(url, UriKind.Absolute);
        if (!IsWebUrl(uri))
        {
            EngineLog.Error(HttpHandlerItemTag + " " + SchemeRefused(uri));
            return null;
        }
        return new HttpHandlerItem(uri, callbackItem);
    }

    static bool IsWebUrl(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    static string SchemeRefused(Uri uri) => $"only http and https URLs are requested, not \"{uri.Scheme}\"";

    /// <summary>The body limit of a configuration that does not set one.</summary>
    public const long DefaultMaxBodyBytes = 32L << 20;

    /// <summary>The longest response body a request keeps; a longer one, announced or received, fails it.</summary>
    static long MaxBodyBytes => AppConfig.appConfig?.httpMaxBodyBytes is > 0 and var limit ? limit : DefaultMaxBodyBytes;

    public void AddHeader(string key, string value)
    {
        headDict ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!headDict.TryAdd(key, value)) EngineLog.Warning("Header additional failed key:" + key + ",value:" + Masked(value));
    }

    public void AddData(string key, string value)
    {
        dataDict ??= new Dictionary<string, string>();
        if (!dataDict.TryAdd(key, value)) EngineLog.Warning("Data additional failed key:" + key + ",value:" + Masked(value));
    }

    public void SetJson(string jsonValue) => jsonData = jsonValue;

    public void SetToken(string token) => Token = token;

    /// <summary>Starts the POST and returns at once; the body is the JSON text when it is not blank, sent without a content type.</summary>
    public void Post()
    {
        if (httpCallback is not null) httpCallback.Successed = false;
        string text = UrlText;
        var upload = string.IsNullOrWhiteSpace(jsonData) ? null : new UploadBody(Encoding.UTF8.GetBytes(jsonData));
        if (Prepare(text, "POST", upload, "Post") is not { } web) return;
        if (LogSwitch)
        {
            string logged = headDict is { Count: > 0 } ? text + "/" + PairsForLog(headDict) : text;
            EngineLog.Info(string.Format("请求输出  uri:{0}, retUrlHead:{1},jsonData:{2}", text, logged, jsonData is null ? "" : Masked(jsonData)));
        }
        Run(web, "Post");
    }

    /// <summary>
    /// Starts the GET and returns at once. Data pairs follow the URL's text after a "/", as "k=v"
    /// joined by "&amp;" in the order added; keys and values are escaped, so no value can add a
    /// parameter or change the path.
    /// </summary>
    public void Get()
    {
        if (httpCallback is not null) httpCallback.Successed = false;
        string text = UrlText;
        if (headDict is { Count: > 0 } && LogSwitch)
            EngineLog.Info(string.Format("请求输出  uri:{0}, retUrlHead:{1}", text, PairsForLog(headDict)));
        string requestUrl = text, logged = text;
        if (dataDict is { Count: > 0 })
        {
            requestUrl = text + "/" + string.Join("&", dataDict.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
            logged = text + "/" + PairsForLog(dataDict);
        }
        if (LogSwitch) EngineLog.Info(string.Format("请求输出  uri:{0}, retUrlHead:{1}", text, logged));
        if (Prepare(requestUrl, "GET", null, "Get") is { } web) Run(web, "Get");
    }

    string UrlText => url.OriginalString;

    /// <summary>
    /// The request with its headers, or null when it cannot be made (another scheme than http or
    /// https, a header name or value that would break the request's lines): that failure is
    /// logged and called back at once, as a failure while sending is.
    /// </summary>
    WebRequest? Prepare(string requestUrl, string webMethod, UploadBody? upload, string method)
    {
        WebRequest? web = null;
        try
        {
            if (!IsWebUrl(url)) throw new ArgumentException(SchemeRefused(url));
            web = new WebRequest(requestUrl, webMethod, new BufferDownloadHandler(MaxBodyBytes), upload);
            if (headDict is not null)
                foreach (var (key, value) in headDict) web.SetRequestHeader(key, value);
            return web;
        }
        catch (ArgumentException ex)
        {
            web?.Dispose();
            ReportFailure(method, ex.Message);
            return null;
        }
    }

    /// <summary>Sends and finishes the request at the engine update of the frame it becomes done in.</summary>
    void Run(WebRequest web, string method)
    {
        var runtime = Runtime.Current;
        var watch = Stopwatch.StartNew();
        web.Send();
        void Finish()
        {
            if (!web.IsDone) return;
            runtime.EngineUpdate -= Finish;
            using (web) Complete(web, method, watch.Elapsed);
        }
        runtime.EngineUpdate += Finish;
    }

    void Complete(WebRequest web, string method, TimeSpan elapsed)
    {
        time = elapsed;
        string text = UrlText;
        if (LogSwitch)
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1}-{2},时间:{3},毫秒:{4}",
                HttpHandlerItemTag, method, text, elapsed, (long)elapsed.TotalMilliseconds));
        if (web.Result == WebRequestResult.Success)
        {
            var body = (BufferDownloadHandler)web.DownloadHandler;
            if (httpCallback is null)
            {
                EngineLog.Error(string.Format("{0}{1}-{2},监听到成功的结果时回调对象为null.", HttpHandlerItemTag, method, text));
                return;
            }
            httpCallback.Successed = true;
            httpCallback.Invoke(body.Text, body.Data);
            return;
        }
        // Connection errors, error statuses, redirects not followed and bodies over the limit all end as a reported failure.
        ReportFailure(method, web.Result + ": " + web.Error);
    }

    void ReportFailure(string method, string failure)
    {
        EngineLog.Error(string.Format("{0} Error:{1},异常信息:{2}", method, UrlText, failure));
        httpCallback?.Invoke("", Array.Empty<byte>());
    }

    static string PairsForLog(Dictionary<string, string> pairs) => string.Join("&", pairs.Select(p => p.Key + "=" + Masked(p.Value)));

    /// <summary>What the log shows of a value that may be a secret: its length.</summary>
    static string Masked(string value) => "(" + value.Length.ToString(CultureInfo.InvariantCulture) + ")";
}
