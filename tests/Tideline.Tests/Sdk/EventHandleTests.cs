using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoreBase;
using CoreBase.ChannelSdk;
using Tideline.Engine;

namespace Tideline.Tests.Sdk;

[Collection("Engine")]
public sealed class EventHandleTests : IDisposable
{
    /// <summary>
    /// The order matters: a request is compared name by name with a list in this order.
    /// </summary>
    static readonly string[] Permissions =
    {
        "VIBRATE", "SYSTEM_OVERLAY_WINDOW", "GET_TASKS", "INTERNET", "ACCESS_WIFI_STATE", "CHANGE_WIFI_STATE",
        "ACCESS_NETWORK_STATE", "CHANGE_NETWORK_STATE", "BLUETOOTH", "REQUEST_INSTALL_PACKAGES",
    };

    readonly TestWorld _world = new();
    /// <summary>
    /// Codes the tests look for are 11 after consent, 12 after refusal, 2 after login and 8 after a
    /// confirmed exit.
    /// </summary>
    readonly List<(int Code, string Text)> _heard = new();

    public void Dispose() => _world.Dispose();

    static DesktopChannelSdk Sdk => DesktopChannelSdk.Instance;

    static string Full(string shortName) => "android.permission." + shortName;

    /// <summary>The handle on the host object with the scripts' listener installed, before its start hook runs.</summary>
    EventHandle CreateHandle(IEnumerable<string>? granted = null, SceneObject? host = null)
    {
        // A null list grants all of Permissions, while an empty one grants none. The configuration
        // is replaced before the component is added, so the start hook sees these grants.
        AppConfig.appConfig = new AppConfig { cacheFonts = [], grantedPermissions = (granted ?? Permissions).Select(Full).ToList() };
        var handle = (host ?? new SceneObject("GameManager")).AddComponent<EventHandle>();
        handle.SetListener((code, text) => _heard.Add((code, text)));
        return handle;
    }

    /// <summary>
    /// The press is handled in the step made here. The release is just fed, and is seen in the next
    /// step the caller makes.
    /// </summary>
    void Click(RectTransform target)
    {
        var point = target.CanvasRect.Center;
        PointerInput.Feed(point, buttonDown: true);
        _world.Step();
        PointerInput.Feed(point, buttonDown: false);
    }

    static PrivacyDialog OpenDialog() => SceneObject.Find(PrivacyDialog.ObjectName)!.GetComponent<PrivacyDialog>()!;

