/*
 * Checks the sea in two halves that share a stepped world and a log capture. The first builds a
 * scene with OceanScene and follows a height through WaterScaleControl and SceneWorldUnitMgr into
 * the wave vectors of the ocean materials. The second puts a camera above a water object with
 * ReflectionScene, steps the world so that GReflection runs, and then inspects the shared mirror
 * camera, its texture and the renderer's views. Scene and settings have to be in place before the
 * step, because the mirror and its texture are made during it.
 */
using System.Numerics;
using CoreBase;
using NOcean;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The sea: wave parameters from the camera height, the ocean switch and the planar reflection, on a stepped clock.</summary>
[Collection("Engine")]
public sealed class WaterTests : IDisposable
{
    /// <summary>
    /// Fields are initialised from top to bottom, so the log capture starts after the world;
    /// Dispose undoes them in reverse order.
    /// </summary>
    readonly TestWorld _world = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>"World" with both oceans (each with a renderer), and the world unit manager added as start-up adds it.</summary>
    SceneWorldUnitMgr OceanScene(bool withOceans = true)
    {
        var world = new SceneObject("World");
        if (withOceans)
            foreach (var name in new[] { "OceanInner", "OceanOuter" })
            {
                var ocean = new SceneObject(name);
                ocean.Transform.SetParent(world.Transform, false);
                ocean.AddComponent<MeshFilter>().Primitive = PrimitiveType.Plane;
                ocean.AddComponent<MeshRenderer>().SharedMaterial = new Material("Water");
            }
        // The oceans have to exist before the manager is added, since it looks them up then: the
        // log about missing oceans is already there when this method returns, without a step.
        new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<SceneWorldUnitMgr>(ManagerName.SceneWorldUnitMgr);
        return AppFacade.Instance.GetManager<SceneWorldUnitMgr>(ManagerName.SceneWorldUnitMgr)!;
    }

    static Vector4 Wave(SceneObject ocean) => ocean.GetComponent<Renderer>()!.Material.GetVector("_WaveDistanceParam1");

    static Material OceanMaterial(string name) => SceneObject.Find("World/" + name)!.GetComponent<Renderer>()!.Material;

    /// <summary>
    /// The blend is a thousandth of the height, held between 0 and 1: 500 gives 0.5 and 25 gives
    /// 0.025.
    /// </summary>
    [Theory]
    // Height, the blend written into both wave vectors.
    [InlineData(500f, 0.5f)]
    [InlineData(2500f, 1f)]   // past the maximum distance: held at 1
    [InlineData(-40f, 0f)]    // below the sea: held at 0
    [InlineData(25f, 0.025f)]
    public void The_blend_of_both_wave_layers_follows_the_height_up_to_the_maximum_distance(float height, float blend)
    {
        OceanScene();
        var control = WaterScaleControl.Instance;
        control.SetOceanLerp(height);
        var material = OceanMaterial("OceanInner");
        // The control has to write to the very instance the renderer draws with, not to a copy.
        Assert.Same(material, control.waterMat);
        Assert.Equal(new Vector4(0.00001f, 1, 0, blend), material.GetVector("_WaveDistanceParam1"));
        Assert.Equal(new Vector4(0.000001f, 1, 0, blend), material.GetVector("_WaveDistanceParam2"));
        Assert.Equal(control.param1, material.GetVector("_WaveDistanceParam1"));
        // The default shore curve is a constant 1.
        Assert.Equal(1f, material.GetFloat("_WSRange"));
    }

    [Fact]
    public void Five_seconds_after_start_the_ocean_takes_the_parameters_for_height_25_even_when_scripts_stop_key_0()
    {
        OceanScene();
        var control = WaterScaleControl.Instance;
        _world.Step();
        // Key 0 is stopped after one step and long before the five seconds are up, so a delay kept
        // under that key would be lost and the last two asserts would fail.
        CoreBase.Timer.Instance.StopAction(0);
        // 290 frames are about 4.83 s and 15 more make about 5.08 s, so the two checks stand on
        // either side of the 5 s mark.
        _world.Step(290, 1.0 / 60.0);
        Assert.False(OceanMaterial("OceanInner").HasProperty("_WaveDistanceParam1"), "not before 5 s");
        _world.Step(15, 1.0 / 60.0);
        Assert.Equal(new Vector4(0.00001f, 1, 0, 0.025f), OceanMaterial("OceanInner").GetVector("_WaveDistanceParam1"));
        Assert.Equal(0.025f, control.param2.W);
    }

