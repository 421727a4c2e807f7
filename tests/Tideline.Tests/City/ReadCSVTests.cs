using Tideline.Engine;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class ReadCSVTests : IDisposable
{
    readonly CityWorld _city = new();

    public void Dispose() => _city.Dispose();

    static string Rows(ReadCSV table) =>
        string.Join(" | ", table.m_csvInfoData.Select(r => $"[{r.Key}] {string.Join(",", r.Value.m_csvDataInfo)}"));

    public static TheoryData<string, string> Files => new()
    {
        { "id&name\nint&string", "" },                                    // only the header: no rows
        { "h1\nh2\na&1\nb&2\n", "[a] a,1 | [b] b,2" },                    // a final line break adds no row under ""
        { "h1\r\nh2\r\na&1\r\nsolo\r\n", "[a] a,1 | [solo] solo" },       // "\r\n" reads like "\n"; a one-field key loses its "\r"
        { "h\nh\na b & x y\t\n", "[a b ] ab,xy" },                       // the key as written, fields without whitespace
        { "h\nh\nk&&x&", "[k] k,,x," },                                   // empty fields count
        { "h\nh\na&1\n\n\nb&2", "[a] a,1 | [b] b,2" },                    // blank lines between rows are skipped
        { "h\nh\na&1\na&2\nb&3", "[a] a,1 | [b] b,3" },                   // a repeated key keeps the first row and loads on
        { "h\nh\n&x\n\r\n", "[] ,x" },                                    // the empty key is a key like any other
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Lines_become_rows_keyed_by_their_first_field(string content, string expected)
    {
        var table = new ReadCSV();
        table.LoadData(content);
        Assert.Equal(expected, Rows(table));
    }

    [Fact]
    public void A_repeated_key_is_logged_with_its_line_number()
    {
        var table = new ReadCSV();
        using var log = EngineLog.Capture();
        table.LoadData("h\nh\na&1\nb&2\na&3\n");
        Assert.True(log.Contains("line 5 repeats the key \"a\"", LogLevel.Error));
        Assert.Equal("1", table.GetValue("a", 2));
    }

    public static TheoryData<string?, int, string, int> Lookups => new()
    {
        { "a", 2, "1", 0 },
        { "a", 1, "a", 0 },       // column 1 is the key's own column
        { "b", 3, "", 1 },        // an empty field: logged once
        { "a", 3, "", 2 },        // past the row's end: the row and the table both log
        { "x", 2, "", 1 },        // no such row
        { "a", 0, "", 2 },        // columns count from 1; 0 reads as missing instead of failing the caller
        { null, 2, "", 1 },       // a script passing nil
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_give_the_field_or_the_empty_text_and_log(string? id, int column, string expected, int logged)
    {
        var table = new ReadCSV();
        table.LoadData("h\nh\na&1\nb&2&&4");
        using var log = EngineLog.Capture();
        Assert.Equal(expected, table.GetValue(id, column));
        Assert.Equal(logged, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Don't contain this content"));
    }

    [Fact]
    public void A_load_replaces_the_rows_of_the_previous_one()
    {
        var table = new ReadCSV();
        table.LoadData("h\nh\na&1");
        var first = table.m_csvInfoData;
        table.LoadData("h\nh\nb&2");
        Assert.Equal("[b] b,2", Rows(table));
        Assert.Single(first);
    }

    [Fact]
    public void A_table_loads_from_the_built_in_resources_and_a_missing_one_is_empty()
    {
        _city.World.WriteContent("Resources/Tables/Model.csv.txt", "\uFEFFid&level\r\nint&int\r\n101&1\r\n");
        Assert.Equal("1", new ReadCSV("Tables/Model.csv").GetValue("101", 2));

        using var log = EngineLog.Capture();
        var missing = new ReadCSV("Tables/Nothing.csv");
        Assert.Empty(missing.m_csvInfoData);
        Assert.True(log.Contains("Tables/Nothing.csv", LogLevel.Error));
    }

    [Fact]
    public void The_first_holder_registers_and_every_holder_loads_the_regional_unlock_table()
    {
        _city.World.CopyRepoContent("Resources/RegionalUnlock.csv.txt");
        var first = new SceneObject("csv1").AddComponent<ReadCSVMgr>();
        var second = new SceneObject("csv2").AddComponent<ReadCSVMgr>();
        Assert.Same(first, ReadCSVMgr.f_instance);
        Assert.Equal("Reef", second.m_readRegionalUnlock!.GetValue("2", 2));
        Assert.Null(first.m_readModelCSV);

        EngineObject.Destroy(first.SceneObject);
        _city.World.Step();
        Assert.Null(ReadCSVMgr.f_instance);
        var third = new SceneObject("csv3").AddComponent<ReadCSVMgr>();
        Assert.Same(third, ReadCSVMgr.f_instance);
    }
}
