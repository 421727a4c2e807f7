/*
 * Checks the two translation calls of LocalisationManager against a local HTTP service that
 * records requests and can be told to fail. Each test sends a text through Translate and a Lua
 * callback stores the outcome in a script table, which Answers reads back. Settle steps the world
 * until an answer arrives and then a little longer. Dispose adds a check to every test: neither of
 * the service's keys may appear in the log.
 */
using System.Text.Json;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.TranslationServer;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class TranslationTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaEnv _lua = new();
    readonly TranslationStandIn _service = new();
    readonly LogCapture _log = EngineLog.Capture();
    readonly LocalisationManager _manager;
    readonly LuaFunction _callback;

    public TranslationTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<LocalisationManager>();
        // The second address ends in a slash and the first does not, yet the paths compared below
        // hold no doubled slash. The one-second time-out keeps the stalling cases short.
        _manager.Translation = new TranslationSettings
        {
            FirstServiceUrl = _service.BaseUrl,
            FirstServiceKey = _service.FirstKey,
            SecondServiceUrl = _service.BaseUrl + "/",
            SecondServiceKey = _service.SecondKey,
            TimeoutSeconds = 1,
        };
        _lua.DoString("answers = {}");
        // Each call is stored as the flag, a bar and the text, so a failure with empty text reads
        // false| and cannot be mistaken for no call at all.
        _callback = (LuaFunction)_lua.DoString("return function(ok, text) answers[#answers + 1] = tostring(ok) .. '|' .. text end")[0]!;
    }

    public void Dispose()
    {
        // The check may throw, so the clean-up sits in the finally block and runs either way; a
        // capture or service left open could disturb later tests.
        try
        {
            // Whatever a test did, no key reached the log.
            Assert.DoesNotContain(_log.Entries, e => $"{e.Message}{e.StackTrace}".Contains(_service.FirstKey) || $"{e.Message}{e.StackTrace}".Contains(_service.SecondKey));
        }
        finally
        {
            _log.Dispose();
            _service.Dispose();
            _lua.Dispose();
            _world.Dispose();
        }
    }

    /// <summary>
    /// Joining an empty table gives an empty string, which the split option turns into an empty
    /// array. A line break inside an answer would split it in two, so the count holds for
    /// single-line answers.
    /// </summary>
    string[] Answers => ((string)_lua.DoString("return table.concat(answers, '\\n')")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    void Translate(string form, string text, string target)
    {
        // Any form other than first takes the second route.
        if (form == "first") _manager.TranslateTextRoutine(text, target, _callback);
        else _manager.GoogleTranslateTextRoutine(text, target, _callback);
    }

    /// <summary>Steps until the callback has run, then a few frames more so that a second call would show.</summary>
    string[] Settle()
    {
        StepUntil(_world, () => Answers.Length > 0, "the translation's callback");
        // Stopping at the first answer would hide a repeated callback, since the tests count the
        // answers.
        _world.Step(5);
        return Answers;
    }

    [Fact]
    public void The_first_form_posts_the_text_as_json_with_its_key_in_a_header_and_hands_back_the_answer_body()
    {
        Translate("first", "Tom & Jerry \"say\" 你好", "zh-Hans");
        var answer = Assert.Single(Settle());
        var call = Assert.Single(_service.Calls);
        Assert.Equal(("POST", "/translate?api-version=3.0&to=zh-Hans"), (call.Method, call.PathAndQuery));
        Assert.Equal(_service.FirstKey, call.Headers["Ocp-Apim-Subscription-Key"]);
        Assert.Equal("global", call.Headers["Ocp-Apim-Subscription-Region"]);
        Assert.Equal("application/json; charset=utf-8", call.Headers["Content-Type"]);
        // The body is parsed rather than compared as text, so the way quotes and Chinese
        // characters are escaped in the JSON is left open.
        Assert.Equal("Tom & Jerry \"say\" 你好", JsonDocument.Parse(call.Body).RootElement[0].GetProperty("Text").GetString());
        Assert.StartsWith("true|", answer);
        // The callback receives the raw response body, so the caller has to dig the translation
        // out of the JSON.
        var translated = JsonDocument.Parse(answer["true|".Length..]).RootElement[0].GetProperty("translations")[0];
        Assert.Equal("[zh-Hans] Tom & Jerry \"say\" 你好", translated.GetProperty("text").GetString());
    }

    [Fact]
    public void The_second_form_sends_target_key_and_escaped_text_in_the_query()
    {
        Translate("second", "Tom & Jerry + co?#", "de");
        var answer = Assert.Single(Settle());
        var call = Assert.Single(_service.Calls);
        Assert.Equal("GET", call.Method);
        // A bare & would end the q parameter, + could be read as a blank and # would cut the query
        // off, so they must arrive as %26, %2B and %23.
        Assert.Equal($"/language/translate/v2?target=de&key={_service.SecondKey}&q=Tom%20%26%20Jerry%20%2B%20co%3F%23", call.PathAndQuery);
        var translated = JsonDocument.Parse(answer["true|".Length..]).RootElement.GetProperty("data").GetProperty("translations")[0];
        Assert.Equal("[de] Tom & Jerry + co?#", translated.GetProperty("translatedText").GetString());
    }

    [Theory]
    [InlineData("first", TranslationFault.Fail, "microsofttranslator error:HTTP 500")]
    [InlineData("second", TranslationFault.Fail, "googletranslator error:HTTP 500")]
    [InlineData("first", TranslationFault.Stall, "microsofttranslator error:Request timeout")]   // past the time-out
    [InlineData("second", TranslationFault.Stall, "googletranslator error:Request timeout")]
    [InlineData("first", TranslationFault.Close, "microsofttranslator error:")]                 // the socket closes: a network error
    [InlineData("second", TranslationFault.Close, "googletranslator error:")]
    public void A_failed_translation_calls_back_false_and_empty_once_then_logs_its_error(string form, TranslationFault fault, string logged)
    {
        _service.Fault = fault;
        Translate(form, "hello", "fr");
        Assert.Equal(["false|"], Settle());
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        // Compared by prefix, because for a closed connection the rest of the message is the
        // network layer's own wording.
        Assert.StartsWith(logged, error, StringComparison.Ordinal);
        if (fault == TranslationFault.Close) Assert.DoesNotContain("HTTP ", error);   // a network error, not a status
    }

    [Theory]
    [InlineData("first", "microsofttranslator error:HTTP 401")]
    [InlineData("second", "googletranslator error:HTTP 400")]
    public void A_wrong_key_is_refused_by_the_service_and_stays_out_of_the_log(string form, string logged)
    {
        // The addresses and the time-out are kept, so the request still reaches the service and
        // the refusal comes from there as an HTTP status.
        _manager.Translation = _manager.Translation with
        {
            FirstServiceKey = new string('0', 32),
            SecondServiceKey = new string('x', 39),
        };
        Translate(form, "hello", "fr");
        Assert.Equal(["false|"], Settle());
        Assert.StartsWith(logged, Assert.Single(_log.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("first", "fr", true)]          // no key configured
    [InlineData("second", "fr", true)]
    [InlineData("first", "en&key=stolen", false)]   // a target that would add query parameters
    [InlineData("second", "de#x", false)]
    [InlineData("second", "", false)]
    public void A_request_that_cannot_be_made_calls_back_false_at_once_with_one_log_line_and_sends_nothing(string form, string target, bool dropKeys)
    {
        // In the other cases the settings stay valid, so the target alone causes the refusal.
        if (dropKeys) _manager.Translation = TranslationSettings.None;
        Translate(form, "hello", target);
        // Read before any frame is stepped, which proves that the callback ran inside the call
        // itself.
        Assert.Equal(["false|"], Answers);
        // Frames are stepped so that a late second callback or a delayed request would still be
        // caught by the checks below.
        _world.Step(5);
        Assert.Equal(["false|"], Answers);
        Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Empty(_service.Calls);
    }
}
