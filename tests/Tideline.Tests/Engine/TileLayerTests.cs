/*
 * Checks how a TileLayer picks a sprite for each painted cell, gathers the cells into one mesh per
 * sprite, and follows edits, refreshes, cloning, destruction and scene data. Layouts are small
 * text maps: Paint turns a map into SetTile calls, and Sprites reads the layer back in the same
 * row order, so a layout and its expected result compare as strings. Many cases use PipeTile,
 * whose rules look at which neighbours hold the same tile. xUnit builds a new instance of the
 * class per test case, so each case has its own world, which Dispose ends.
 */
using System.Numerics;
using System.Text;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class TileLayerTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    static TileLayer NewLayer(string name = "Layer") => new SceneObject(name).AddComponent<TileLayer>();

    const NeighbourRule A = NeighbourRule.Any, T = NeighbourRule.This, N = NeighbourRule.NotThis;

    /// <summary>
    /// The neighbours are positional, eight in the order given at PipeTile, so a missing or swapped
    /// entry shifts the meaning of those after it. The initializer adds the sprite to the rule's
    /// list, which is why a test can later replace Sprites[0].
    /// </summary>
    static TilingRule Rule(string sprite, params NeighbourRule[] neighbours) => new() { Neighbours = neighbours, Sprites = { sprite } };

    /// <summary>
    /// In the order up left, up, up right, left, right, down left, down, down right:
    /// "+" a cell with this tile above, below, left and right; "|" above and below; "-" left and right; "o" alone.
    /// </summary>
    static RuleTile PipeTile() => new()
    {
        DefaultSprite = "?",
        Rules =
        {
            Rule("+", A, T, A, T, T, A, T, A),
            Rule("|", A, T, A, A, A, A, T, A),
            Rule("-", A, A, A, T, T, A, A, A),
            Rule("o", N, N, N, N, N, N, N, N),
        },
    };

    /// <summary>Paints every "#" of the map (first row is the highest y, x from 0) with the tile.</summary>
    static void Paint(TileLayer layer, TileBase tile, string map)
    {
        // Row r lands at y = rows.Length - 1 - r, so "#..#/...#" paints (0, 1), (3, 1) and (3, 0).
        // Other characters are skipped, not cleared, so a map can be painted over an existing
        // layer.
        var rows = map.Split('/');
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') layer.SetTile(new Vector3Int(x, rows.Length - 1 - r, 0), tile);
    }

    /// <summary>The layer's sprites over the map's area, "." for an empty cell, "_" for a cell without sprite.</summary>
    static string Sprites(TileLayer layer, int width, int height)
    {
        var text = new StringBuilder();
        // Rows are read from the highest y down to match Paint's maps. Cells at negative
        // coordinates or past the given size are left out, so tests that use them ask the layer
        // directly.
        for (int y = height - 1; y >= 0; y--)
        {
            if (text.Length > 0) text.Append('/');
            for (int x = 0; x < width; x++)
            {
                var cell = new Vector3Int(x, y, 0);
                // Names are joined without a separator, so a longer name such as "plain" takes
                // five characters of its row.
                text.Append(!layer.HasTile(cell) ? "." : layer.GetSprite(cell) ?? "_");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// In "###" the middle has This on both sides and takes "-". An end has one side filled, which
    /// fails "-", and also fails "o" because that rule wants all eight neighbours empty of this
    /// tile, so it falls to DefaultSprite. In the cross the centre satisfies "+", "|" and "-", so
    /// the result depends on the order of the rules.
    /// </summary>
    [Theory]
    // map painted, sprites picked, why
    [InlineData("#", "o", "a lone cell: every neighbour empty")]
    [InlineData("###", "?-?", "a row: the middle has both sides, the ends match no rule")]
    [InlineData("#/#/#", "?/|/?", "a column")]
    [InlineData(".#./###/.#.", ".?./?+?/.?.", "a cross: the first rule wins over the two it also satisfies")]
    [InlineData("##/##", "??/??", "a block: each cell has two sides, never both of a pair")]
    [InlineData("#.#", "o.o", "cells two apart are not neighbours")]
    public void Each_cell_picks_the_first_rule_its_eight_neighbours_match(string map, string expected, string why)
    {
        var layer = NewLayer();
        Paint(layer, PipeTile(), map);
        var rows = map.Split('/');
        Assert.True(expected == Sprites(layer, rows[0].Length, rows.Length), why + ": " + Sprites(layer, rows[0].Length, rows.Length));
    }

    [Fact]
    public void Setting_or_clearing_a_cell_makes_its_neighbours_pick_again()
    {
        var layer = NewLayer();
        var tile = PipeTile();
        Paint(layer, tile, "###");
        // With these two cells the middle has all four sides and moves from "-" to "+". The lower
        // one sits at y = -1, so the layer must accept negative coordinates.
        layer.SetTile(new Vector3Int(1, 1, 0), tile);
        layer.SetTile(new Vector3Int(1, -1, 0), tile);
        Assert.Equal("+", layer.GetSprite(new Vector3Int(1, 0, 0)));

        // Without the cell above, "+" and "|" both fail while left and right still hold, so the
        // middle drops back to "-".
        layer.ClearTile(new Vector3Int(1, 1, 0));
        Assert.Equal("-", layer.GetSprite(new Vector3Int(1, 0, 0)));
        // Setting null removes the cell just as ClearTile does: HasTile turns false and the
        // neighbour picks again.
        layer.SetTile(new Vector3Int(2, 0, 0), null);
        Assert.Equal(("?", false), (layer.GetSprite(new Vector3Int(1, 0, 0)), layer.HasTile(new Vector3Int(2, 0, 0))));
        layer.ClearTile(new Vector3Int(1, 0, 0));
        // Diagonal neighbours count: the two left are not alone.
        Assert.Equal(("?", "?"), (layer.GetSprite(new Vector3Int(0, 0, 0)), layer.GetSprite(new Vector3Int(1, -1, 0))));
        // Now none of the eight neighbours of (0, 0) is filled, so the last rule matches.
        layer.ClearTile(new Vector3Int(1, -1, 0));
        Assert.Equal("o", layer.GetSprite(new Vector3Int(0, 0, 0)));
    }

    [Fact]
    public void Only_the_same_tile_on_the_same_layer_counts_as_this()
    {
        var shared = PipeTile();
        var first = NewLayer("First");
        var second = NewLayer("Second");
        // The maps interlock: the second layer's cell fills the gap in the first. If neighbours
        // were looked up across layers, that cell would show "-" instead of "o".
        Paint(first, shared, "#.#");
        Paint(second, shared, ".#.");
        first.SetTile(new Vector3Int(1, 0, 0), new Tile { Sprite = "plain" });
        // The same rule tile on another layer, and another tile on this one, are not "this".
        Assert.Equal("oplaino", Sprites(first, 3, 1).Replace("/", ""));
        Assert.Equal(".o.", Sprites(second, 3, 1));
        Assert.Same(shared, first.GetTile(new Vector3Int(0, 0, 0)));
        // A cell that was never painted gives null rather than an error.
        Assert.Null(first.GetTile(new Vector3Int(5, 5, 0)));
    }

    [Fact]
    public void A_rule_sprite_changed_at_run_time_shows_after_a_refresh_and_none_hides_the_cell()
    {
        var tile = PipeTile();
        var layer = NewLayer();
        Paint(layer, tile, "#..#/...#");
        // Rules[3] is the "o" rule, which (0, 1) matched. Editing the rule does not reach the
        // layer: the cell keeps the sprite picked when it was set until something makes it pick
        // again.
        tile.Rules[3].Sprites[0] = null;
        Assert.Equal("o", layer.GetSprite(new Vector3Int(0, 1, 0)));

        layer.RefreshAllTiles();
        Assert.Equal("_..?/...?", Sprites(layer, 4, 2));
        // The cell with a null sprite still exists but adds no quad. Batches without vertices are
        // filtered out because a batch can stay in the list after its last cell leaves it.
        Assert.Equal(new[] { "?" }, layer.Batches.Where(b => b.Mesh.VertexCount > 0).Select(b => b.Sprite));
    }

    [Fact]
    public void Clearing_all_empties_the_layer_and_a_clone_copies_place_tint_order_and_cells()
    {
        var parent = new SceneObject("Grid");
        var layer = NewLayer("Zone");
        layer.Transform.SetParent(parent.Transform, false);
        layer.Transform.LocalPosition = new Vector3(1, 2, 3);
        layer.Color = Color.Red;
        layer.SortingOrder = 4;
        Paint(layer, PipeTile(), "##");

        // The clone is taken before the original is cleared, so the checks below also show that
        // the copy holds its own cells and meshes.
        var copy = layer.Clone();
        layer.ClearAllTiles();
        Assert.Equal(0, layer.CellCount);
        Assert.DoesNotContain(layer.Batches, b => b.Mesh.VertexCount > 0);
        Assert.Equal(("Zone(Clone)", parent.Transform, new Vector3(1, 2, 3)), (copy.Name, copy.Transform.Parent, copy.Transform.LocalPosition));
        Assert.Equal((Color.Red, 4, 2, "?"), (copy.Color, copy.SortingOrder, copy.CellCount, copy.GetSprite(new Vector3Int(1, 0, 0))));
        // Four vertices make one quad, so this counts cells. Both show "?", hence the single
        // batch.
        Assert.Equal(2, copy.Batches.Single().Mesh.VertexCount / 4);
    }

    [Fact]
    public void Batches_hold_one_upward_quad_per_cell_of_their_sprite_on_the_cell_square()
    {
        var layer = NewLayer();
        layer.SetTile(new Vector3Int(2, -3, 0), new Tile { Sprite = "a" });
        layer.SetTile(new Vector3Int(-1, 0, 0), new Tile { Sprite = "b" });
        layer.SetTile(new Vector3Int(5, 5, 0), new Tile { Sprite = "a" });
        layer.SetTile(new Vector3Int(6, 6, 0), new Tile { Sprite = null });

        // ToDictionary throws on a repeated key, so this also requires one batch per sprite. The
        // cell with a null sprite must not add a batch of its own.
        var batches = layer.Batches.ToDictionary(b => b.Sprite, b => b.Mesh);
        Assert.Equal(new[] { "a", "b" }, batches.Keys.Order());
        var a = batches["a"];
        // Two "a" cells give 2 × 4 vertices and 2 × 2 triangles of 3 indices.
        Assert.Equal((8, 12), (a.VertexCount, a.Triangles.Length));
        for (int t = 0; t < a.Triangles.Length; t += 3)
        {
            // The cross product of two edges, taken in index order, points up only if the winding
            // is right, so the sign of its Y tells which way the triangle faces.
            var (p, q, r) = (a.Vertices[a.Triangles[t]], a.Vertices[a.Triangles[t + 1]], a.Vertices[a.Triangles[t + 2]]);
            Assert.True(Vector3.Cross(q - p, r - p).Y > 0, $"triangle {t / 3} faces down");
        }
        // Cell (x, y) covers x..x+1 and z = y..y+1 on the ground.
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(0, 0, 1)), (batches["b"].Bounds.Min, batches["b"].Bounds.Max));
        // The minimum comes from cell (2, -3) and the maximum from the far corner of (5, 5), one
        // unit further on each axis.
        Assert.Equal((new Vector3(2, 0, -3), new Vector3(6, 0, 6)), (a.Bounds.Min, a.Bounds.Max));
    }

    /// <summary>
    /// Each pair is u then v. After one turn the south-west corner shows "10", the texture's
    /// south-east corner, which is a clockwise move. Turns wrap at four, so 5 gives the same as 1.
    /// </summary>
    [Theory]
    // quarter turns, the texture corner shown at the south-west, south-east, north-east and north-west corners
    [InlineData(0, "00 10 11 01")]
    [InlineData(1, "10 11 01 00")]
    [InlineData(2, "11 01 00 10")]
    [InlineData(3, "01 00 10 11")]
    [InlineData(5, "10 11 01 00")]
    public void A_turned_cell_turns_its_sprite_clockwise_seen_from_above(int turns, string corners)
    {
        var layer = NewLayer();
        layer.SetTile(new Vector3Int(0, 0, 0), new Tile { Sprite = "a" }, turns);
        var mesh = layer.Batches.Single().Mesh;
        // The lookup by exact equality works because the corners of cell (0, 0) are whole numbers
        // and each occurs once in the mesh.
        var shown = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) }
            .Select(corner => mesh.Uv[Array.IndexOf(mesh.Vertices, corner)])
            .Select(uv => $"{uv.X}{uv.Y}");
        Assert.Equal(corners, string.Join(" ", shown));
    }

    [Fact]
    public void The_batches_are_rebuilt_when_a_sprite_changes_and_not_for_a_tint()
    {
        var layer = NewLayer();
        var tile = PipeTile();
        Paint(layer, tile, "#.#");
        var mesh = layer.Batches.Single().Mesh;
        int version = mesh.Version;

        layer.Color = Color.Blue;
        // The refresh makes both cells pick again, but they pick the same sprite, so neither the
        // mesh object nor its version may change.
        layer.RefreshAllTiles();
        Assert.Same(mesh, layer.Batches.Single().Mesh);
        Assert.Equal(version, mesh.Version);

        layer.SetTile(new Vector3Int(1, 0, 0), tile);
        // Filling the gap turns the ends to "?" and the middle to "-". The "o" batch stays,
        // emptied, with its mesh kept for reuse. OrderBy is stable and sorts false before true, so
        // it moves the empty batch last and leaves the others in order.
        Assert.Equal(new[] { ("?", 8), ("-", 4), ("o", 0) }, layer.Batches.Select(b => (b.Sprite, b.Mesh.VertexCount)).OrderBy(b => b.VertexCount == 0));
        Assert.Same(mesh, layer.Batches.Single(b => b.Sprite == "o").Mesh);
    }

    [Fact]
    public void The_runtime_lists_its_layers_until_they_are_destroyed()
    {
        var first = NewLayer("First");
        var second = NewLayer("Second");
        Assert.Equal(new[] { first, second }, Enumerable.Range(0, _world.Runtime.TileLayers.Count).Select(i => _world.Runtime.TileLayers[i]));
        EngineObject.Destroy(first.SceneObject);
        // The list is checked after a step has run, so the test leaves open when in the frame the
        // destroyed layer goes.
        _world.Step();
        Assert.Equal(new[] { second }, Enumerable.Range(0, _world.Runtime.TileLayers.Count).Select(i => _world.Runtime.TileLayers[i]));
    }

    [Fact]
    public void A_layer_in_scene_data_paints_its_cells_with_the_rule_tile_given()
    {
        // Cells are [x, y] pairs forming a plus around (1, 1), the one cell with all four sides
        // filled. It takes "inside" and the four arms fall to "edge".
        _world.WriteContent("Scenes/Tiles.scene.json", """
            { "name": "Tiles", "objects": [ { "name": "Ground", "components": [ { "type": "TileLayer", "fields": {
                "Color": "#FF000080", "SortingOrder": 2,
                "Painted": { "Tile": { "DefaultSprite": "edge", "Rules": [ { "Neighbours": ["Any", "This", "Any", "This", "This", "Any", "This", "Any"], "Sprites": ["inside"] } ] },
                             "Cells": [[1, 0], [0, 1], [1, 1], [2, 1], [1, 2]] } } } ] } ] }
            """);
        _world.UseScenes("Scenes/Tiles.scene.json");
        _world.Runtime.LoadSceneNow(0);
        var layer = SceneObject.Find("Ground")!.GetComponent<TileLayer>()!;
        // The alpha byte 80 is 128 / 255, about 0.502, hence the rounding to one decimal.
        Assert.Equal((5, 2, 0.5f), (layer.CellCount, layer.SortingOrder, MathF.Round(layer.Color.A, 1)));
        Assert.Equal(".edge./edgeinsideedge/.edge.", Sprites(layer, 3, 3));
    }
}
