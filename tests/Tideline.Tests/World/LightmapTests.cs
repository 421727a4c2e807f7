/*
 * Checks how a template's baked lightmaps are added to the scene and how its renderers are
 * redirected to them. Each test sets the static scene list LightmapSettings.Lightmaps, creates a
 * PrefabLightmapData either by hand or through a scene file, then reads the list and the renderers
 * back. The component does its work in its creation hook, so its fields have to be filled before
 * that hook runs. Because the list is static, the class belongs to the "Engine" collection, whose
 * test classes xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>Template lightmaps joining the scene's list, and the renderers pointed at them.</summary>
[Collection("Engine")]
public sealed class LightmapTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        // The capture ends before the world is torn down, the reverse of the order in which the
        // two fields are created.
        _log.Dispose();
        _world.Dispose();
    }

    static MeshRenderer Renderer(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
        return obj.AddComponent<MeshRenderer>();
    }

    static LightmapData[] Scene(params string[] textures) => textures.Select(t => new LightmapData { LightmapColor = t }).ToArray();

    /// <summary>A template instance as a build makes it: fields set first, the creation hook once the build ends.</summary>
    void Instance(RendererInfo[]? infos, string[]? lightmaps)
    {
        // Inside a build the creation hook is held back. Without this bracket AddComponent could
        // run the hook while both arrays are still unset, and the template would count as one
        // without records. The finally block closes the build even when setting the fields throws,
        // so it does not stay open.
        _world.Runtime.BeginBuild();
        try
        {
            var data = new SceneObject("Island").AddComponent<PrefabLightmapData>();
            (data.m_RendererInfo, data.m_Lightmaps) = (infos, lightmaps);
        }
        finally { _world.Runtime.EndBuild(); }
    }

    [Fact]
    public void A_templates_lightmaps_follow_the_scenes_and_its_renderers_index_them_past_the_scenes()
    {
        LightmapSettings.Lightmaps = Scene("a", "b", "c");
        var rock = Renderer("Rock");
        var tower = Renderer("Tower");
        // Record indices count within the template's own two lightmaps. With three scene lightmaps
        // in front, rock's 1 becomes 3 + 1 = 4 ("island1") and tower's 0 becomes 3 ("island0").
        // The scale and offset are copied unchanged.
        var infos = new[]
        {
            new RendererInfo { renderer = rock, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) },
            new RendererInfo { renderer = tower, lightmapIndex = 0, lightmapOffsetScale = new Vector4(1, 1, 0, 0) },
        };
        Instance(infos, new[] { "island0", "island1" });
        Assert.Equal(new[] { "a", "b", "c", "island0", "island1" }, LightmapSettings.Lightmaps.Select(l => l.LightmapColor));
        Assert.Equal(4, rock.LightmapIndex);
        Assert.Equal("island1", rock.LightmapTexture);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), rock.LightmapScaleOffset);
        Assert.Equal("island0", tower.LightmapTexture);
        // A second instance appends the template's lightmaps again.
        Instance(infos, new[] { "island0", "island1" });
        Assert.Equal(7, LightmapSettings.Lightmaps.Length);
        // The list held five entries before this instance, so rock moves to 5 + 1 = 6. Getting 6
        // from the same array also shows that the first instance left the record's index at 1; had
        // it stored 4 there, the result would be 9.
        Assert.Equal(6, rock.LightmapIndex);
    }

    public static TheoryData<string, bool> BrokenTemplates => new()
    {
        { "no renderer records", false },
        { "an empty record list", false },
        { "no lightmap array", true },
        { "a record without its renderer", true },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_template_without_records_or_with_a_broken_one_leaves_the_scene_and_its_renderers_alone(string template, bool logged)
    {
        LightmapSettings.Lightmaps = Scene("a", "b", "c");
        var rock = Renderer("Rock");
        var good = new RendererInfo { renderer = rock, lightmapIndex = 0, lightmapOffsetScale = new Vector4(2, 2, 0, 0) };
        // The last arm catches any name not listed above it, so a new case in BrokenTemplates
        // needs its own arm or it silently tests the missing renderer. In that arm the good record
        // comes first, so applying records one by one before finding the broken one would be
        // noticed.
        var (infos, lightmaps) = template switch
        {
            "no renderer records" => (null, new[] { "x" }),
            "an empty record list" => (Array.Empty<RendererInfo>(), new[] { "x" }),
            "no lightmap array" => (new[] { good }, null),
            _ => (new[] { good, new RendererInfo { lightmapIndex = 0 } }, new[] { "x" }),
        };
        Instance(infos, lightmaps);
        Assert.Equal(3, LightmapSettings.Lightmaps.Length);
        // An untouched renderer has index -1 and scale-offset (1, 1, 0, 0). The good record would
        // have given 3 + 0 = 3 and (2, 2, 0, 0), so these two checks prove that nothing was
        // applied even in part.
        Assert.Equal(-1, rock.LightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), rock.LightmapScaleOffset);
        Assert.Equal(logged, _log.Contains("nothing applied"));
    }

    [Fact]
    public void A_renderer_pointing_past_the_list_or_at_none_has_no_lightmap_texture()
    {
        LightmapSettings.Lightmaps = Scene("a");
        var rock = Renderer("Rock");
        Assert.Null(rock.LightmapTexture);
        // Index 3 lies past a list of one, and the renderer's initial index above names no entry;
        // both must read as null rather than throw.
        rock.LightmapIndex = 3;
        Assert.Null(rock.LightmapTexture);
        rock.LightmapIndex = 0;
        Assert.Equal("a", rock.LightmapTexture);
    }

    [Fact]
    public void A_template_in_scene_data_names_its_renderers_by_path_and_lights_them_once_built_each_load_anew()
    {
        // "Rock" is a path from the object that carries the component, not from the scene root.
        // The child is listed after the component that refers to it, so the reference can be
        // resolved only once the children exist.
        _world.WriteContent("Scenes/Island.scene.json", """
            { "name": "Island", "objects": [
              { "name": "Island", "components": [
                  { "type": "PrefabLightmapData", "fields": {
                      "m_Lightmaps": [ "Lightmaps/island" ],
                      "m_RendererInfo": [ { "renderer": "Rock", "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.25, 0.5, 0] } ] } } ],
                "children": [
                  { "name": "Rock", "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } }, { "type": "MeshRenderer" } ] } ] }
            ] }
            """);
        _world.UseScenes("Scenes/Island.scene.json");
        _world.Runtime.LoadSceneNow(0);
        var rock = SceneObject.Find("Island/Rock")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("Lightmaps/island", rock.LightmapTexture);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.5f, 0), rock.LightmapScaleOffset);
        Assert.Single(LightmapSettings.Lightmaps);
        // Loading the scene again starts from its own lightmaps, not the last scene's.
        _world.Runtime.LoadSceneNow(0);
        Assert.Single(LightmapSettings.Lightmaps);
        // The scene has no lightmaps of its own, so the template's single one sits at 0 + 0 = 0.
        // If the first load's entry had survived, the index would be 1.
        Assert.Equal(0, SceneObject.Find("Island/Rock")!.GetComponent<MeshRenderer>()!.LightmapIndex);
    }
}