    [Fact]
    public void The_outer_ocean_is_seen_from_150_whatever_the_height_and_the_inner_one_from_the_height_given()
    {
        var units = OceanScene();
        // The second argument picks the ocean: the outer one at 2, the inner one at 1.9. The outer
        // ocean gets 150 / 1000 = 0.15 although 40 is passed, the inner one 40 / 1000 = 0.04.
        units.SetOcean(40, 2f);
        Assert.Equal((true, false), (units.m_oceanOuter!.ActiveSelf, units.m_oceanInner!.ActiveSelf));
        Assert.Equal(0.15f, Wave(units.m_oceanOuter).W, 5);
        units.SetOcean(40, 1.9f);
        Assert.Equal((false, true), (units.m_oceanOuter.ActiveSelf, units.m_oceanInner.ActiveSelf));
        Assert.Equal(0.04f, Wave(units.m_oceanInner).W, 5);
    }

    [Fact]
    public void Without_the_ocean_objects_start_up_goes_on_and_the_ocean_calls_log_and_do_nothing()
    {
        var units = OceanScene(withOceans: false);
        Assert.True(_log.Contains("World/OceanInner or World/OceanOuter not found"));
        // With no material to write to, neither call may throw, and a param1 still at zero shows
        // that SetOceanLerp stored nothing.
        units.SetOcean(40, 1f);
        WaterScaleControl.Instance.SetOceanLerp(500);
        Assert.Null(WaterScaleControl.Instance.waterMat);
        Assert.Equal(Vector4.Zero, WaterScaleControl.Instance.param1);
        Assert.True(_log.Contains("SceneWorldUnitMgr.SetOcean: no ocean objects"));
    }

    // ---- The planar reflection ----

    (SceneCamera Camera, GReflection Reflection) ReflectionScene(float waterHeight = 0f, string cameraName = "Main Camera", float pitch = 30f)
    {
        // The camera looks down from height 10 by the given pitch. The turn of 10 degrees keeps
        // the view off the world axes, so a mirror matrix with mixed-up axes does not pass by
        // symmetry.
        var camera = new SceneObject(cameraName) { Tag = SceneCamera.MainTag }.AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(0, 10, -20);
        camera.Transform.LocalEulerAngles = new Vector3(pitch, 10, 0);
        var water = new SceneObject("Water");
        water.Transform.Position = new Vector3(0, waterHeight, 0);
        return (camera, water.AddComponent<GReflection>());
    }

    [Fact]
    public void The_mirror_camera_sees_a_point_where_the_real_camera_sees_its_image_in_the_water_plane()
    {
        var (camera, reflection) = ReflectionScene(waterHeight: 2f);
        _world.Step();
        var mirror = GReflection.m_ReflectionCamera!;
        // A flat mirror shows a point where the real camera would see its image across the plane.
        // The plane lies the clip offset above the water: with 0.07 it is at 2.07, and a point at
        // height 5 has its image at 2 × 2.07 - 5 = -0.86.
        float plane = 2f + reflection.m_settings.m_ClipPlaneOffset;
        foreach (var point in new[] { new Vector3(1, 5, 3), new Vector3(-4, 2.5f, 10), new Vector3(6, 9, 1) })
        {
            var image = new Vector3(point.X, 2 * plane - point.Y, point.Z);
            // The mirror draws into a texture a third of the screen: compare shares of the picture.
            var seen = mirror.WorldToScreenPoint(point);
            var expected = camera.WorldToScreenPoint(image);
            Assert.Equal(expected.X / camera.PixelWidth, seen.X / mirror.PixelWidth, 4);
            Assert.Equal(expected.Y / camera.PixelHeight, seen.Y / mirror.PixelHeight, 4);
            Assert.Equal(expected.Z, seen.Z, 3);
        }
        Assert.True(mirror.IsReflectionCamera);
        // Disabled, the mirror is not drawn as a camera of its own; it appears only in the views
        // the reflection asks for.
        Assert.False(mirror.Enabled);
        Assert.True(mirror.SceneObject.Hidden);
        Assert.Equal(Color.Clear, mirror.BackgroundColor);
        Assert.Same(reflection.m_ReflectionTexture, _world.Runtime.Rendering.GetGlobalTexture("_PlanarReflectionTexture"));
    }

