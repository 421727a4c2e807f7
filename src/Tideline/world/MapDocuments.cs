/*
 * Turns the JSON text of a level document and of a terrain document into typed lists. ReadLevels
 * and ReadTerrain are the two ways in: both parse through Open, walk the tree and leave single
 * values to small helpers that check an element's kind before converting it. No state is kept
 * between calls, and the parsed document is disposed on return, so the results hold only plain
 * strings and numbers. Numbers written as texts are read with the invariant culture, so the
 * machine's locale does not change them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace CoreBase;

/// <summary>
/// Readers of the map's JSON documents. Each reads the whole document before anything is handed
/// back, so a document that fails part way changes nothing; a failure is an
/// <see cref="InvalidDataException"/> naming the first fault.
/// </summary>
internal static class MapDocuments
{
    /// <summary>
    /// Deeper nesting makes parsing fail, which Open reports like any other malformed text. The
    /// terrain layout needs six levels: root, "GameObjects", area, record, vector array and the
    /// object inside it.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new() { MaxDepth = 16 };

    /// <summary>The level document: "size" (cells per level cell) and "X;Y" → level, in document order.</summary>
    public static (int? Size, List<(MapCell Cell, int Level)> Cells) ReadLevels(string json)
    {
        using var doc = Open(json, "level document");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("level document: not a JSON object");
        // Stays null when the document has no "size"; if the key is repeated, the last one wins.
        // Repeated cell keys are not merged, so both entries reach the caller.
        int? size = null;
        var cells = new List<(MapCell, int)>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Name == "size") size = Integer(entry.Value, "size");
            else cells.Add((LevelCell(entry.Name), Integer(entry.Value, entry.Name)));
        }
        return (size, cells);
    }

    static MapCell LevelCell(string key)
    {
        // "3;-4" gives the cell (3, -4); "3", "3;4;5" and "3; 4" are refused, the last because of
        // its space.
        var parts = key.Split(';');
        if (parts.Length != 2 || !TryInteger(parts[0], out int x) || !TryInteger(parts[1], out int y))
            throw new InvalidDataException($"level document: the key \"{key}\" is not a cell \"X;Y\"");
        return new MapCell(x, y);
    }

    /// <summary>An integer written as a JSON number or as a text.</summary>
    static int Integer(JsonElement value, string key)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. A number
        // such as 2.5 or 3000000000 makes it return false and so ends at the throw below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)) return n;
        if (value.ValueKind == JsonValueKind.String && TryInteger(value.GetString()!, out n)) return n;
        throw new InvalidDataException($"level document: the value of \"{key}\" is not an integer");
    }

    /// <summary>
    /// Takes digits with an optional sign in front; spaces, separators, a decimal point or a value
    /// outside the int range give false.
    /// </summary>
    static bool TryInteger(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The terrain document: always <paramref name="areaCount"/> lists, entry i the objects of area i.</summary>
    public static List<List<terrainObject>> ReadTerrain(string json, int areaCount)
    {
        using var doc = Open(json, "terrain document");
        var root = doc.RootElement;
        // "ext" only has to be present: its value is not read, so even null passes.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ext", out _))
            throw new InvalidDataException("terrain document: \"ext\" is missing");
        if (!root.TryGetProperty("GameObjects", out var areas) || areas.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("terrain document: \"GameObjects\" is missing or not an array");
        // Too many areas is a fault, too few is not: with areaCount 4 and two lists in the
        // document, the loop at the end adds two empty lists, so callers can index by area.
        if (areas.GetArrayLength() > areaCount)
            throw new InvalidDataException($"terrain document: {areas.GetArrayLength()} areas, at most {areaCount}");
        var result = new List<List<terrainObject>>(areaCount);
        foreach (var area in areas.EnumerateArray())
        {
            // One list is added per area, so result.Count is the index of the area being read.
            if (area.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"terrain document: area {result.Count} is not an array");
            var objects = new List<terrainObject>(area.GetArrayLength());
            foreach (var record in area.EnumerateArray()) objects.Add(TerrainRecord(record));
            result.Add(objects);
        }
        while (result.Count < areaCount) result.Add(new List<terrainObject>());
        return result;
    }

    static terrainObject TerrainRecord(JsonElement record)
    {
        if (record.ValueKind != JsonValueKind.Object) throw new InvalidDataException("terrain document: an object record is not a JSON object");
        // The id must be a JSON text; unlike a level value, a bare number is refused here.
        string idText = Text(record, "id");
        if (!TryInteger(idText, out int id)) throw new InvalidDataException($"terrain document: the id \"{idText}\" is not an integer");
        return new terrainObject
        {
            id = id,
            name = Text(record, "name"),
            asset_name = Text(record, "s_name"),
            path = Text(record, "path"),
            pos = Vector(record, "position"),
            rotation = Vector(record, "rotation"),
            scale = Vector(record, "scale"),
        };
    }

    static string Text(JsonElement record, string key)
    {
        if (!record.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"terrain document: \"{key}\" is missing or not a text");
        return value.GetString()!;
    }

    /// <summary>An array whose first element holds "x", "y" and "z" as decimal texts.</summary>
    static Vector3 Vector(JsonElement record, string key)
    {
        // The order matters: GetArrayLength throws on a non-array, and array[0] needs at least one
        // element. Elements after the first are ignored.
        if (!record.TryGetProperty(key, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0
            || array[0].ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"terrain document: \"{key}\" is not an array holding an object");
        var xyz = array[0];
        return new Vector3(Decimal(xyz, key, "x"), Decimal(xyz, key, "y"), Decimal(xyz, key, "z"));
    }

    static float Decimal(JsonElement xyz, string key, string axis)
    {
        // Exponents are accepted, so "1.5e2" gives 150. "NaN" and "Infinity" also parse, and the
        // finite test turns them away.
        if (!xyz.TryGetProperty(axis, out var value) || value.ValueKind != JsonValueKind.String
            || !float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new InvalidDataException($"terrain document: \"{key}\".{axis} is not a decimal number written as a text");
        return f;
    }

    static JsonDocument Open(string json, string what)
    {
        // Null is parsed as an empty text and so fails as invalid JSON, keeping to the one
        // exception type. The caller owns the document and must finish with its elements before
        // disposing it.
        try { return JsonDocument.Parse(json ?? "", s_options); }
        catch (JsonException ex) { throw new InvalidDataException($"{what}: not valid JSON ({ex.Message})"); }
    }
}
