using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tideline.Engine.Web;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class LocalisationManager
{
    const string FirstServiceError = "microsofttranslator error:";
    const string SecondServiceError = "googletranslator error:";
    // A translation answer is a few kilobytes; anything far larger is not one.
    const long MaxAnswerBytes = 1 << 20;

    TranslationSettings? _translation;

    /// <summary>The services' endpoints and keys; read from <see cref="TranslationSettings.DefaultPath"/> on first use unless set.</summary>
    public TranslationSettings Translation
    {
        get => _translation ??= TranslationSettings.Load(TranslationSettings.DefaultPath);
        set => _translation = value;
    }

    /// <summary>Starts a translation by the first service; <paramref name="callback"/> gets (success, text) once.</summary>
    public void TranslateTextRoutine(string sourceText, string targetLanguage, LuaFunction? callback) =>
        StartRoutine(TranslateText(sourceText, targetLanguage, callback));

    /// <summary>Starts a translation by the second service; <paramref name="callback"/> gets (success, text) once.</summary>
    public void GoogleTranslateTextRoutine(string sourceText, string targetLanguage, LuaFunction? callback) =>
        StartRoutine(GoogleTranslateText(sourceText, targetLanguage, callback));

    /// <summary>The first service: the text in a JSON body, the key in a header.</summary>
    public IEnumerator TranslateText(string sourceText, string targetLanguage, LuaFunction? callback)
    {
        var settings = Translation;
        if (!CanTranslate(settings.FirstServiceReady, targetLanguage, FirstServiceError, callback)) yield break;
        var url = settings.FirstServiceUrl.TrimEnd('/') + "/translate?api-version=3.0&to=" + UrlEscaping.Escape(targetLanguage);
        var request = new WebRequest(url, "POST", new BufferDownloadHandler(MaxAnswerBytes),
            new UploadBody(TextBody(sourceText), "application/json; charset=utf-8"));
        request.SetRequestHeader("Ocp-Apim-Subscription-Key", settings.FirstServiceKey);
        request.SetRequestHeader("Ocp-Apim-Subscription-Region", "global");
        yield return Translate(request, settings.TimeoutSeconds, settings.FirstServiceKey, FirstServiceError, callback);
    }

    /// <summary>The second service: target, key and text in the query.</summary>
    public IEnumerator GoogleTranslateText(string sourceText, string targetLanguage, LuaFunction? callback)
    {
        var settings = Translation;
        if (!CanTranslate(settings.SecondServiceReady, targetLanguage, SecondServiceError, callback)) yield break;
        var url = settings.SecondServiceUrl.TrimEnd('/') + "/language/translate/v2?target=" + UrlEscaping.Escape(targetLanguage)
            + "&key=" + UrlEscaping.Escape(settings.SecondServiceKey) + "&q=" + UrlEscaping.Escape(sourceText);
        var request = new WebRequest(url, "GET", new BufferDownloadHandler(MaxAnswerBytes));
        yield return Translate(request, settings.TimeoutSeconds, settings.SecondServiceKey, SecondServiceError, callback);
    }

    /// <summary>[{"Text": source}] as UTF-8.</summary>
    static byte[] TextBody(string sourceText)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            json.WriteStartObject();
            json.WriteString("Text", sourceText);
            json.WriteEndObject();
            json.WriteEndArray();
        }
        return buffer.ToArray();
    }

    /// <summary>A request that cannot be made calls back (false, "") now, with one log line.</summary>
    static bool CanTranslate(bool configured, string targetLanguage, string errorLine, LuaFunction? callback)
    {
        string? why = !configured ? "the service is not configured"
            : !LanguageTag().IsMatch(targetLanguage) ? "the target language is not a language tag"
            : null;
        if (why is null) return true;
        callback?.Call(false, "");
        Logger.LogError(errorLine + why);
        return false;
    }

    static IEnumerator Translate(WebRequest request, int timeoutSeconds, string key, string errorLine, LuaFunction? callback)
    {
        using (request)
        {
            request.TimeoutSeconds = Math.Max(1, timeoutSeconds);
            request.Send();
            yield return request;
            bool ok = request.Result == WebRequestResult.Success;
            string text = ok ? ((BufferDownloadHandler)request.DownloadHandler).Text : "";
            try
            {
                callback?.Call(ok, text);
            }
            finally
            {
                if (!ok) Logger.LogError(errorLine + WithoutKey(request.Error ?? "", key));
            }
        }
    }

    /// <summary>An error text never carries the key, plain or escaped, whatever the transport put in it.</summary>
    static string WithoutKey(string error, string key) =>
        key.Length == 0 ? error : error.Replace(key, "***").Replace(UrlEscaping.Escape(key), "***");

    // A language tag as the services take them: "en", "zh-Hans", "pt-BR", "sr-Latn-RS".
    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8}){0,3}$")]
    private static partial Regex LanguageTag();
}