    [Fact]
    public void The_mirror_cameras_near_plane_drops_what_lies_below_the_water_and_keeps_what_is_above()
    {
        var (_, _) = ReflectionScene();
        _world.Step();
        var mirror = GReflection.m_ReflectionCamera!;
        var frustum = mirror.Frustum;
        // Both boxes are given by their lowest and highest corners and share x and z, so only
        // their height relative to the water decides the result.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 1, 5), new Vector3(0.2f, 1.2f, 5.2f))), "above the water");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, -3, 5), new Vector3(0.2f, -2.8f, 5.2f))), "under the water");
    }

    [Fact]
    public void The_mirror_view_is_drawn_into_the_texture_ahead_of_the_camera_with_inverted_culling()
    {
        var (camera, reflection) = ReflectionScene();
        _world.Step();
        var rendering = _world.Runtime.Rendering;
        Assert.Equal(2, rendering.ViewCount);
        // The mirror comes first so that its texture is filled before the real camera draws.
        // Mirroring flips the winding of triangles, so this view inverts culling; otherwise front
        // faces would be dropped and back faces drawn.
        var mirrorView = rendering.GetView(0);
        Assert.Same(GReflection.m_ReflectionCamera, mirrorView.Camera);
        Assert.Same(reflection.m_ReflectionTexture, mirrorView.Target);
        Assert.True(mirrorView.InvertCulling);
        Assert.Same(camera, rendering.GetView(1).Camera);
        Assert.Null(rendering.GetView(1).Target);
        Assert.False(rendering.GetView(1).InvertCulling);
    }

    [Fact]
    public void Each_camera_gets_its_own_mirror_view_though_the_mirror_camera_is_shared()
    {
        var (first, _) = ReflectionScene();
        var second = new SceneObject("Second Camera").AddComponent<SceneCamera>();
        // The higher depth puts this camera after the first, which fixes the order of the four
        // views.
        second.Depth = 1;
        second.Transform.Position = new Vector3(30, 20, 5);
        second.Transform.LocalEulerAngles = new Vector3(45, -60, 0);
        _world.Step();
        var rendering = _world.Runtime.Rendering;
        Assert.Equal(new[] { "mirror", "Main Camera", "mirror", "Second Camera" },
            Enumerable.Range(0, rendering.ViewCount).Select(i => rendering.GetView(i).Camera.IsReflectionCamera ? "mirror" : rendering.GetView(i).Camera.Name));
        // A point above the water, as each mirror view saw it: where its own camera sees its image.
        var point = new Vector3(2, 3, 8);
        // The clip plane offset is 0.07 and the water is at height 0, so the image lies at 0.14 -
        // 3 = -2.86.
        var image = new Vector3(2, 2 * 0.07f - 3, 8);
        foreach (var (mirrorView, camera) in new[] { (rendering.GetView(0), first), (rendering.GetView(2), second) })
        {
            // This reads the matrix kept in the view, not the mirror camera's own: that camera is
            // shared and ends in the pose for the last real camera, so it would be wrong for the
            // first.
            var seen = Vector3.Transform(point, mirrorView.WorldToCamera);
            Assert.True(Vector3.Distance(Vector3.Transform(image, camera.WorldToCameraMatrix), seen) < 1e-3f, $"the mirror of {camera.Name}");
        }
    }

