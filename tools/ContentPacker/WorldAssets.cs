using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tideline.ContentPacker;

/// <summary>
/// The world map's assets are described as text and written out at pack time, so no map data or
/// model is kept in the repository: each "NAME.world.json" lists the sea's objects, and the folder
/// NAME beside it receives the grid asset, the level and terrain documents and one template per model kind (islands, lighthouses, ships as compositions of primitives).
/// </summary>
public static class WorldAssets
{
    public const string Suffix = ".world.json";

    /// <summary>World units per map cell, and cells per terrain area side, as the client reads them.</summary>
    const int CellUnits = 40, AreaCells = 180, MapCells = 1800;
    const int MaxObjects = 1000, MaxRadiusCells = 60, LandType = 1;
    const string TerrainFolder = "Res/Prefabs/Terrain/";

    public sealed class World
    {
        [JsonPropertyName("objects")] public List<Placed> Objects { get; set; } = new();
        /// <summary>Map cells by id: a marker each, shown when scripts switch the cell on.</summary>
        [JsonPropertyName("mapCells")] public List<MapCellMark> MapCells { get; set; } = new();
    }

    public sealed class MapCellMark
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("x")] public double X { get; set; }
        [JsonPropertyName("z")] public double Z { get; set; }
    }

    /// <summary>One object: its kind (a model), name, ground position and turn, and for islands the land radius.</summary>
    public sealed class Placed
    {
        [JsonPropertyName("kind")] public string Kind { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("x")] public double X { get; set; }
        [JsonPropertyName("z")] public double Z { get; set; }
        [JsonPropertyName("turn")] public double Turn { get; set; }
        [JsonPropertyName("scale")] public double Scale { get; set; } = 1;
        [JsonPropertyName("level")] public int Level { get; set; }
    }

    public static void GenerateAll(string contentDir, List<string> problems) =>
        Packer.FromDescriptions(contentDir, Suffix, problems, file =>
        {
            var world = JsonSerializer.Deserialize<World>(File.ReadAllBytes(file), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                        ?? throw new InvalidDataException("the description is empty");
            foreach (var (path, text) in Generate(world))
                Write(Path.Combine(file[..^Suffix.Length], path), Encoding.UTF8.GetBytes(text));
            Write(Path.Combine(contentDir, "Resources", "Tex", "ZoneEdge.png"), ZoneSprite(border: true));
            Write(Path.Combine(contentDir, "Resources", "Tex", "ZoneInside.png"), ZoneSprite(border: false));
            Write(Path.Combine(contentDir, "Resources", "Tex", "March.png"), MarchStripes());
            Write(Path.Combine(contentDir, "Resources", LighthouseLightmapPath + ".png"), LighthouseLightmap());
        });

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Packer.WriteIfChanged(path, bytes);
    }

    /// <summary>A 16 × 16 white square, its border a grey line on an edge tile so that a zone's outline shows.</summary>
    static byte[] ZoneSprite(bool border) => Png(16, 16, (x, y) =>
    {
        bool edge = border && (x == 0 || y == 0 || x == 15 || y == 15);
        byte v = edge ? (byte)150 : (byte)255;
        return (v, v, v);
    });

    /// <summary>The march line's texture: bright and dim bands across its length, which the line scrolls.</summary>
    static byte[] MarchStripes() => Png(16, 4, (x, _) => x < 8 ? ((byte)255, (byte)236, (byte)140) : ((byte)120, (byte)90, (byte)40));

    /// <summary>The lighthouse's baked light: the lamp's warm glow on the tower, in place of the sun.</summary>
    public static readonly (byte R, byte G, byte B) LighthouseBaked = (255, 200, 140);

    static byte[] LighthouseLightmap() => Png(4, 4, (_, _) => LighthouseBaked);

    /// <summary>An opaque RGBA image, rows top down, without filtering.</summary>
    static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        int stride = 1 + width * 4; // each row starts with its filter byte (none)
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                int at = y * stride + 1 + x * 4;
                (rows[at], rows[at + 1], rows[at + 2], rows[at + 3]) = (r, g, b, 255);
            }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>The files of one world, by path relative to its folder (which the package maps to "Res/").</summary>
    public static IEnumerable<(string Path, string Text)> Generate(World world) =>
        MapData(world).Concat(Models()).Concat(MapCellMarkers(world));

    // Written so that a NaN is off the map too.
    static bool OnMap(double x, double z) => x >= 0 && x < MapCells * CellUnits && z >= 0 && z < MapCells * CellUnits;

    /// <summary>The grid asset (land under the islands), the level document and the terrain document, objects by area.</summary>
    static IEnumerable<(string Path, string Text)> MapData(World world)
    {
        if (world.Objects.Count > MaxObjects) throw new InvalidDataException($"at most {MaxObjects} objects");
        var areas = new List<JsonArray>();
        var cells = new SortedDictionary<(int X, int Y), int>();
        var levels = new JsonObject { ["size"] = 1 };
        foreach (var o in world.Objects)
        {
            if (!s_models.ContainsKey(o.Kind) && o.Kind != GroveKind) throw new InvalidDataException($"\"{o.Name}\" is of the unknown kind \"{o.Kind}\"");
            if (!OnMap(o.X, o.Z)) throw new InvalidDataException($"\"{o.Name}\" lies off the map");
            if (!(o.Scale > 0 && o.Scale <= 100) || !double.IsFinite(o.Turn))
                throw new InvalidDataException($"\"{o.Name}\" has an unusable scale or turn");
            int cx = (int)(o.X / CellUnits), cz = (int)(o.Z / CellUnits);
            int area = cx / AreaCells * 10 + cz / AreaCells;
            while (areas.Count <= area) areas.Add(new JsonArray());
            areas[area].Add(Record(areas[area].Count, o));
            if (o.Kind == "Island") MarkLand(cells, cx, cz, Math.Min(MaxRadiusCells, (int)(o.Scale * 240 / CellUnits)));
            if (o.Level > 0) levels[$"{cx};{cz}"] = o.Level;
        }
        var grid = new JsonObject
        {
            ["$type"] = "CoreBase.TileMapSerialize",
            ["Data"] = new JsonArray(cells.Select(c => (JsonNode)new JsonObject { ["vp"] = new JsonObject { ["x"] = c.Key.X, ["y"] = c.Key.Y }, ["grid_type"] = c.Value }).ToArray()),
        };
        yield return ("Map/WorldGrid.asset.json", grid.ToJsonString());
        yield return ("Map/WorldLevel.txt", levels.ToJsonString());
        var terrain = new JsonObject { ["ext"] = "generated", ["GameObjects"] = new JsonArray(areas.Cast<JsonNode>().ToArray()) };
        yield return ("Map/WorldTerrain.txt", terrain.ToJsonString());
    }

    static void MarkLand(SortedDictionary<(int X, int Y), int> cells, int cx, int cz, int radius)
    {
        for (int dx = -radius; dx <= radius; dx++)
            for (int dz = -radius; dz <= radius; dz++)
                if (dx * dx + dz * dz <= radius * radius) cells[(cx + dx, cz + dz)] = LandType;
    }

    /// <summary>The terrain models, the tree list and its kinds, and the battle's shot and effects.</summary>
    static IEnumerable<(string Path, string Text)> Models()
    {
        foreach (var (kind, parts) in s_models)
        {
            var model = WithCollider(Template(kind, parts), parts);
            if (kind == "Lighthouse") Baked(model, "Tower", LighthouseLightmapPath);
            yield return ($"Prefabs/Terrain/{kind}.template.json", model.ToJsonString());
        }
        yield return ($"Prefabs/Terrain/{GroveKind}.template.json", Grove().ToJsonString());
        yield return ("Tables/gpu_assets.asset.json", new JsonObject
        {
            ["$type"] = "CoreBase.TreePathSerialize",
            ["names"] = new JsonArray(s_trees.Select(t => (JsonNode)$"Res/Prefabs/Trees/{t.Name}.template").ToArray()),
        }.ToJsonString());
        foreach (var tree in s_trees)
        {
            var template = Template(tree.Name, [tree]);
            // A tree kind is its template root's mesh and material; each tree's size is in its own pose.
            var part = (JsonObject)template["children"]![0]!;
            template["components"] = part["components"]!.DeepClone();
            template.Remove("children");
            yield return ($"Prefabs/Trees/{tree.Name}.template.json", template.ToJsonString());
        }
        yield return ("Prefabs/Battle/Shot.template.json", Shot().ToJsonString());
        yield return ("Prefabs/Battle/Splash.template.json", Template("Splash", s_splash).ToJsonString());
        yield return ("Prefabs/Battle/Blast.template.json", Template("Blast", s_blast).ToJsonString());
        yield return ("Prefabs/Battle/MarchLine.template.json", MarchLine().ToJsonString());
    }

    static IEnumerable<(string Path, string Text)> MapCellMarkers(World world)
    {
        foreach (var cell in world.MapCells)
        {
            if (cell.Id is < 0 or > MaxObjects || !OnMap(cell.X, cell.Z))
                throw new InvalidDataException($"map cell {cell.Id} has an unusable id or lies off the map");
            var marker = Template($"MapCell_{cell.Id}", s_mapCell);
            marker["position"] = new JsonArray(cell.X, 0, cell.Z);
            yield return ($"Prefabs/Map/MapCell/MapCell_{cell.Id}.prefab.json", marker.ToJsonString());
        }
    }

    static JsonObject Record(int id, Placed o) => new()
    {
        ["id"] = id.ToString(CultureInfo.InvariantCulture),
        ["name"] = o.Name,
        ["s_name"] = o.Kind,
        ["path"] = TerrainFolder + o.Kind + ".template",
        ["position"] = Vector(o.X, 0, o.Z),
        ["rotation"] = Vector(0, o.Turn, 0),
        ["scale"] = Vector(o.Scale, o.Scale, o.Scale),
    };

    static JsonArray Vector(double x, double y, double z) => new(new JsonObject
    {
        ["x"] = x.ToString("R", CultureInfo.InvariantCulture),
        ["y"] = y.ToString("R", CultureInfo.InvariantCulture),
        ["z"] = z.ToString("R", CultureInfo.InvariantCulture),
    });

    /// <summary>A primitive of a model: its shape, centre, size and colour.</summary>
    sealed record Part(string Name, string Primitive, double[] At, double[] Size, string Color);

    static readonly Dictionary<string, Part[]> s_models = new(StringComparer.Ordinal)
    {
        ["Island"] =
        [
            new("Shore", "Cylinder", [0, 2, 0], [480, 4, 480], "#D9C27AFF"),
            new("Hill", "Sphere", [0, 10, 0], [380, 70, 380], "#3E8C3AFF"),
            new("Peak", "Sphere", [60, 40, -40], [160, 80, 160], "#2F6E2CFF"),
        ],
        ["Lighthouse"] =
        [
            new("Tower", "Cylinder", [0, 40, 0], [24, 80, 24], "#F2F2F2FF"),
            new("Band", "Cylinder", [0, 50, 0], [26, 10, 26], "#C8302CFF"),
            new("Lamp", "Sphere", [0, 86, 0], [22, 22, 22], "#FFE066FF"),
        ],
        ["Ship"] =
        [
            new("Hull", "Cube", [0, 6, 0], [30, 12, 90], "#6B4226FF"),
            new("Deck", "Cube", [0, 13, -10], [24, 4, 40], "#A0764AFF"),
            new("Mast", "Cylinder", [0, 40, 5], [3, 60, 3], "#4A2E1AFF"),
            new("Sail", "Cube", [0, 45, 5], [40, 34, 2], "#F5F0E1FF"),
        ],
    };

    const string GroveKind = "Grove";

    /// <summary>The tree kinds drawn instanced; a part's size is each tree's scale, its place the rise of its centre.</summary>
    static readonly Part[] s_trees =
    [
        new("Palm", "Sphere", [0, 25, 0], [34, 50, 34], "#2E7D32FF"),
        new("Pine", "Cylinder", [0, 35, 0], [16, 70, 16], "#1B5E20FF"),
        new("Bush", "Cube", [0, 8, 0], [22, 16, 22], "#558B2FFF"),
    ];

    /// <summary>A ring of trees of every kind on an island's hill, drawn instanced while the group is in view.</summary>
    static JsonObject Grove()
    {
        const int Trees = 12;
        const double Ring = 100, HillTop = 40;
        var trees = new JsonArray();
        for (int i = 0; i < Trees; i++)
        {
            var kind = s_trees[i % s_trees.Length];
            double angle = i * 2 * Math.PI / Trees;
            trees.Add(new JsonObject
            {
                ["idx"] = i % s_trees.Length,
                ["vp"] = new JsonArray(Ring * Math.Cos(angle), HillTop + kind.At[1], Ring * Math.Sin(angle)),
                ["scale"] = Scale(kind),
                ["rot"] = new JsonArray(0, i * 30, 0),
            });
        }
        return new JsonObject
        {
            ["name"] = GroveKind,
            ["components"] = new JsonArray(
                // A renderer without a mesh: the group's visibility is that of its place.
                new JsonObject { ["type"] = "MeshRenderer" },
                new JsonObject { ["type"] = "CoreBase.ObjectData", ["fields"] = new JsonObject { ["treeAsset"] = new JsonObject { ["Data"] = new JsonObject { ["vp"] = trees } } } }),
        };
    }

    static readonly Part[] s_mapCell = [new("Beacon", "Cylinder", [0, 3, 0], [40, 6, 40], "#FFD54FFF")];

    static readonly Part[] s_shot = [new("Ball", "Sphere", [0, 0, 0], [10, 10, 10], "#202020FF")];
    static readonly Part[] s_splash = [new("Spray", "Cylinder", [0, 8, 0], [36, 16, 36], "#E8F4FFFF")];
    static readonly Part[] s_blast = [new("Fire", "Sphere", [0, 0, 0], [40, 40, 40], "#FF8C1AFF")];

    /// <summary>A cannon ball: its shot flies arcs of a few hundred units over the world map's scale.</summary>
    static JsonObject Shot()
    {
        var shot = Template("Shot", s_shot);
        shot["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "CoreBase.CanonBullet",
            ["fields"] = new JsonObject { ["randomRadius"] = 45, ["highMinRatio"] = 0.04, ["highMaxRatio"] = 0.06, ["highBase"] = 10, ["unHitEffectLife"] = 1.5, ["hitEffectLife"] = 1.5 },
        });
        return shot;
    }

    /// <summary>A march route: a flat textured line whose bands scroll along it; scripts set its ends.</summary>
    static JsonObject MarchLine() => new()
    {
        ["name"] = "MarchLine",
        ["components"] = new JsonArray(
            new JsonObject
            {
                ["type"] = "LineRenderer",
                ["fields"] = new JsonObject
                {
                    ["StartWidth"] = 14,
                    ["EndWidth"] = 14,
                    ["SharedMaterial"] = new JsonObject { ["shader"] = "Unlit", ["color"] = "#FFFFFFFF", ["texture"] = "Tex/March" },
                },
            },
            new JsonObject { ["type"] = "CoreBase.MarchingLine", ["fields"] = new JsonObject { ["moveSpeed"] = 1.5 } }),
    };

    const string LighthouseLightmapPath = "Lightmaps/Lighthouse";

    /// <summary>Gives a model's part its lightmap, as a baked template carries it: the whole map over the part's second UV set.</summary>
    static void Baked(JsonObject model, string part, string lightmap) =>
        ((JsonArray)model["components"]!).Add(new JsonObject
        {
            ["type"] = "PrefabLightmapData",
            ["fields"] = new JsonObject
            {
                ["m_Lightmaps"] = new JsonArray(lightmap),
                ["m_RendererInfo"] = new JsonArray(new JsonObject { ["renderer"] = part, ["lightmapIndex"] = 0, ["lightmapOffsetScale"] = new JsonArray(1, 1, 0, 0) }),
            },
        });

    /// <summary>The scale that gives the part its size: the cylinder primitive is two units tall, the others one.</summary>
    static JsonArray Scale(Part p) => new(p.Size[0], p.Primitive == "Cylinder" ? p.Size[1] / 2 : p.Size[1], p.Size[2]);

    /// <summary>A root with one lit child per part.</summary>
    static JsonObject Template(string name, Part[] parts)
    {
        var children = new JsonArray();
        foreach (var p in parts)
            children.Add(new JsonObject
            {
                ["name"] = p.Name,
                ["position"] = new JsonArray(p.At.Select(v => (JsonNode)v).ToArray()),
                ["scale"] = Scale(p),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["Primitive"] = p.Primitive } },
                    new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["SharedMaterial"] = new JsonObject { ["shader"] = "Lit", ["color"] = p.Color } } }),
            });
        return new JsonObject { ["name"] = name, ["children"] = children };
    }

    /// <summary>A box collider on the root around all the parts, which picking and clicks find.</summary>
    static JsonObject WithCollider(JsonObject root, Part[] parts)
    {
        double[] min = [double.MaxValue, double.MaxValue, double.MaxValue], max = [double.MinValue, double.MinValue, double.MinValue];
        foreach (var p in parts)
            for (int i = 0; i < 3; i++) { min[i] = Math.Min(min[i], p.At[i] - p.Size[i] / 2); max[i] = Math.Max(max[i], p.At[i] + p.Size[i] / 2); }
        root["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "BoxCollider",
            ["fields"] = new JsonObject
            {
                ["Center"] = new JsonArray(Enumerable.Range(0, 3).Select(i => (JsonNode)((min[i] + max[i]) / 2)).ToArray()),
                ["Size"] = new JsonArray(Enumerable.Range(0, 3).Select(i => (JsonNode)(max[i] - min[i])).ToArray()),
            },
        });
        return root;
    }
}
