using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Utilities for scripts and native code: paths, digests, versions, preferences, conversions,
/// objects, text, files and platform facts. Five members are instance members, so scripts can
/// construct one.
/// </summary>
public partial class Util
{
    /// <summary>Open to scripts.</summary>
    public static List<string> luaPaths = new();

    /// <summary>Open to scripts.</summary>
    public static int EncryptLen = 16;

    static readonly Regex s_ideographs = new("[\u4E00-\u9FFF\u3400-\u4DBF\uF900-\uFAFF]+", RegexOptions.CultureInvariant);

    public Util() { }

    // ---- Paths -------------------------------------------------------------------

    static bool UpdateMode => AppConfig.appConfig?.updateMode == true;

    public static string DataPath =>
        UpdateMode ? AppHost.PersistentDataPath + "/" : AppHost.DataPath + "/StreamingAssets/";

    public static string MudleRoot =>
        (UpdateMode ? AppHost.PersistentDataPath : AppHost.DataPath) + "/Mudle/";

    /// <summary>The module root as a "file:///" URL; built from the path, since "file:///" + an absolute desktop path would name a network share.</summary>
    public static string MudleRootUrl => new Uri(MudleRoot).AbsoluteUri;

    public static string GetMudleLuaBundlePath(string mudle) => MudleRoot + ModuleName.Require(mudle) + "/lua";

    public static string GetMudleScenePath(string mudle)
    {
        var name = ModuleName.Require(mudle);
        return MudleRoot + name + "/" + name + AppConst.ScenePackageSuffix;
    }

    public static string GetRelativePath() => (AppHost.IsMobilePlatform ? "file:///" : "file://") + DataPath;

    /// <summary>The packaged content folder of a desktop build.</summary>
    public static string AppContentPath() => AppHost.DataPath + "/StreamingAssets/";

    public static string GetPlatformKey() => "android";

    // ---- Digests -----------------------------------------------------------------

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(ScriptFileAccess.ReadOrThrow(file, nameof(md5file)), FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    // ---- Versions ----------------------------------------------------------------

    /// <summary>
    /// 1 when <paramref name="verSrc"/> is the higher dotted version, -1 when lower, 0 when equal.
    /// A missing part counts as 0, so "1.2" is older than "1.2.5" and equal to "1.2.0".
    /// </summary>
    public static int CompareVersion(string verSrc, string verDst)
    {
        var src = verSrc.Split('.');
        var dst = verDst.Split('.');
        int result = 0;
        for (int i = 0; i < Math.Max(src.Length, dst.Length) && result == 0; i++)
        {
            int s = i < src.Length ? ParseVersionPart(src[i]) : 0;
            int d = i < dst.Length ? ParseVersionPart(dst[i]) : 0;
            result = s.CompareTo(d);
        }
        result = Math.Sign(result);
        EngineLog.Info("CompareVersion: " + verSrc + " " + verDst + " ret: " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    static int ParseVersionPart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    // ---- Saved preferences -----------------------------------------------------------

    public static void SetPlayerPrefsString(string key, string value) => SavedPreferences.SetString(key, value);

    public static string GetPlayerPrefsString(string key) => SavedPreferences.GetString(key, "");

    public static void PlayerPrefsSave() => SavedPreferences.Save();

    // ---- Conversions and values --------------------------------------------------------

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float, rounded to 2 decimals with ties to even.</summary>
    public static float Float(object o) =>
        MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static double LongToDouble(long val) => val;

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public static int Random(int min, int max) => max > min ? System.Random.Shared.Next(min, max) : min;

    /// <summary>A uniform float in [min, max].</summary>
    public static float Random(float min, float max) => min + System.Random.Shared.NextSingle() * (max - min);

    /// <summary>The text after the last "_"; the whole text when there is none.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static byte[] GetByteArray(string strText) => Encoding.UTF8.GetBytes(strText);

    /// <summary>Returns its input: scripts call it, but content is not enciphered.</summary>
    public static byte[] EncryptBytes(byte[] bytes) => bytes;

    /// <summary>Returns its input, the counterpart of <see cref="EncryptBytes"/>.</summary>
    public static byte[] DecryptBytes(byte[] bytes) => bytes;

    public int GetIntArr(int[] arr, int i) => arr[i];

    public void SetIntArr(int[] arr, int i, int v) => arr[i] = v;

    public int GetIntArrLength(int[] arr) => arr.Length;

    public List<string> NewListString() => new();

    public List<int> NewListInt() => new();

    // ---- Objects and scene ----------------------------------------------------------------

    public static bool GameObjectIsNull(SceneObject? obj) => EngineObject.IsUnset(obj);

    /// <summary>True for null and for a destroyed engine object; false for any other value.</summary>
    public static bool IsNull(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    public static SceneObject? Child(SceneObject go, string subnode) => Child(go.Transform, subnode);

    public static SceneObject? Child(Transform go, string subnode) => go.Find(subnode)?.SceneObject;

    /// <summary>The object at <paramref name="subnode"/> under the parent; null for a root.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform go, string subnode) => go.Parent?.Find(subnode)?.SceneObject;

    public static T? Get<T>(SceneObject? go, string subnode) where T : class =>
        EngineObject.IsUnset(go) ? null : Get<T>(go!.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : class =>
        EngineObject.IsUnset(go) ? null : go!.Find(subnode)?.SceneObject.GetComponent<T>();

    /// <summary>From a component's transform; a missing child fails.</summary>
    public static T? Get<T>(Component component, string subnode) where T : class =>
        component.Transform.Find(subnode)!.SceneObject.GetComponent<T>();

    /// <summary>Replaces every T on the object by one new T; the old ones go at the end of the frame.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (EngineObject.IsUnset(go)) return null;
        foreach (var old in go!.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() =>
        EngineObject.IsUnset(go) ? null : Add<T>(go!.SceneObject);

    /// <summary>Destroys every child, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (EngineObject.IsUnset(go)) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>The runtime's collection, the unreferenced engine assets, then a full Lua collection when "LuaManager" is registered.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        BuiltInResources.UnloadAll();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    /// <summary>One frame of waiting for a routine.</summary>
    public static IEnumerator GetNull()
    {
        yield return null;
    }

    // ---- Text ----------------------------------------------------------------------------

    /// <summary>Whether the text holds any CJK ideograph (unified, extension A or compatibility).</summary>
    public static bool ContainsTraditionalChinese(string input) => s_ideographs.IsMatch(input);

    public static string TraditionalChineseReplace(string input, string replaceStr) => s_ideographs.Replace(input, replaceStr);

    // ---- Files, network, platform and log ------------------------------------------------

    public static string GetFileText(string path) => File.ReadAllText(ScriptFileAccess.ReadOrThrow(path, nameof(GetFileText)));

    public static bool NetAvailable => AppHost.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => AppHost.Reachability == NetworkReachability.ViaLocalAreaNetwork;

    public static string getUDID() => AppHost.DeviceId;

    public static bool IsEditor() => false;

    public static bool IsLuaMode() => AppConfig.appConfig is not null;

    public static bool CheckEnvironment() => true;

    /// <summary>0: the packaged runtime files are only checked in an authoring build.</summary>
    public static int CheckRuntimeFile() => 0;

    public static void Log(string str) => EngineLog.Info(str);

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);
}
