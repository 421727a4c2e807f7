using System.Globalization;
using System.Security.Cryptography;
using Tideline.Engine;

namespace CoreBase.ChannelSdk;

/// <summary>One call that reached the channel stand-in, with what it carried.</summary>
public readonly record struct ChannelCall(string Operation, string Payload);

/// <summary>
/// The channel SDK on the desktop: a local stand-in with the SDK's surface. It shows its privacy
/// dialog in the window, answers a login with a desktop account and records the reports and
/// shares it receives. Its results, and the calls of the desktop activity, reach the handle as
/// calls by method name on the object "EventHandle", one frame after they were posted.
/// Main thread only; one per runtime.
/// </summary>
public sealed class DesktopChannelSdk
{
    /// <summary>The action whose result names the sub-channel.</summary>
    public const string SubChannelAction = "getSubChannel";
    public const string SubChannel = "desktop";
    public const string UserName = "Desktop";

    // The function codes the handle uses: BBS, user centre, identity verification, pause, customer service.
    static readonly HashSet<int> s_supportedFunctions = [101, 102, 105, 107, 108];

    static DesktopChannelSdk? s_instance;

    readonly Runtime _runtime;
    readonly List<ChannelCall> _calls = new();
    readonly List<(string Method, string Argument, int Frame)> _posted = new();
    EventHandle? _listener;
    PrivacyDialog? _dialog;

    DesktopChannelSdk(Runtime runtime)
    {
        _runtime = runtime;
        Activity = new DesktopActivity(this);
    }

    public static DesktopChannelSdk Instance
    {
        get
        {
            if (s_instance?._runtime != Runtime.Current) s_instance = new DesktopChannelSdk(Runtime.Current);
            return s_instance;
        }
    }

    /// <summary>The application's current activity, which answers the permission questions.</summary>
    public DesktopActivity Activity { get; }

    /// <summary>What reached the stand-in, in order; never a login token.</summary>
    public IReadOnlyList<ChannelCall> Calls => _calls;

    public bool IsPrivacyDialogOpen => EngineObject.IsAlive(_dialog);

    public string DeviceId => AppHost.DeviceId;

    /// <summary>The channel's user id: the last login's, else empty.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The desktop is no numbered channel.</summary>
    public int? ChannelType => null;

    /// <summary>The handle that receives the results; setting it first also reports the finished initialisation.</summary>
    public void SetListener(EventHandle listener)
    {
        bool first = _listener is null;
        _listener = listener;
        if (first) PostResult("onInitSuccess");
    }

    public void ShowPrivacyDialog()
    {
        Record("privacyDialog");
        if (!IsPrivacyDialogOpen) _dialog = PrivacyDialog.Open(this);
    }

    /// <summary>The dialog's answer, as the SDK reports it.</summary>
    internal void PrivacyAnswered(bool accepted)
    {
        _dialog = null;
        PostResult(accepted ? "onPrivaceAgree" : "onPrivaceRefuse");
    }

    public void ReInit()
    {
        Record("reInit");
        PostResult("onInitSuccess");
    }

    public void Login()
    {
        Record("login");
        UserId = DeviceId;
        // A fresh token per login: it stays in memory and goes only to the listener.
        var user = new ChannelUser { uid = UserId, userName = UserName, token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) };
        PostResult("onLoginSuccess", ChannelJson.Write(user));
    }

    public void Logout()
    {
        Record("logout");
        UserId = "";
        PostResult("onLogoutSuccess");
    }

    /// <summary>Ends the game, as the SDK does after a refusal or a confirmed exit.</summary>
    public void ExitGame()
    {
        Record("exitGame");
        AppHost.Quit(0);
    }

    public void CreateRole(ChannelRoleInfo role) => Record("createRole", ChannelJson.Write(role));
    public void EnterGame(ChannelRoleInfo role) => Record("enterGame", ChannelJson.Write(role));
    public void UpdateRoleInfo(ChannelRoleInfo role) => Record("updateRoleInfo", ChannelJson.Write(role));
    public void EnterCustomerServiceCenter(ChannelRoleInfo role) => Record("customerServiceCenter", ChannelJson.Write(role));
    public void Share(ChannelShareInfo share) => Record("share", ChannelJson.Write(share));

    public void CallFunction(int code) => Record("function", code.ToString(CultureInfo.InvariantCulture));

    /// <summary>Function results the desktop has none of.</summary>
    public string CallFunctionWithResult(int code) => "";

    public bool IsFunctionSupported(int code) => s_supportedFunctions.Contains(code);

    public void ShowToolbar() => Record("showToolbar");
    public void HideToolbar() => Record("hideToolbar");

    /// <summary>The desktop has no channel configuration: every value is empty.</summary>
    public string GetConfigValue(string key) => "";

    public void CallAction(string methodName, object[] args) => Record("action", ActionText(methodName, args));

    public string CallActionResult(string methodName, object[] args)
    {
        Record("action", ActionText(methodName, args));
        return methodName == SubChannelAction ? SubChannel : "";
    }

    static string ActionText(string methodName, object[] args) =>
        methodName + "(" + string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")";

    void Record(string operation, string payload = "") => _calls.Add(new ChannelCall(operation, payload));

    void PostResult(string method, string argument = "")
    {
        if (_listener is not null) Post(method, argument);
    }

    // ---- Calls by name on "EventHandle" -------------------------------------------------------------
    /// <summary>Queues a call of <paramref name="method"/> on "EventHandle"; it arrives in a later frame.</summary>
    internal void Post(string method, string argument = "") => _posted.Add((method, argument, GameTime.FrameCount));

    /// <summary>The calls posted before this frame, in order; later ones wait for their frame.</summary>
    static readonly List<(string Method, string Argument)> s_noneDue = new();

    internal List<(string Method, string Argument)> TakeDue()
    {
        // Called every frame: nothing posted must cost nothing.
        if (_posted.Count == 0) return s_noneDue;
        int now = GameTime.FrameCount;
        var due = new List<(string Method, string Argument)>();
        int kept = 0;
        for (int i = 0; i < _posted.Count; i++)
        {
            var p = _posted[i];
            if (p.Frame < now) due.Add((p.Method, p.Argument));
            else _posted[kept++] = p;
        }
        _posted.RemoveRange(kept, _posted.Count - kept);
        return due;
    }
}

/// <summary>
/// The application's own activity on the desktop: a permission is held when the configuration's
/// granted set names it, and a request is answered as the platform would, by calling back
/// "AgreeBeJavaCallPermission" on "EventHandle" with the names asked for.
/// </summary>
public sealed class DesktopActivity
{
    readonly DesktopChannelSdk _sdk;
    readonly List<string[]> _requests = new();

    internal DesktopActivity(DesktopChannelSdk sdk) => _sdk = sdk;

    /// <summary>Every request made, in order.</summary>
    public IReadOnlyList<string[]> Requests => _requests;

    public bool IsHasPermission(string permission) => AppConfig.appConfig?.grantedPermissions.Contains(permission) == true;

    public void requstePermission(string[] permissions)
    {
        _requests.Add(permissions);
        _sdk.Post("AgreeBeJavaCallPermission", string.Join(",", permissions));
    }
}
