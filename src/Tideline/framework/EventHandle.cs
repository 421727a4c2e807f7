/*
 * Carries calls both ways between the channel SDK, the activity and the scripts. OnFrame takes the
 * calls that are due from the SDK, looks each name up in s_calls and runs its handler, so handlers
 * run inside the frame loop. A handler can log its result and pass a numeric code with text to the
 * one listener that the scripts set. At start the saved privacy mark decides between the consent
 * dialog and the permission pass; consent given later reaches the same pass through
 * onPrivaceAgree. In the other direction, the public methods turn script calls and their JSON into
 * SDK calls.
 */
using System.Globalization;
using CoreBase.ChannelSdk;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// The system's side of the channel SDK and of the application's activity: privacy consent on a
/// first run, then the permission pass whose end opens the content update's gate; afterwards the
/// scripts drive the SDK and get its results as (code, text) through their listener. The SDK and
/// the activity call this object by method name; only the calls of <see cref="s_calls"/> are run.
/// </summary>
public class EventHandle : Component
{
    /// <summary>
    /// Serves as both the preference key and the value stored under it; start-up tests only that
    /// the key exists. Changing the text makes players who have already agreed see the dialog
    /// again.
    /// </summary>
    const string PrivacyAcceptedKey = "callShowPrivace()";
    /// <summary>
    /// Holds the end of the hold as Unix seconds in invariant text, the form ShowPermissionPopWin
    /// parses back.
    /// </summary>
    const string FutureTimeStampKey = "FutureTimeStamp";
    /// <summary>
    /// 172,800 seconds: a first pass at 1,000,000 stores 1,172,800, and until that time later
    /// passes ask for nothing.
    /// </summary>
    const long PermissionHoldSeconds = 48 * 60 * 60;

    static readonly string[] s_permissions =
    {
        "android.permission.VIBRATE", "android.permission.SYSTEM_OVERLAY_WINDOW", "android.permission.GET_TASKS",
        "android.permission.INTERNET", "android.permission.ACCESS_WIFI_STATE", "android.permission.CHANGE_WIFI_STATE",
        "android.permission.ACCESS_NETWORK_STATE", "android.permission.CHANGE_NETWORK_STATE", "android.permission.BLUETOOTH",
        "android.permission.REQUEST_INSTALL_PACKAGES",
    };

    /// <summary>What the SDK and the activity may call by name; anything else is refused.</summary>
    static readonly Dictionary<string, Action<EventHandle, string>> s_calls = new()
    {
        ["onInitSuccess"] = (h, _) => h.onInitSuccess(),
        ["onInitFailed"] = (h, msg) => h.onInitFailed(msg),
        ["onLoginSuccess"] = (h, user) => h.onLoginSuccess(ChannelJson.Read<ChannelUser>(user)),
        ["onSwitchAccountSuccess"] = (h, user) => h.onSwitchAccountSuccess(ChannelJson.Read<ChannelUser>(user)),
        ["onLoginFailed"] = (h, msg) => h.onLoginFailed(msg),
        ["onLogoutSuccess"] = (h, _) => h.onLogoutSuccess(),
        ["onExitSuccess"] = (h, _) => h.onExitSuccess(),
        ["onSucceed"] = (h, text) => h.onSucceed(text),
        ["onFailed"] = (h, msg) => h.onFailed(msg),
        ["onPrivaceAgree"] = (h, _) => h.onPrivaceAgree(),
        ["onPrivaceRefuse"] = (h, _) => h.onPrivaceRefuse(),
        ["AgreeBeJavaCallPermission"] = (h, str) => h.AgreeBeJavaCallPermission(str),
        ["RefuseBeJavaCallPermission"] = (h, str) => h.RefuseBeJavaCallPermission(str),
    };

    DesktopChannelSdk sdk = null!;
    bool _resuestedFinish;
    /// <summary>
    /// Null outside a pass and also during a pass inside the hold time; AgreeBeJavaCallPermission
    /// sends a request only when it holds at least one name.
    /// </summary>
    List<string>? requestList;
    DesktopActivity? _currentActivity;
    /// <summary>
    /// Null until a script calls SetListener. Results that arrive before then are dropped, not kept
    /// for later.
    /// </summary>
    Action<int, string>? _listener;

    /// <summary>The sub-channel the SDK named at start.</summary>
    public string ChannelId { get; private set; } = "";

    protected override void OnCreated() => sdk = DesktopChannelSdk.Instance;

