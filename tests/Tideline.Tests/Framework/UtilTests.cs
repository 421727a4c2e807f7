/*
 * Checks the Util helpers in two groups. UtilValueTests covers hashing, random numbers, versions,
 * conversions and text, which need no set-up. UtilEngineTests covers paths, preferences and scene
 * objects, and builds a TestWorld for each test because those helpers read static engine state
 * such as AppConfig.appConfig and AppHost. Destruction and routines move on when the world is
 * stepped, so those tests act, call Step, and then look at the outcome.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>Digests, versions, conversions and text: no engine state.</summary>
public class UtilValueTests
{
    /// <summary>
    /// The last row is one character but three UTF-8 bytes, so hashing the UTF-16 form would give
    /// another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("海", "9aa7f82989fa0f1920934ebd2cfbd1a9")]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
    }

    /// <summary>
    /// For (3, 7) the possible values are 3, 4, 5 and 6, and for (-2, -1) just -2.
    /// </summary>
    [Theory]
    [InlineData(3, 7)] // integers: the upper bound is never drawn
    [InlineData(-2, -1)]
    [InlineData(5, 5)] // an empty range gives its lower bound
    public void Random_integers_stay_in_the_half_open_range(int min, int max)
    {
        var drawn = Enumerable.Range(0, 500).Select(_ => Util.Random(min, max)).ToHashSet();
        // For (5, 5), max - 1 is 4 and lies below min, so the upper end is raised back to 5.
        Assert.All(drawn, v => Assert.InRange(v, min, Math.Max(min, max - 1)));
        // Also requires that each possible value turns up: 7 - 3 gives 4 distinct numbers. With
        // 500 draws, missing one of four by chance is practically impossible. An empty range still
        // yields one value, hence the floor of 1.
        Assert.Equal(Math.Max(1, max - min), drawn.Count);
    }

    [Fact]
    public void Random_floats_stay_in_the_closed_range()
    {
        Assert.All(Enumerable.Range(0, 500).Select(_ => Util.Random(0.5f, 1.5f)), v => Assert.InRange(v, 0.5f, 1.5f));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }

    /// <summary>
    /// In the first row the leading parts tie and 10 beats 9, where a text comparison would put
    /// "10" before "9".
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.9.9", "1.10.0", -1)]
    [InlineData("1.2.5", "1.3", -1)]
    [InlineData("1.2", "1.2.5", -1)]   // a missing part counts as 0
    [InlineData("1.2.5", "1.2", 1)]    // a shorter second version does not fail
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("2", "10", -1)]        // numbers, not text order
    [InlineData("3.0.1", "3.0.1", 0)]
    public void CompareVersion_compares_numeric_parts(string src, string dst, int expected)
    {
        Assert.Equal(expected, Util.CompareVersion(src, dst));
    }

    /// <summary>
    /// The parts ahead of the bad one are equal in both rows, so the comparison has to reach it. An
    /// empty part, as in "1..2", is an error and does not count as 0, unlike a part missing at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("1..2", "1.0.2")]
    [InlineData("1.a", "1.1")]
    public void CompareVersion_fails_on_parts_that_are_not_numbers(string src, string dst)
    {
        Assert.Throws<FormatException>(() => Util.CompareVersion(src, dst));
    }

    /// <summary>
    /// Without an underscore the whole text comes back, and with one at the very end the result is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("a_b_42", "42")]
    [InlineData("42", "42")]
    [InlineData("player_", "")]
    [InlineData("_7", "7")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: 0.125 goes down to 0.12 and
    /// 0.375 up to 0.38. Rounding halves up would give 0.13 for the first. The rows also box a
    /// double, a string and an int, since the parameter is an object.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]   // the tie goes to even
    [InlineData(0.375, 0.38f)]
    [InlineData(2.346, 2.35f)]
    [InlineData("2.346", 2.35f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_decimals_ties_to_even(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    /// <summary>
    /// A plain cast would cut 13.5 down to 13, so that row tells rounding from truncation.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(12.5, 12)]   // the general conversion rounds halves to even
    [InlineData(13.5, 14)]
    [InlineData(true, 1)]
    public void Int_uses_the_general_conversion(object value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
    }

    /// <summary>
    /// A comma is accepted neither as a decimal sign nor as a group separator when a whole number
    /// is parsed, so "1,5" fails instead of becoming 1 or 15.
    /// </summary>
    [Fact]
    public void Conversions_fail_on_values_that_are_not_numbers()
    {
        Assert.Throws<FormatException>(() => Util.Int("twelve"));
        Assert.Throws<FormatException>(() => Util.Long("1,5"));
        Assert.Throws<FormatException>(() => Util.Float("x"));
    }

    /// <summary>
    /// The value is bracketed by two readings of the same clock. Both ends are inclusive, so three
    /// calls within one millisecond pass as well.
    /// </summary>
    [Fact]
    public void GetTime_is_unix_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(now, before, after);
    }

    /// <summary>
    /// Despite the method's name, any ideograph in the tested ranges counts, wherever it stands in
    /// the text.
    /// </summary>
    [Theory]
    [InlineData("hello", false)]
    [InlineData("海軍", true)]      // unified ideographs
    [InlineData("a㐀b", true)]      // extension A
    [InlineData("x\uF900", true)]  // compatibility ideograph
    [InlineData("かな", false)]      // kana are not ideographs
    public void ContainsTraditionalChinese_finds_any_ideograph(string input, bool expected)
    {
        Assert.Equal(expected, Util.ContainsTraditionalChinese(input));
    }

    /// <summary>
    /// The two neighbouring ideographs become one asterisk; replacing character by character would
    /// give "a**b*c".
    /// </summary>
    [Fact]
    public void TraditionalChineseReplace_replaces_each_run_once()
    {
        Assert.Equal("a*b*c", Util.TraditionalChineseReplace("a海軍b城c", "*"));
    }

    /// <summary>
    /// An iterator method's enumerator throws from Reset, so a caller that needs the pause again
    /// has to call GetNull again.
    /// </summary>
    [Fact]
    public void GetNull_yields_one_null_and_cannot_be_reset()
    {
        var steps = Util.GetNull();
        Assert.True(steps.MoveNext());
        Assert.Null(steps.Current);
        Assert.False(steps.MoveNext());
        Assert.Throws<NotSupportedException>(() => steps.Reset());
    }
}

/// <summary>Paths, preferences and scene objects on a fresh engine.</summary>
[Collection("Engine")]
public sealed class UtilEngineTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Md5file_hashes_the_whole_file()
    {
        var file = Path.Combine(_world.PersistentPath, "hashed.bin");
        // The size is well above common read buffer sizes, so a hash of just the first chunk would
        // show. The fixed seed keeps a failure repeatable.
        var bytes = new byte[100_000];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), Util.md5file(file));
        // WriteAllText emits UTF-8 without a byte order mark, so the file is exactly three bytes
        // and its digest equals that of the string "abc".
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
    }

    [Fact]
    public void Md5file_of_a_missing_file_fails_with_the_underlying_message()
    {
        var missing = Path.Combine(_world.PersistentPath, "tideline-no-such-" + Guid.NewGuid().ToString("N"));
        // ThrowsAny leaves the exception type open; what is held fixed is the prefix and that the
        // underlying message, with the file name in it, survives the wrapping.
        var ex = Assert.ThrowsAny<Exception>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        Assert.Contains(Path.GetFileName(missing), ex.Message);
    }

    [Fact]
    public void Paths_without_update_mode_use_the_data_folder()
    {
        AppConfig.appConfig = new AppConfig { updateMode = false };
        var data = AppHost.DataPath;
        Assert.Equal(data + "/StreamingAssets/", Util.DataPath);
        Assert.Equal(data + "/Mudle/", Util.MudleRoot);
        // A file URL of the folder itself, not of a network share named like its first segment.
        Assert.Equal("file://" + data + "/Mudle/", Util.MudleRootUrl);
        Assert.Equal(Util.MudleRoot, new Uri(Util.MudleRootUrl).LocalPath);
        Assert.Equal(data + "/Mudle/Lobby/lua", Util.GetMudleLuaBundlePath("Lobby"));
        Assert.Equal(data + "/Mudle/Lobby/Lobby" + AppConst.ScenePackageSuffix, Util.GetMudleScenePath("Lobby"));
        Assert.Equal("file://" + data + "/StreamingAssets/", Util.GetRelativePath());
    }

    /// <summary>
    /// Update mode swaps the root for the persistent folder itself, with no StreamingAssets below
    /// it, while the layout under Mudle stays the same.
    /// </summary>
    [Fact]
    public void Paths_in_update_mode_use_the_persistent_folder()
    {
        AppConfig.appConfig = new AppConfig { updateMode = true };
        var persistent = AppHost.PersistentDataPath;
        Assert.Equal(persistent + "/", Util.DataPath);
        Assert.Equal(persistent + "/Mudle/", Util.MudleRoot);
        Assert.Equal(persistent + "/Mudle/Base/lua", Util.GetMudleLuaBundlePath("Base"));
        // The packaged content does not move with update mode.
        Assert.Equal(AppHost.DataPath + "/StreamingAssets/", Util.AppContentPath());
    }

    /// <summary>
    /// The rows cover climbing out, the bare parent, climbing from inside, a rooted path, a
    /// backslash and the empty name. The backslash needs its own row because on Unix it is an
    /// ordinary file name character, so a check for the platform's separator would let it through.
    /// </summary>
    [Theory]
    [InlineData("../Lobby")]
    [InlineData("..")]
    [InlineData("Lobby/../../x")]
    [InlineData("/etc")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Module_paths_refuse_names_that_are_not_plain(string mudle)
    {
        Assert.Throws<ArgumentException>(() => Util.GetMudleLuaBundlePath(mudle));
        Assert.Throws<ArgumentException>(() => Util.GetMudleScenePath(mudle));
    }

    [Fact]
    public void Preferences_read_empty_for_unset_keys_and_survive_a_reload()
    {
        Assert.Equal("", Util.GetPlayerPrefsString("never-set"));
        Util.SetPlayerPrefsString("lang", "中文");
        // Saving has to come before the folder is assigned below, as that assignment rereads the
        // file and the last check is about what reached the disk.
        Util.PlayerPrefsSave();
        AppHost.PersistentDataPath = _world.PersistentPath; // reads the file again
        Assert.Equal("中文", Util.GetPlayerPrefsString("lang"));
    }

    /// <summary>
    /// The first check relies on the fresh world having no configuration loaded; one left over from
    /// another test would break it.
    /// </summary>
    [Fact]
    public void Lua_mode_follows_the_loaded_configuration()
    {
        Assert.False(Util.IsLuaMode());
        AppConfig.appConfig = new AppConfig();
        Assert.True(Util.IsLuaMode());
    }

    [Fact]
    public void Null_tests_count_destroyed_objects_as_null()
    {
        var obj = new SceneObject("A");
        Assert.False(Util.IsNull(obj));
        Assert.False(Util.GameObjectIsNull(obj));
        Assert.False(Util.IsNull("not an engine object"));
        Assert.True(Util.IsNull(null));
        // The C# reference stays non-null after this, so a plain comparison with null would not
        // notice. DestroyImmediate takes effect at once and needs no Step before the checks.
        EngineObject.DestroyImmediate(obj);
        Assert.True(Util.IsNull(obj));
        Assert.True(Util.GameObjectIsNull(obj));
    }

    [Fact]
    public void Child_peer_and_get_follow_relative_paths()
    {
        var root = new SceneObject("Root");
        // The root carries a Marker too, so a Get that ignored the path would return this one and
        // fail the checks below.
        var onRoot = root.AddComponent<Marker>();
        var panel = Under(root, "Panel");
        var title = Under(panel, "Title");
        var marker = title.AddComponent<Marker>();
        var side = Under(root, "Side");

        Assert.Same(title, Util.Child(root, "Panel/Title"));
        Assert.Same(title, Util.Child(root.Transform, "Panel/Title"));
        Assert.Null(Util.Child(root, "Panel/Missing"));
        Assert.Same(side, Util.Peer(panel, "Side"));
        Assert.Null(Util.Peer(root, "Side")); // a root has no parent to look under
        Assert.Same(marker, Util.Get<Marker>(root, "Panel/Title"));
        Assert.Same(marker, Util.Get<Marker>(root.Transform, "Panel/Title"));
        // The cast picks the Component overload, just as the cast of null below picks the
        // SceneObject one.
        Assert.Same(marker, Util.Get<Marker>((Component)onRoot, "Panel/Title"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "Panel/Title"));
        Assert.Null(Util.Get<Marker>(root, "Nowhere"));
    }

    /// <summary>
    /// The overloads differ on a missing child: starting from a scene object or transform gives
    /// null, starting from a component throws. Callers that switch between them must allow for
    /// this.
    /// </summary>
    [Fact]
    public void Get_from_a_component_fails_on_a_missing_child_and_child_fails_on_null()
    {
        var marker = new SceneObject("Root").AddComponent<Marker>();
        Assert.Throws<NullReferenceException>(() => Util.Get<Marker>((Component)marker, "Missing"));
        Assert.Throws<NullReferenceException>(() => Util.Child((SceneObject)null!, "x"));
        Assert.Throws<NullReferenceException>(() => Util.Peer((Transform)null!, "x"));
    }

    [Fact]
    public void Add_leaves_exactly_the_new_component_once_the_frame_has_ended()
    {
        var obj = new SceneObject("A");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Marker>();

        var added = Util.Add<Marker>(obj);
        // The earlier components are destroyed at the end of the frame, so without this step they
        // could still be counted beside the new one.
        _world.Step();

        Assert.NotNull(added);
        Assert.Same(added, Assert.Single(obj.GetComponents<Marker>()));
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
    }

    [Fact]
    public void ClearChild_destroys_every_child_last_first_at_the_end_of_the_frame()
    {
        var root = new SceneObject("Root");
        var order = new List<string>();
        foreach (var name in new[] { "a", "b", "c" })
            Under(root, name).AddComponent<Marker>().Destroyed = order.Add;

        Util.ClearChild(root.Transform);
        // The children are still attached until the frame ends, so code that refills the parent
        // right after ClearChild still finds the old ones there.
        Assert.Equal(3, root.Transform.ChildCount);
        _world.Step();

        Assert.Equal(new[] { "c", "b", "a" }, order);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    /// <summary>
    /// StartRoutine runs up to the yielded null and stops there; the next Step resumes the routine
    /// and finishes it.
    /// </summary>
    [Fact]
    public void GetNull_holds_a_routine_for_one_frame()
    {
        var host = new SceneObject("Host").AddComponent<Marker>();
        var routine = host.StartRoutine(Util.GetNull());
        Assert.False(routine.IsDone);
        _world.Step();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void CompareVersion_writes_its_log_line()
    {
        using var log = EngineLog.Capture();
        Util.CompareVersion("1.2", "1.2.5");
        Assert.Contains("CompareVersion: 1.2 1.2.5 ret: -1", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ClearMemory_forgets_loaded_built_in_resources()
    {
        _world.WriteContent("Resources/note.txt", "one");
        var first = BuiltInResources.Load<TextAsset>("note");
        _world.WriteContent("Resources/note.txt", "two");
        // Getting the same object back although the file has changed shows that a cache is at
        // work. Without this check the last assertion would also pass if nothing were cached.
        Assert.Same(first, BuiltInResources.Load<TextAsset>("note"));

        Util.ClearMemory();

        Assert.Equal("two", BuiltInResources.Load<TextAsset>("note")!.Text);
    }

    static SceneObject Under(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public sealed class Marker : Component
    {
        public Action<string>? Destroyed;
        /// <summary>
        /// Passes the object's name, which is how ClearChild's test learns the order of
        /// destruction. With no callback set, nothing happens.
        /// </summary>
        protected override void OnDestroying() => Destroyed?.Invoke(Name);
    }
}
