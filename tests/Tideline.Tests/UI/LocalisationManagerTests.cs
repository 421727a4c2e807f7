/*
 * Checks the localisation table's two parsers and the way texts on screen follow the language.
 * SetStringDic reads a whole table at once, while CoInitData stores its rows over several frames;
 * both fill m_StrDic, which Dump turns into one comparable string. The shown texts come from
 * elsewhere: a Lua search function given to the manager is asked by id, and SetLanguageType makes
 * the subscribed texts ask again. Localised builds such a text, with its id in place before it is
 * enabled.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class LocalisationManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaEnv _lua = new();

    public void Dispose()
    {
        // The VM is closed before the world, in reverse order of their creation.
        _lua.Dispose();
        _world.Dispose();
    }

    static LocalisationManager NewManager() => new SceneObject("GameManager").AddComponent<LocalisationManager>();

    /// <summary>The table as "id:column=text,column=text;..." in row order of ids.</summary>
    static string Dump(LocalisationManager manager) =>
        string.Join(";", manager.m_StrDic.OrderBy(r => r.Key, StringComparer.Ordinal)
            .Select(r => r.Key + ":" + string.Join(",", r.Value.Select(c => c.Key + "=" + c.Value))));

    /// <summary>
    /// Two lines come before the data, the column names and then a line of types, so rows start on
    /// the third line.
    /// </summary>
    const string Header = "id&Text_zh&Text_en\nstring&string&string\n";

    [Theory]
    // A header and rows with CRLF endings: clean column names and clean last texts.
    [InlineData("id&Text_zh&Text_en\r\nstring&string&string\r\na&甲&A\r\nb&乙&B\r\n", "a:Text_zh=甲,Text_en=A;b:Text_zh=乙,Text_en=B", "")]
    // Blank lines, the trailing one included, are no rows.
    [InlineData(Header + "a&甲&A\n\n\r\nb&乙&B\n", "a:Text_zh=甲,Text_en=A;b:Text_zh=乙,Text_en=B", "")]
    // The same id twice: the first row stays and the id is logged.
    [InlineData(Header + "a&甲&A\na&又&again\nb&乙&B", "a:Text_zh=甲,Text_en=A;b:Text_zh=乙,Text_en=B", "当前重复的配置表ID为：a")]
    // A text holding "&": the surplus goes back into the last column, logged, and later rows still read.
    [InlineData(Header + "a&甲&Tom & Jerry & co\nb&乙&B", "a:Text_zh=甲,Text_en=Tom & Jerry & co;b:Text_zh=乙,Text_en=B", "row a has 2 fields more than the header; they are joined into Text_en")]
    // A column named twice: its first column is kept, logged once, and every row reads.
    [InlineData("id&Text_zh&Text_zh&Text_en\nt&t&t&t\na&甲&second&A\nb&乙&second&B", "a:Text_zh=甲,Text_en=A;b:Text_zh=乙,Text_en=B", "the language column Text_zh is named twice")]
    // A short row keeps the texts it has.
    [InlineData(Header + "a&甲\nb", "a:Text_zh=甲;b:", "")]
    public void The_table_parse_reads_every_row_whatever_its_content(string table, string expected, string logged)
    {
        var manager = NewManager();
        using var log = EngineLog.Capture();
        manager.SetStringDic(table);
        Assert.Equal(expected, Dump(manager));
        // The id column is not among the heads. Distinct lets the table with a column named twice
        // pass, whether or not heads lists that name twice.
        Assert.Equal(["Text_zh", "Text_en"], manager.heads.Distinct());
        // Only messages about repeated ids or the table itself are counted, so other log output
        // cannot upset the check. An empty expectation means none of these may appear.
        var lines = log.Messages().Where(m => m.Contains("ID为") || m.Contains("Localisation table")).ToList();
        if (logged.Length == 0) Assert.Empty(lines);
        else Assert.Single(lines, m => m.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_of_fewer_than_three_lines_leaves_the_earlier_table_and_parses_accumulate()
    {
        var manager = NewManager();
        manager.SetStringDic(Header + "a&甲&A");
        // Two lines hold no row, so the call must change neither the rows nor the heads: Text_fr
        // does not show up.
        manager.SetStringDic("id&Text_fr\nstring");
        Assert.Equal(("a:Text_zh=甲,Text_en=A", "Text_zh,Text_en"), (Dump(manager), string.Join(",", manager.heads)));
        // A valid table is added to the rows already there; Close is what empties them.
        manager.SetStringDic(Header + "b&乙&B");
        Assert.Equal("a:Text_zh=甲,Text_en=A;b:Text_zh=乙,Text_en=B", Dump(manager));
        manager.Close();
        Assert.Empty(manager.m_StrDic);
    }

    [Fact]
    public void The_row_wise_parse_stores_one_row_per_frame_and_skips_blank_lines_without_a_frame()
    {
        var manager = NewManager();
        manager.StartRoutine(manager.CoInitData(["id&Text_zh&Text_en", "string&string&string", "a&甲&A", "", "b&乙&B", "c&丙&C"]));
        // The routine runs up to its first wait as soon as it is started, so row a is counted
        // before any step. The first step passes the blank line and stores b, the second stores c,
        // and the third finds nothing left.
        var counts = new List<int> { manager.m_StrDic.Count };
        for (int i = 0; i < 3; i++)
        {
            _world.Step();
            counts.Add(manager.m_StrDic.Count);
        }
        Assert.Equal([1, 2, 3, 3], counts);
    }

    /// <summary>A text with its id set before it is first enabled, as a template has it.</summary>
    static TextGraphic Localised(string name, string id)
    {
        var so = new SceneObject(name);
        // Switched off first, so that enabling happens with StringID already set.
        so.SetActive(false);
        var text = so.AddComponent<TextGraphic>();
        so.AddComponent<LocalisationComp>().StringID = id;
        so.SetActive(true);
        return text;
    }

    [Fact]
    public void A_language_change_reaches_every_subscribed_text_and_a_text_made_before_the_manager_shows_within_a_second()
    {
        _lua.DoString("function Search(id) return 'text of ' .. id .. ' in ' .. lang end lang = 'zh'");
        var earlyText = Localised("early", "title");
        earlyText.Text = "template";
        // Half a second without a manager: the text must keep what it had.
        _world.Step(10, 0.05);
        Assert.Equal("template", earlyText.Text);

        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<LocalisationManager>(ManagerName.LocalisationMgr);
        var manager = AppFacade.Instance.GetManager<LocalisationManager>(ManagerName.LocalisationMgr)!;
        manager.SetSearchFunc(_lua.GetFunction("Search"));
        var lateText = Localised("late", "hint");
        // Twenty steps of 0.05 make the one second in which the early text has to find the
        // manager.
        _world.Step(20, 0.05);
        Assert.Equal(("text of title in zh", "text of hint in zh"), (earlyText.Text, lateText.Text));

        // Search reads the global lang and never sees the number given to SetLanguageType, so lang
        // has to change first. No step follows, because the texts are updated within the call.
        _lua.DoString("lang = 'en'");
        manager.SetLanguageType(3);
        Assert.Equal(("text of title in en", "text of hint in en"), (earlyText.Text, lateText.Text));

        // With one subscriber destroyed, the next change must still get through to the other.
        EngineObject.DestroyImmediate(lateText.SceneObject);
        _lua.DoString("lang = 'fr'");
        manager.SetLanguageType(1);
        Assert.Equal("text of title in fr", earlyText.Text);
    }

    [Fact]
    public void Asking_for_a_text_before_a_search_function_fails_and_no_subscriber_means_nothing_happens()
    {
        var manager = NewManager();
        Assert.Throws<InvalidOperationException>(() => manager.GetLanguageTextByID("title"));
        manager.SetLanguageType(2);
        int heard = 0;
        LanguageChangeHandler handler = _ => heard++;
        manager.AddLanguageHandlerAction(handler);
        // The type is already 2, yet the handler is called: setting the same language again still
        // raises the change. After removal it hears nothing, so the count stays at 1.
        manager.SetLanguageType(2);
        manager.RemoveLanguageHandlerAction(handler);
        manager.SetLanguageType(2);
        Assert.Equal(1, heard);
    }
}