    protected override void OnStarted()
    {
        // Registered before the dialog is requested, so this object is already the SDK's listener
        // when an answer comes.
        sdk.SetListener(this);
        if (SavedPreferences.HasKey(PrivacyAcceptedKey)) ShowPermissionPopWin();
        else sdk.ShowPrivacyDialog();
        ChannelId = sdk.CallActionResult(DesktopChannelSdk.SubChannelAction, []);
    }

    protected override void OnFrame()
    {
        // The name must match a key of s_calls exactly, case included. JSON arguments are parsed
        // inside the delegate, so text that cannot be read throws within the try below.
        foreach (var (method, argument) in sdk.TakeDue())
        {
            if (!s_calls.TryGetValue(method, out var call))
            {
                EngineLog.Warning($"EventHandle has no call \"{method}\"; ignored");
                continue;
            }
            // Caught for each call separately: a handler, or a script listener under it, that
            // throws is logged and the remaining due calls still run.
            try { call(this, argument); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    static void Log(string title, string message) => EngineLog.Info("标题：" + title + ",Message:" + message);

    /// <summary>
    /// The codes are a contract with the scripts: 0 and 1 for initialisation, 2 and 3 for login, 4
    /// for logout, 8 for exit, 9 and 10 for the general result, 11 and 12 for privacy. Renumbering
    /// one here breaks the scripts' side.
    /// </summary>
    void Notify(int code, string text) => _listener?.Invoke(code, text);

    // ---- Permission pass ---------------------------------------------------------------------------------
    public bool IsShowPermissionPopWin() => _resuestedFinish;

    public void ShowPermissionPopWin()
    {
        // Builds the list of missing permissions on the first pass, or once the saved time is
        // reached, then goes straight on to the finish. Within the hold the list stays null, so
        // the finish sends no request but still marks the pass as done.
        var activity = sdk.Activity;
        _currentActivity = activity;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // A saved time that does not read as whole seconds counts as never saved.
        bool saved = long.TryParse(SavedPreferences.GetString(FutureTimeStampKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long holdUntil);
        if (!saved)
        {
            // Written only when no readable time exists, and saved at once so that the hold
            // outlives this run.
            SavedPreferences.SetString(FutureTimeStampKey, (now + PermissionHoldSeconds).ToString(CultureInfo.InvariantCulture));
            SavedPreferences.Save();
        }
        if (!saved || now >= holdUntil)
            requestList = s_permissions.Where(p => !activity.IsHasPermission(p)).ToList();
        AgreeBeJavaCallPermission("");
    }

    /// <summary>The pass's finish; the activity calls it again after its request, when there is nothing left to send.</summary>
    public void AgreeBeJavaCallPermission(string str)
    {
        // The list is copied for the activity and then cleared, so the activity's later call finds
        // nothing to send and only sets the flag again. Without the clearing, each answer would
        // start another request.
        if (requestList is { Count: > 0 } && _currentActivity is not null)
            _currentActivity.requstePermission(requestList.ToArray());
        _currentActivity = null;
        requestList = null;
        _resuestedFinish = true;
    }

    public void RefuseBeJavaCallPermission(string str)
    {
        // Ends the pass as agreement does, but sends nothing: a refusal also lets
        // IsShowPermissionPopWin return true.
        _resuestedFinish = true;
        _currentActivity = null;
        requestList = null;
    }

    // ---- Results of the SDK ----------------------------------------------------------------------------
    void onInitSuccess()
    {
        Log("onInitSuccess", "");
        if (_listener is null) Log("onInitSuccess", "Logic Listener is null.");
        Notify(0, "");
    }

    void onInitFailed(string message)
    {
        Log("onInitFailed", "msg:" + message);
        Notify(1, message);
    }

    // The token goes to the listener only, never to the log.
    static void LogUser(ChannelUser user) =>
        Log("onLoginSuccess", "uid:" + user.uid + " ,username:" + user.userName + ", msg:" + user.errMsg);

    void onLoginSuccess(ChannelUser user)
    {
        LogUser(user);
        Log("onLoginSuccess", "callFunctionWithResult is" + sdk.CallFunctionWithResult(0));
        // The listener gets the whole user as JSON text, unlike the log line, which holds selected
        // fields.
        Notify(2, ChannelJson.Write(user));
    }

    void onSwitchAccountSuccess(ChannelUser user) => LogUser(user);

    void onLoginFailed(string message)
    {
        Log("onLoginFailed", "msg:" + message);
        Notify(3, message);
    }

    void onLogoutSuccess()
    {
        Log("onLogoutSuccess", "");
        Notify(4, "");
    }

    void onExitSuccess()
    {
        Log("onExitSuccess", "");
        // The listener is told before the SDK is asked to exit, so scripts can still act on code
        // 8.
        Notify(8, "");
        sdk.ExitGame();
    }

    void onSucceed(string text)
    {
        Log("onSucceed", text);
        Notify(9, text);
    }

    void onFailed(string message)
    {
        Log("onFailed", "msg:" + message);
        Notify(10, message);
    }

    void onPrivaceAgree()
    {
        // Consent is saved before anything else runs, so an exception in the permission pass
        // cannot lose it. Code 11 goes out after that pass has returned.
        SavedPreferences.SetString(PrivacyAcceptedKey, PrivacyAcceptedKey);
        SavedPreferences.Save();
        ShowPermissionPopWin();
        Notify(11, "");
    }

    void onPrivaceRefuse()
    {
        Log("onPrivaceRefuse", "onPrivaceRefuse");
        sdk.ExitGame();
        Notify(12, "");
    }

    // ---- For the scripts -----------------------------------------------------------------------------------
    public void SetListener(Action<int, string> listener) => _listener = listener;

    public void callShowPrivace() => sdk.ShowPrivacyDialog();

    public void reInit() => sdk.ReInit();

    public void Login()
    {
        Log("deviceId", sdk.DeviceId);
        sdk.Login();
    }

    public void Logout() => sdk.Logout();

    /// <summary>Only a channel with an exit dialog of its own confirms an exit; the desktop channel has none.</summary>
    public void Exit() { }

    public void CreatRole(string roleJsonString)
    {
        if (IsBlank(roleJsonString, "CreatRole()", "roleJsonString")) return;
        sdk.CreateRole(ChannelJson.Read<ChannelRoleInfo>(roleJsonString));
    }

    public void EnterGame(string roleJsonString)
    {
        if (IsBlank(roleJsonString, "EnterGame()", "roleJsonString")) return;
        // Parsed before function 105 is called: text that cannot be read throws here, with neither
        // SDK call made.
        var role = ChannelJson.Read<ChannelRoleInfo>(roleJsonString);
        // The player's real-name identity verification comes first.
        sdk.CallFunction(105);
        sdk.EnterGame(role);
    }

    public void UpdateRoleInfo(string roleJsonString)
    {
        if (IsBlank(roleJsonString, "UpdateRoleInfo()", "roleJsonString")) return;
        sdk.UpdateRoleInfo(ChannelJson.Read<ChannelRoleInfo>(roleJsonString));
    }

    public void EnterYunKeFuCenter(string roleJsonString)
    {
        if (IsBlank(roleJsonString, "EnterYunKeFuCenter()", "roleJsonString")) return;
        sdk.EnterCustomerServiceCenter(ChannelJson.Read<ChannelRoleInfo>(roleJsonString));
    }

    public void CallSDKShare(string sharedJsonString)
    {
        if (IsBlank(sharedJsonString, "CallSDKShare()", "sharedJsonString")) return;
        sdk.Share(ChannelJson.Read<ChannelShareInfo>(sharedJsonString));
    }

    static bool IsBlank(string json, string title, string what)
    {
        // True for null, empty or white-space text, after logging which argument was missing; the
        // caller then returns without reaching the SDK.
        if (!string.IsNullOrWhiteSpace(json)) return false;
        Log(title, what + " is empty");
        return true;
    }

    public void onEnterUserCenter() => sdk.CallFunction(102);
    public void onEnterBBS() => sdk.CallFunction(101);
    public void onEnterCustomer() => sdk.CallFunction(108);
    public void onShowToolbar() => sdk.ShowToolbar();
    public void onHideToolbar() => sdk.HideToolbar();

    public void onPauseGame()
    {
        // A scale of 0 stops scaled game time; onResumeGame sets it to 1, whatever it was before
        // the pause.
        GameTime.TimeScale = 0f;
        sdk.CallFunction(107);
    }

    public void onResumeGame() => GameTime.TimeScale = 1f;

    public void onUserId() => Log("userId", sdk.UserId);
    public void ongetDeviceId() => Log("deviceId", sdk.DeviceId);
    /// <summary>
    /// A channel type of null is logged as empty text.
    /// </summary>
    public void onChannelType() => Log("channelType", sdk.ChannelType?.ToString(CultureInfo.InvariantCulture) ?? "");
    public void onFuctionSupport(int type) => Log("fuctionSupport", sdk.IsFunctionSupported(type) ? "yes" : "no");
    public void onGetConfigValue(string key) => Log("onGetConfigValue", key + ":" + sdk.GetConfigValue(key));

    public void CallAction(string methodName, object[] objs) => sdk.CallAction(methodName, objs);
    public string CallActionResult(string methodName, object[] objs) => sdk.CallActionResult(methodName, objs);
}
