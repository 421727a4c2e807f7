using System.Globalization;
using Tideline.Engine;

/// <summary>
/// One row of the model table, read and checked whole before a plot builds anything from it: the
/// numbers parse, the size is "W;H" of two positive numbers and the model template exists.
/// </summary>
public readonly record struct CapsuleModelRow(int Id, int Level, string Name, int Type, int Width, int Height, int Island)
{
    public const int ColumnLevel = 2;
    public const int ColumnName = 3;
    public const int ColumnType = 4;
    public const int ColumnSize = 5;
    public const int ColumnLevelUpFx = 6;
    public const int ColumnNextId = 7;
    public const int ColumnIsland = 8;

    /// <summary>The type of a plot that merges and drags at once.</summary>
    public const int Combinable = 1;

    /// <summary>The registered holder's model table; null (and the reason) when scripts have not installed it.</summary>
    public static ReadCSV? Table(out string error)
    {
        var table = ReadCSVMgr.f_instance?.m_readModelCSV;
        error = table is null ? "no model table is installed (ReadCSVMgr.m_readModelCSV)" : "";
        return table;
    }

    /// <summary>The row of the model id written as <paramref name="idText"/> ("007" reads row "7").</summary>
    public static bool TryRead(string? idText, out CapsuleModelRow row, out string error)
    {
        row = default;
        if (!TryInt(idText, out int id)) { error = $"the model id \"{idText}\" is not a whole number"; return false; }
        return TryRead(id, out row, out error);
    }

    public static bool TryRead(int id, out CapsuleModelRow row, out string error)
    {
        row = default;
        if (Table(out error) is not { } table) return false;
        string key = id.ToString(CultureInfo.InvariantCulture);
        var size = table.GetValue(key, ColumnSize).Split(';');
        string name = table.GetValue(key, ColumnName);
        if (size.Length != 2 || !TryInt(size[0], out int width) || !TryInt(size[1], out int height) || width < 1 || height < 1)
            error = $"model {key}: the size is not \"W;H\"";
        else if (!TryInt(table.GetValue(key, ColumnType), out int type)) error = $"model {key}: the type is not a number";
        else if (!TryInt(table.GetValue(key, ColumnLevel), out int level)) error = $"model {key}: the level is not a number";
        else if (!TryInt(table.GetValue(key, ColumnIsland), out int island)) error = $"model {key}: the island flag is not a number";
        else if (BuiltInResources.Load<Template>(name) is null) error = $"model {key}: no template \"{name}\"";
        else
        {
            row = new CapsuleModelRow(id, level, name, type, width, height, island);
            return true;
        }
        return false;
    }

    /// <summary>The next level's row, when the next id parses and its row reads whole; a top-level model has none.</summary>
    public bool TryReadNext(out CapsuleModelRow next, out string error)
    {
        next = default;
        if (Table(out error) is not { } table) return false;
        string nextText = table.GetValue(Id.ToString(CultureInfo.InvariantCulture), ColumnNextId);
        if (!TryInt(nextText, out int nextId)) { error = $"model {Id} has no next level"; return false; }
        return TryRead(nextId, out next, out error);
    }

    /// <summary>The name of the level-up effect's template; empty when the row names none.</summary>
    public string LevelUpFx() => Table(out _)?.GetValue(Id.ToString(CultureInfo.InvariantCulture), ColumnLevelUpFx) ?? "";

    public bool IsCombinable => Type == Combinable;

    static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