    /// <summary>
    /// Reads the file and not SavedPreferences, so a value that was set but never written out is
    /// noticed.
    /// </summary>
    JsonObject PreferencesOnDisk() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_world.PersistentPath, "preferences.json")))!;

    [Fact]
    public void First_run_accepting_the_dialog_saves_the_consent_and_then_opens_the_gate()
    {
        var handle = CreateHandle();
        _world.Step();
        var dialog = OpenDialog();
        Assert.False(handle.IsShowPermissionPopWin());
        Assert.Equal(DesktopChannelSdk.SubChannel, handle.ChannelId);

        // A press beside the buttons does nothing.
        var beside = dialog.AcceptButton.CanvasRect;
        // The point lies 20 units to the right of the accept button, at the height of its centre.
        PointerInput.Feed(new System.Numerics.Vector2(beside.XMax + 20, beside.Center.Y), true);
        _world.Step();
        // The release gets its own step, so the click that follows counts as a new press.
        PointerInput.Feed(default, false);
        _world.Step();
        Assert.True(Sdk.IsPrivacyDialogOpen);

        Click(dialog.AcceptButton);
        Assert.False(Sdk.IsPrivacyDialogOpen);
        Assert.DoesNotContain(_heard, h => h.Code == 11);   // the answer arrives a frame later
        _world.Step();

        Assert.Null(SceneObject.Find(PrivacyDialog.ObjectName));
        // The full list is compared, so the initialisation's 0 comes before the consent's 11 and
        // nothing else is heard.
        Assert.Equal(new[] { 0, 11 }, _heard.Select(h => h.Code));
        Assert.True(handle.IsShowPermissionPopWin());
        var saved = PreferencesOnDisk();
        Assert.Equal("callShowPrivace()", (string?)saved["callShowPrivace()"]);
        // The hold time is saved even though every permission was already granted.
        Assert.NotNull(saved["FutureTimeStamp"]);
        Assert.False(AppHost.QuitRequested);
    }

    [Fact]
    public void Refusing_the_dialog_ends_the_application_and_the_gate_stays_shut()
    {
        using var log = EngineLog.Capture();
        var handle = CreateHandle();
        _world.Step();
        Click(OpenDialog().RefuseButton);
        _world.Step(3);

        Assert.True(AppHost.QuitRequested);
        Assert.Contains((12, ""), _heard);
        Assert.True(log.Contains("标题：onPrivaceRefuse,Message:onPrivaceRefuse"));
        Assert.Contains(new ChannelCall("exitGame", ""), Sdk.Calls);
        Assert.False(handle.IsShowPermissionPopWin());
        // A refusal leaves no consent behind, and no permission is requested either.
        Assert.False(SavedPreferences.HasKey("callShowPrivace()"));
        Assert.Empty(Sdk.Activity.Requests);
    }

    [Fact]
    public void A_later_run_shows_no_dialog_and_passes_the_gate_at_start()
    {
        // The consent is stored with the key's own text as its value, the same pair the first run
        // leaves on disk.
        SavedPreferences.SetString("callShowPrivace()", "callShowPrivace()");
        using var log = EngineLog.Capture();
        AppConfig.appConfig = new AppConfig { grantedPermissions = Permissions.Select(Full).ToList() };
        // Added directly, as CreateHandle would install the listener whose absence is checked
        // below.
        var handle = new SceneObject("GameManager").AddComponent<EventHandle>();
        _world.Step();
        Assert.True(handle.IsShowPermissionPopWin());
        Assert.False(Sdk.IsPrivacyDialogOpen);
        _world.Step();
        // No scripts' listener yet: the SDK's initialisation is only logged.
        Assert.True(log.Contains("标题：onInitSuccess,Message:Logic Listener is null."));
    }

    /// <summary>
    /// "*" stands for all of Permissions and an empty list for none; "future" and "past" become
    /// times relative to the test's start. With BLUETOOTH granted and a past time, the other nine
    /// are requested and the old time stays. With a future time nothing is requested, even though
    /// nothing is granted.
    /// </summary>
    public static TheoryData<string, string?, string, bool> PermissionCases => new()
    {
        // granted, saved "FutureTimeStamp", requested, the hold time saved anew
        { "*", null, "", true },
        { "", null, "*", true },
        { "VIBRATE,INTERNET", null, "SYSTEM_OVERLAY_WINDOW,GET_TASKS,ACCESS_WIFI_STATE,CHANGE_WIFI_STATE,ACCESS_NETWORK_STATE,CHANGE_NETWORK_STATE,BLUETOOTH,REQUEST_INSTALL_PACKAGES", true },
        { "", "future", "", false },
        { "*", "past", "", false },
        { "BLUETOOTH", "past", "VIBRATE,SYSTEM_OVERLAY_WINDOW,GET_TASKS,INTERNET,ACCESS_WIFI_STATE,CHANGE_WIFI_STATE,ACCESS_NETWORK_STATE,CHANGE_NETWORK_STATE,REQUEST_INSTALL_PACKAGES", false },
        // Saved times that do not read as whole seconds count as never saved.
        { "", "tomorrow", "*", true },
        { "", "1.5e9", "*", true },
        { "", "", "*", true },
    };

    [Theory]
    [MemberData(nameof(PermissionCases))]
    public void The_permission_pass_asks_for_what_is_not_granted_when_the_hold_is_over(string granted, string? stamp, string requested, bool renewed)
    {
        // Taken before the handle runs, so it is a lower bound for any time the handle saves.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        SavedPreferences.SetString("callShowPrivace()", "callShowPrivace()");
        // Null means that the key is never written, while an empty string is written as it is; the
        // two are separate cases in the table.
        string? savedStamp = stamp switch
        {
            null => null,
            "future" => (now + 3600).ToString(CultureInfo.InvariantCulture),
            "past" => (now - 10).ToString(CultureInfo.InvariantCulture),
            _ => stamp,
        };
        if (savedStamp is not null) SavedPreferences.SetString("FutureTimeStamp", savedStamp);
        // Dropping empty entries turns "" into no names; otherwise it would give one empty name,
        // and Full would make a bare prefix of it.
        static string[] Names(string list) => list == "*" ? Permissions : list.Split(',', StringSplitOptions.RemoveEmptyEntries);

        using var log = EngineLog.Capture();
        var handle = CreateHandle(Names(granted));
        _world.Step();
        Assert.True(handle.IsShowPermissionPopWin());
        var expected = Names(requested).Select(Full).ToArray();
        // All missing permissions go out in a single request. When none is due there is no request
        // at all, rather than an empty one.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string[]>() : new[] { expected }, Sdk.Activity.Requests);

        string stampNow = SavedPreferences.GetString("FutureTimeStamp");
        if (renewed)
        {
            // The hold lasts 48 hours, or 172800 seconds. The handle read the clock somewhere
            // between the two readings used as bounds, so a slow run does not fail.
            Assert.InRange(long.Parse(stampNow, CultureInfo.InvariantCulture), now + 48 * 3600, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 48 * 3600);
            Assert.Equal(stampNow, (string?)PreferencesOnDisk()["FutureTimeStamp"]);
        }
        else Assert.Equal(savedStamp, stampNow);

        // The activity answers a request by calling the finish again: nothing more is asked, nothing fails.
        _world.Step(3);
        Assert.Equal(expected.Length == 0 ? 0 : 1, Sdk.Activity.Requests.Count);
        Assert.True(handle.IsShowPermissionPopWin());
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void Calls_by_name_arrive_a_frame_later_and_only_from_the_allow_list()
    {
        using var log = EngineLog.Capture();
        // The caller's frame hook runs before the handle's in the same frame: the result must still wait.
        var host = new SceneObject("GameManager");
        // Added before the handle, so that its frame hook comes first.
        var caller = host.AddComponent<LoginInFrame>();
        var handle = CreateHandle(host: host);
        caller.Handle = handle;
        _world.Step();
        Sdk.Post("ShowPermissionPopWin");
        // SetListener is a public method of EventHandle, as CreateHandle shows, yet its name is
        // refused when posted.
        Sdk.Post("SetListener");
        _world.Step();

        Assert.False(handle.IsShowPermissionPopWin());
        Assert.True(log.Contains("EventHandle has no call \"ShowPermissionPopWin\"; ignored", LogLevel.Warning));
        Assert.True(log.Contains("EventHandle has no call \"SetListener\"; ignored", LogLevel.Warning));

        caller.LoginNow = true;
        _world.Step();
        // Login ran inside this step, and its answer must not be delivered before the next one.
        Assert.DoesNotContain(_heard, h => h.Code == 2);
        _world.Step();
        Assert.Contains(_heard, h => h.Code == 2);

        Sdk.Post("RefuseBeJavaCallPermission", "");
        _world.Step();
        // This posted call opens the gate without the dialog being answered and without any
        // permission request.
        Assert.True(handle.IsShowPermissionPopWin());
        Assert.Empty(Sdk.Activity.Requests);
    }

    /// <summary>
    /// Calls Login from within a frame hook, which a test cannot do between steps. The flag is
    /// cleared before the call, so setting it once gives one login.
    /// </summary>
    public sealed class LoginInFrame : Component
    {
        public EventHandle? Handle;
        public bool LoginNow;

        protected override void OnFrame()
        {
            if (!LoginNow) return;
            LoginNow = false;
            Handle!.Login();
        }
    }

    [Fact]
    public void Login_reaches_the_stand_in_and_the_listener_and_its_token_is_never_logged()
    {
        using var log = EngineLog.Capture();
        var handle = CreateHandle();
        _world.Step();
        handle.Login();
        _world.Step();

        // Fails on a second login answer as well as on a missing one.
        var (code, text) = Assert.Single(_heard, h => h.Code == 2);
        var user = JsonNode.Parse(text)!;
        // Compares the field names in order, so a renamed, added or moved field fails.
        Assert.Equal(new[] { "errMsg", "uid", "userName", "token" }, user.AsObject().Select(p => p.Key));
        Assert.Equal(AppHost.DeviceId, (string?)user["uid"]);
        string token = (string)user["token"]!;
        Assert.Matches("^[0-9a-f]{32}$", token);

        Assert.True(log.Contains("标题：deviceId,Message:" + AppHost.DeviceId));
        Assert.True(log.Contains($"标题：onLoginSuccess,Message:uid:{AppHost.DeviceId} ,username:{DesktopChannelSdk.UserName}, msg:"));
        Assert.True(log.Contains("标题：onLoginSuccess,Message:callFunctionWithResult is"));
        // The token was taken from the listener's own text, so this searches for the real value,
        // in stack traces as well as messages.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(token) || e.StackTrace.Contains(token));
        Assert.DoesNotContain(Sdk.Calls, c => c.Payload.Contains(token));
        Assert.Contains(new ChannelCall("login", ""), Sdk.Calls);

        // An SDK login with an empty token still reaches the listener, token field and all.
        Sdk.Post("onLoginSuccess", """{"errMsg":"","uid":"u1","userName":"n","token":""}""");
        _world.Step();
        Assert.Equal("", (string?)JsonNode.Parse(_heard[^1].Text)!["token"]);
    }

    [Theory]
    [InlineData("CreatRole", "createRole")]
    [InlineData("EnterGame", "enterGame")]
    [InlineData("UpdateRoleInfo", "updateRoleInfo")]
    [InlineData("EnterYunKeFuCenter", "customerServiceCenter")]
    public void Role_reports_reach_the_stand_in_as_role_records(string operation, string recorded)
    {
        var handle = CreateHandle();
        _world.Step();
        // The method is found by its name in the test data. Invoke wraps whatever it throws, which
        // is why the malformed case below looks at InnerException.
        var report = typeof(EventHandle).GetMethod(operation)!;
        void Report(string json) => report.Invoke(handle, [json]);

        // Calls recorded during start-up are skipped by this count, leaving those of the report.
        int before = Sdk.Calls.Count;
        Report("""{"serverID":"7","gameRoleName":"潮汐","gameRoleLevel":"12","unknown":"dropped"}""");
        var calls = Sdk.Calls.Skip(before).ToList();
        // EnterGame records a "function" call with 105 ahead of its role record; the other
        // operations record the role alone.
        Assert.Equal(operation == "EnterGame" ? 2 : 1, calls.Count);
        if (operation == "EnterGame") Assert.Equal(new ChannelCall("function", "105"), calls[0]);
        var role = JsonNode.Parse(calls[^1].Payload)!;
        Assert.Equal(recorded, calls[^1].Operation);
        // A known field missing from the input, such as partyName, comes out as an empty string,
        // whereas an unknown one is dropped. The level stays text.
        Assert.Equal(("7", "潮汐", "12", ""), ((string?)role["serverID"], (string?)role["gameRoleName"], (string?)role["gameRoleLevel"], (string?)role["partyName"]));
        Assert.Null(role["unknown"]);

        int count = Sdk.Calls.Count;
        using var log = EngineLog.Capture();
        Report("  ");
        Assert.True(log.Contains("Message:roleJsonString is empty"));
        var bad = Assert.Throws<System.Reflection.TargetInvocationException>(() => Report("{not json"));
        Assert.IsAssignableFrom<JsonException>(bad.InnerException);
        // Neither the blank nor the malformed report adds a call; for EnterGame that includes the
        // 105 call.
        Assert.Equal(count, Sdk.Calls.Count);
    }

    [Fact]
    public void A_share_reaches_the_stand_in_and_a_blank_one_is_only_logged()
    {
        using var log = EngineLog.Capture();
        var handle = CreateHandle();
        _world.Step();
        handle.CallSDKShare("""{"title":"潮汐线","url":"https://example.invalid/s","shareTo":"friends"}""");
        var share = JsonNode.Parse(Sdk.Calls.Single(c => c.Operation == "share").Payload)!;
        Assert.Equal(("潮汐线", "friends"), ((string?)share["title"], (string?)share["shareTo"]));

        handle.CallSDKShare("");
        Assert.True(log.Contains("标题：CallSDKShare(),Message:sharedJsonString is empty"));
        // Still the one share from above: the blank call added none.
        Assert.Single(Sdk.Calls, c => c.Operation == "share");
    }

    [Fact]
    public void A_confirmed_exit_tells_the_listener_and_then_ends_the_game()
    {
        CreateHandle();
        _world.Step();
        // Posted without a payload, which the listener receives as an empty text beside code 8.
        Sdk.Post("onExitSuccess");
        _world.Step();
        Assert.Equal((8, ""), _heard[^1]);
        Assert.True(AppHost.QuitRequested);
    }
}
