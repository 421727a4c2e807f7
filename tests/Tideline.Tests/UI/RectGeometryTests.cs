/*
 * Checks the arithmetic between screen pixels, canvas units, a rectangle's local points and world
 * points. The tests set up a canvas or a box through the UIFixture, change scale, rotation or
 * camera, and compare the converted point with one worked out by hand. Where a conversion has an
 * inverse, the result is sent back and must give the starting point again. Cases without an answer
 * must return false.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

public sealed class RectGeometryTests : IDisposable
{
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    [Theory]
    // Screen, reference, match: screen pixels per canvas unit.
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(1280, 1440, 1280, 720, 0f, 1f)]   // width kept
    [InlineData(1280, 1440, 1280, 720, 1f, 2f)]   // height kept
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.41421f)] // geometric mean
    public void A_reference_resolution_scales_the_canvas_with_the_screen(int width, int height, float refWidth, float refHeight, float match, float scale)
    {
        ScreenInfo.Width = width;
        ScreenInfo.Height = height;
        _ui.Canvas.ReferenceResolution = new Vector2(refWidth, refHeight);
        _ui.Canvas.MatchWidthOrHeight = match;
        // For 2560 × 720 against 1280 × 720 the ratios are 2 and 1; a match of 0.5 gives √(2 × 1)
        // = 1.41421.
        Assert.Equal(scale, _ui.Canvas.PixelScale, 4);
        var root = _ui.CanvasObject.RectTransform!.Rect;
        // The root rectangle is measured in canvas units, so times the scale it must fill the
        // screen again: 2560 ÷ 1.41421 is about 1810 units wide.
        Assert.Equal(width / _ui.Canvas.PixelScale, root.Width, 3);
        Assert.Equal(height / _ui.Canvas.PixelScale, root.Height, 3);
    }

    [Theory]
    // A box at (100, 100) of 200 × 100, pivot at its centre; local points are from the pivot.
    [InlineData("plain", 200, 150, 0, 0)]
    [InlineData("plain", 100, 100, -100, -50)]
    [InlineData("scaled twice", 300, 150, 50, 0)]
    [InlineData("turned a quarter", 200, 250, 100, 0)]
    [InlineData("canvas at 2x", 400, 300, 0, 0)]
    public void A_screen_point_maps_into_a_rectangle_as_it_appears(string pose, float sx, float sy, float lx, float ly)
    {
        var rect = _ui.Box("Box", 100, 100, 200, 100).RectTransform!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot at the centre the position names the centre: 100 + 200 ÷ 2 = 200 and 100
        // + 100 ÷ 2 = 150. The box itself stays where it was.
        rect.AnchoredPosition = new Vector2(200, 150);
        switch (pose)
        {
            // The point (300, 150) is 100 pixels right of the pivot, which at double scale is 50
            // local units.
            case "scaled twice": rect.LocalScale = new Vector3(2, 2, 1); break;
            // After a quarter turn the box's own x axis points up the screen, so 100 pixels above
            // the pivot becomes (100, 0).
            case "turned a quarter": rect.LocalEulerAngles = new Vector3(0, 0, 90); break;
            // The pivot's screen position doubles to (400, 300), which therefore maps to local (0,
            // 0).
            case "canvas at 2x": _ui.Canvas.ScaleFactor = 2; break;
        }
        Assert.True(rect.TryScreenToLocal(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        var back = rect.LocalToScreen(local);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void Screen_to_local_fails_under_no_canvas_and_for_a_flattened_rectangle()
    {
        var loose = new SceneObject("Loose", rect: true).RectTransform!;
        Assert.False(loose.TryScreenToLocal(new Vector2(10, 10), out _));

        var flat = _ui.Box("Flat", 0, 0, 100, 100).RectTransform!;
        // A zero x scale squeezes the box to a line, and the mapping to the screen then has no
        // inverse.
        flat.LocalScale = new Vector3(0, 1, 1);
        Assert.False(flat.TryScreenToLocal(new Vector2(10, 10), out _));
        Assert.Empty(_ui.Hits(0, 10));
    }

    [Fact]
    public void World_and_screen_points_on_the_rectangles_plane()
    {
        var rect = _ui.Box("Box", 0, 0, 100, 100).RectTransform!;
        // Drawn over the screen: the world is the screen.
        Assert.True(UIScreen.ScreenPointToWorldPointInRectangle(rect, new Vector2(30, 40), null, out var world));
        Assert.Equal(new Vector3(30, 40, 0), world);
        Assert.Equal(new Vector2(30, 40), UIScreen.WorldToScreenPoint(null, world));

        // Through a camera: the ray meets the plane through the rectangle facing along its forward axis.
        var camera = new SceneObject("Camera").AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        rect.Position = new Vector3(0, 0, 5);
        Assert.True(UIScreen.ScreenPointToWorldPointInRectangle(rect, new Vector2(640, 360), camera, out world));
        // The screen centre looks straight along the z axis, so the ray meets the plane at the
        // rectangle's own position.
        Assert.Equal(new Vector3(0, 0, 5), world);
        Assert.Equal(new Vector2(640, 360), UIScreen.WorldToScreenPoint(camera, world));

        // Turned edge-on the plane never meets the ray.
        rect.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(UIScreen.ScreenPointToWorldPointInRectangle(rect, new Vector2(640, 360), camera, out _));
    }
}
