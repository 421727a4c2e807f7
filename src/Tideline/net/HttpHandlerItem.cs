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
/// as their lengths.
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

    /// <summary>A new item, or null (logged) without a callback item; a text that is no absolute URL fails to the caller.</summary>
    public static HttpHandlerItem? GetInstance(string url, HttpCallbackItem? callbackItem)
    {
        if (callbackItem is null)
        {
            EngineLog.Error(HttpHandlerItemTag + " 错误的网络监听对象,不可是null.");
            return null;
        }
        return new HttpHandlerItem(new Uri(url, UriKind.Absolute), callbackItem);
    }

    public void AddHeader(string key, string value)
    {
        headDict ??= new Dictionary<string, string>();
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
        var web = new WebRequest(text, "POST", new BufferDownloadHandler(), upload);
        SetHeaders(web);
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
        var web = new WebRequest(requestUrl, "GET", new BufferDownloadHandler());
        SetHeaders(web);
        Run(web, "Get");
    }

    string UrlText => url.OriginalString;

    void SetHeaders(WebRequest web)
    {
        if (headDict is null) return;
        foreach (var (key, value) in headDict) web.SetRequestHeader(key, value);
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
        // Connection errors, error statuses and unusable bodies all end as a reported failure.
        EngineLog.Error(string.Format("{0} Error:{1},异常信息:{2}", method, text, web.Result + ": " + web.Error));
        httpCallback?.Invoke("", Array.Empty<byte>());
    }

    static string PairsForLog(Dictionary<string, string> pairs) => string.Join("&", pairs.Select(p => p.Key + "=" + Masked(p.Value)));

    /// <summary>What the log shows of a value that may be a secret: its length.</summary>
    static string Masked(string value) => "(" + value.Length.ToString(CultureInfo.InvariantCulture) + ")";
}