    [Theory]
    // Screen, render scale, multiplier, texture size.
    [InlineData(1920, 1080, 1f, ResolutionMulltiplier.Third, 633, 356)]
    [InlineData(1280, 720, 1f, ResolutionMulltiplier.Half, 640, 360)]
    [InlineData(1280, 720, 0.5f, ResolutionMulltiplier.Quarter, 160, 90)]
    [InlineData(1000, 500, 1f, (ResolutionMulltiplier)7, 500, 250)] // an unknown multiplier halves
    public void The_texture_is_the_cameras_pixel_size_times_the_render_scale_and_the_multiplier(int width, int height, float scale, ResolutionMulltiplier multiplier, int textureWidth, int textureHeight)
    {
        // Each side is multiplied out and cut to a whole number: 1920 × 0.33 = 633.6 gives 633 and
        // 1080 × 0.33 = 356.4 gives 356. Third is thus 0.33; an exact third would give 640.
        ScreenInfo.Width = width;
        ScreenInfo.Height = height;
        _world.Runtime.Rendering.RenderScale = scale;
        var (_, reflection) = ReflectionScene();
        reflection.m_settings.m_ResolutionMultiplier = multiplier;
        _world.Step();
        var texture = reflection.m_ReflectionTexture!;
        Assert.Equal((textureWidth, textureHeight), (texture.Width, texture.Height));
        Assert.Equal((16, RenderTextureFormat.RGB111110Float, true), (texture.DepthBits, texture.Format, texture.Srgb));
    }

    [Fact]
    public void An_unchanged_size_reuses_the_texture_and_a_new_screen_size_or_render_scale_takes_a_new_one()
    {
        var (_, reflection) = ReflectionScene();
        _world.Step();
        var first = reflection.m_ReflectionTexture!;
        _world.Step(3);
        Assert.Same(first, reflection.m_ReflectionTexture);
        // Only the width changes here: 800 × 0.33 gives 264, and half the render scale then gives
        // 132.
        ScreenInfo.Width = 800;
        _world.Step();
        var second = reflection.m_ReflectionTexture!;
        Assert.NotSame(first, second);
        Assert.Equal((int)(800 * 0.33f), second.Width);
        _world.Runtime.Rendering.RenderScale = 0.5f;
        _world.Step();
        Assert.Equal((int)(800 * 0.5f * 0.33f), reflection.m_ReflectionTexture!.Width);
        // Back to the first size: the temporary handed back is taken again.
        ScreenInfo.Width = 1280;
        _world.Runtime.Rendering.RenderScale = 1f;
        _world.Step();
        Assert.Same(first, reflection.m_ReflectionTexture);
    }

    [Theory]
    [InlineData("Preview Camera", 30f, "a preview camera")]
    [InlineData("Main Camera", 0f, "a camera looking level")]
    public void Some_cameras_get_no_reflection(string name, float pitch, string why)
    {
        ReflectionScene(cameraName: name, pitch: pitch);
        _world.Step();
        // The field is static and can still hold a destroyed camera from an earlier test, so an
        // unset one counts as none. The view count then shows that only the real camera was drawn.
        Assert.True(GReflection.m_ReflectionCamera is null || EngineObject.IsUnset(GReflection.m_ReflectionCamera), why);
        Assert.Equal(1, _world.Runtime.Rendering.ViewCount);
    }

    [Fact]
    public void Switching_the_reflection_off_stops_it_destroys_the_mirror_and_hands_the_texture_back()
    {
        var (_, reflection) = ReflectionScene();
        _world.Step();
        // Both are kept in locals because switching off clears the texture field, and the
        // destroyed mirror has to be told from its successor.
        var mirror = GReflection.m_ReflectionCamera!;
        var texture = reflection.m_ReflectionTexture!;
        reflection.Enabled = false;
        _world.Step();
        Assert.True(EngineObject.IsUnset(mirror));
        Assert.Null(reflection.m_ReflectionTexture);
        Assert.Equal(1, _world.Runtime.Rendering.ViewCount);
        // Asking for a temporary with the same size, depth, format and colour space gives this
        // very object only if the reflection has handed it back.
        Assert.Same(texture, RenderTexture.GetTemporary(texture.Width, texture.Height, 16, RenderTextureFormat.RGB111110Float, srgb: true));
        // On again: a new mirror camera.
        reflection.Enabled = true;
        _world.Step();
        Assert.False(EngineObject.IsUnset(GReflection.m_ReflectionCamera));
        Assert.NotSame(mirror, GReflection.m_ReflectionCamera);
    }
}
