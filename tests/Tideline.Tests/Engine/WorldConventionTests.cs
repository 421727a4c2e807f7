/*
 * Compares the engine's rotations, projections, matrices and triangle winding with vectors worked
 * out by hand and with Raymath's results. Camera fixes the screen at 800 by 600 and builds a posed
 * SceneCamera; the tests project points through it, bring them back, and send the same points
 * through DrawSpace to see that both ways reach one pixel. Column applies a matrix to a column
 * vector, as the drawing library does, while Vector4.Transform uses row vectors, so the two must
 * not be mixed. The AssertNear overloads absorb float error.
 */
using System.Numerics;
using Raymath = Raylib_cs.Raymath;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>
/// The world's conventions (y up, +z forward, left-handed, Euler z then x then y, screens from the
/// bottom left) and their one conversion to the drawing library's, checked against its own math.
/// </summary>
public sealed class WorldConventionTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row holds the angles, a vector and the expected result. With yaw applied first, the
    /// fourth row would turn forward to +x, where pitch leaves it, giving (1, 0, 0) instead of (0,
    /// -1, 0).
    /// </summary>
    [Theory]
    // Yaw turns forward towards +x, pitch turns it down, roll turns right towards up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // Orders tell apart: x before y leaves a pitched-down forward alone under yaw...
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    // ...and z before y lifts right to up before the yaw, which then changes nothing.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToQuaternion(new Vector3(ex, ey, ez)));
        AssertNear(new Vector3(rx, ry, rz), turned);
    }

    /// <summary>
    /// The pitches stay below 90 degrees, where yaw and roll would merge and the angles could no
    /// longer be told apart. A roll of 300 must read back as 300, not as the equal turn of -60.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(80, 200, 0)]
    [InlineData(0, 0, 300)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var go = new SceneObject("Turned");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(x, y, z), go.Transform.LocalEulerAngles, 1e-2f);
    }

    static SceneCamera Camera(Vector3 position, Vector3 euler, float fov = 60)
    {
        // The expected pixels rest on this size, for example the centre at (400, 300) and the
        // aspect of 800 / 600. The object has no parent, so its local angles are also its world
        // angles.
        ScreenInfo.Width = 800;
        ScreenInfo.Height = 600;
        var go = new SceneObject("Camera");
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = euler;
        var cam = go.AddComponent<SceneCamera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void World_to_screen_has_its_origin_at_the_bottom_left_and_depth_along_forward()
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        // Z is the distance along forward in world units, not a depth from 0 to 1, which lets
        // ScreenToWorldPoint take the result back as it is.
        AssertNear(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 400 && upRight.Y > 300, $"up and right of the centre shows at {upRight}");
        // The top edge of the view: tan(30°) × depth above the axis.
        AssertNear(new Vector3(400, 600, 10), cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10)), 1e-2f);
    }

    /// <summary>
    /// Each row is a camera position, its angles and a point to look at. The point has to lie in
    /// front of the camera, so a new row must keep to that.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(3, -2, 20) },
        { new Vector3(10, 50, -30), new Vector3(60, 30, 0), new Vector3(25, 0, 10) },
        { new Vector3(-5, 2, 8), new Vector3(10, 250, 5), new Vector3(-20, 1, -3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_projected_point_comes_back_at_its_depth_and_its_ray_picks_it(Vector3 position, Vector3 euler, Vector3 point)
    {
        var cam = Camera(position, euler);
        var screen = cam.WorldToScreenPoint(point);
        // Checked first because a point behind the camera would come out mirrored by the
        // perspective division, and the steps after it would mean nothing.
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        AssertNear(point, cam.ScreenToWorldPoint(screen), 1e-2f);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = point;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(screen), out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        // The ray aims at the ball's centre, so it meets the surface one radius, 0.5, before it.
        Assert.Equal(Vector3.Distance(cam.Transform.Position, point) - 0.5f, Vector3.Distance(cam.Transform.Position, hit.Point), 1);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_drawing_matrices_are_the_drawing_librarys_own_and_put_a_point_on_the_same_pixel(Vector3 position, Vector3 euler, Vector3 point)
    {
        var cam = Camera(position, euler, fov: 50);
        var eye = DrawSpace.FromWorld(cam.Transform.Position);
        // Position, forward and up are each converted before Raymath sees them, so its matrix is
        // built wholly in the drawing library's space and DrawSpace.View has to equal it.
        var lookAt = Raymath.MatrixLookAt(eye, eye + DrawSpace.FromWorld(cam.Forward), DrawSpace.FromWorld(cam.Transform.Up));
        AssertNear(lookAt, DrawSpace.View(cam));
        // Raymath takes the vertical angle in radians, where the camera holds degrees.
        var perspective = Raymath.MatrixPerspective(50 * MathF.PI / 180, 800f / 600f, cam.NearClip, cam.FarClip);
        AssertNear(perspective, DrawSpace.Projection(cam));

        // What the library does with them: column vectors, model then view then projection, then its viewport (origin top left).
        var model = Matrix4x4.CreateTranslation(point);
        var p = new Vector4(0, 0, 0, 1);
        var clip = Column(DrawSpace.Projection(cam), Column(DrawSpace.View(cam), Column(DrawSpace.Model(model), p)));
        // After the division x and y run from -1 to 1. Here y = 1 is the top of the view and must
        // become row 0, while y = -1 becomes 600, hence the minus sign for y alone.
        var window = new Vector2((clip.X / clip.W + 1) / 2 * 800, (1 - clip.Y / clip.W) / 2 * 600);
        var screen = cam.WorldToScreenPoint(point);
        AssertNear(new Vector2(screen.X, screen.Y), DrawSpace.FromWindow(window, 600), 1e-2f);
    }

    [Fact]
    public void A_view_set_by_hand_moves_what_the_camera_sees_until_it_is_reset()
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var point = new Vector3(2, 1, 10);
        var seen = cam.WorldToScreenPoint(point);
        // A mirror in the plane y = 0, applied before the view: the point shows where its image would.
        cam.WorldToCameraMatrix = Matrix4x4.CreateScale(1, -1, 1) * cam.WorldToCameraMatrix;
        // The camera sits at y = 0 and looks level, so mirroring the world in that plane flips the
        // picture about its middle row: y becomes 600 - y, with x and depth unchanged.
        var mirrored = cam.WorldToScreenPoint(point);
        AssertNear(new Vector3(seen.X, 600 - seen.Y, seen.Z), mirrored, 1e-2f);
        // The way back must use the view set by hand too, or the point would return at y = -1.
        AssertNear(point, cam.ScreenToWorldPoint(mirrored), 1e-2f);
        cam.ResetWorldToCameraMatrix();
        AssertNear(seen, cam.WorldToScreenPoint(point));
    }

    [Theory]
    // A plane in camera space facing the camera's view (normal towards what stays), as (normal, d).
    [InlineData(0, 0, 1, -5)]
    [InlineData(0, 0.6f, 0.8f, -4)]
    [InlineData(0.3f, -0.5f, 0.812f, -8)]
    public void An_oblique_projection_puts_its_near_plane_on_the_clip_plane_and_keeps_the_view(float nx, float ny, float nz, float d)
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        // The normal is scaled to length 1 and d is kept, so -d is the plane's distance from the
        // camera. For (0, 0, 1, -5) the plane lies 5 units ahead.
        var plane = new Vector4(Vector3.Normalize(new Vector3(nx, ny, nz)), d);
        var oblique = cam.CalculateObliqueMatrix(plane);
        // Gives the depth after the perspective division, where -1 is the near end and 1 the far
        // end.
        float Depth(Vector3 c)
        {
            var clip = Vector4.Transform(new Vector4(c, 1), oblique);
            return clip.Z / clip.W;
        }
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        // Points on the plane, in view, sit at the near end of the depth range; beyond it they go deeper.
        foreach (var onPlane in new[] { -plane.W * normal, -plane.W * normal + Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX)) })
        {
            // Both points satisfy normal · p + d = 0: the first is the foot of the normal, and the
            // second is one unit from it along the plane. The second also catches a near plane at
            // the right distance but with the wrong tilt.
            Assert.Equal(-1, Depth(onPlane), 3);
            Assert.InRange(Depth(onPlane + normal * 5), -1, 1);
        }
        // Screen positions do not change: only depth is bent.
        var p = new Vector3(1, 2, 20);
        // No tolerance is used: the oblique matrix may differ from the standard one only in what
        // it contributes to z, so x, y and w must come out identical.
        var standard = Vector4.Transform(new Vector4(p, 1), cam.ProjectionMatrix);
        var bent = Vector4.Transform(new Vector4(p, 1), oblique);
        Assert.Equal((standard.X / standard.W, standard.Y / standard.W), (bent.X / bent.W, bent.Y / bent.W));
    }

    [Fact]
    public void A_camera_copied_from_another_sees_what_it_sees()
    {
        var source = Camera(new Vector3(1, 20, -5), new Vector3(40, 10, 0), fov: 45);
        source.CullingMask = 0b1010;
        // The layer belongs to the scene object, not to the camera, and CopyFrom has to carry it
        // over as well.
        source.SceneObject.Layer = 3;
        var copy = new SceneObject("Copy").AddComponent<SceneCamera>();
        copy.CopyFrom(source);
        var point = new Vector3(3, 0, 12);
        // The copy was made at the default pose, so matching screen points show that the viewpoint
        // was copied along with the field of view.
        AssertNear(source.WorldToScreenPoint(point), copy.WorldToScreenPoint(point));
        Assert.Equal((0b1010, 3, 45f), (copy.CullingMask, copy.SceneObject.Layer, copy.FieldOfView));
    }

    /// <summary>
    /// Takes the dot product of each row of m with v, so translation is read from the fourth
    /// column, M14 to M34. Vector4.Transform would read it from the fourth row instead.
    /// </summary>
    static Vector4 Column(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    [Fact]
    public void Faces_towards_the_camera_wind_clockwise_on_screen_and_counter_clockwise_once_converted()
    {
        // From z = -5 looking along +z, the camera sees the cube's side whose normal points to -z.
        var cam = Camera(new Vector3(0, 0, -5), Vector3.Zero);
        var cube = Primitives.Cube();
        var converted = new int[cube.Triangles.Length];
        // Triangle t keeps its place in the converted array, so the same offset picks the same
        // triangle from both arrays below.
        DrawSpace.Winding(cube.Triangles, converted);
        int facing = 0;
        for (int t = 0; t < cube.Triangles.Length; t += 3)
        {
            if (cube.Normals[cube.Triangles[t]].Z >= 0) continue;
            facing++;
            Assert.True(SignedArea(cam, cube, cube.Triangles.AsSpan(t, 3)) < 0, "clockwise in the engine");
            Assert.True(SignedArea(cam, cube, converted.AsSpan(t, 3)) > 0, "counter-clockwise for the drawing library");
        }
        // A square side has two triangles. Without this count the test would pass even if the loop
        // had skipped them all.
        Assert.Equal(2, facing);
    }

    /// <summary>
    /// Returns twice the signed area of the triangle on screen, positive for counter-clockwise
    /// since y points up there: (0, 0), (1, 0), (0, 1) gives 1. Vertices are used as world
    /// positions, so the mesh has to stand unturned and unscaled at the origin.
    /// </summary>
    static float SignedArea(SceneCamera cam, Mesh mesh, ReadOnlySpan<int> tri)
    {
        var a = cam.WorldToScreenPoint(mesh.Vertices[tri[0]]);
        var b = cam.WorldToScreenPoint(mesh.Vertices[tri[1]]);
        var c = cam.WorldToScreenPoint(mesh.Vertices[tri[2]]);
        return (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
    }

    /// <summary>
    /// Only y changes, to height - y: 100 of 720 becomes 620, and the same subtraction leads back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 600, 0, 600)]
    [InlineData(10, 600, 600, 10, 0)]
    [InlineData(5, 100, 720, 5, 620)]
    public void The_screen_flip_turns_a_bottom_left_origin_into_a_top_left_one_and_back(float x, float y, int height, float wx, float wy)
    {
        Assert.Equal(new Vector2(wx, wy), DrawSpace.ToWindow(new Vector2(x, y), height));
        Assert.Equal(new Vector2(x, y), DrawSpace.FromWindow(new Vector2(wx, wy), height));
    }

    [Fact]
    public void A_capture_frame_rate_advances_time_by_its_step_whatever_the_clock_says()
    {
        GameTime.CaptureFrameRate = 25;
        var times = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The clock moves 1 ms, then 2 s, then 1 ms, yet each frame must advance by 1 / 25 =
            // 0.04 s. This would expose any clock time leaking into the step.
            _world.Clock.Advance(i == 1 ? 2.0 : 0.001);
            _world.Runtime.RunFrame();
            times.Add($"{GameTime.DeltaTime:0.000} {GameTime.Time:0.000}");
        }
        Assert.Equal(new[] { "0.040 0.040", "0.040 0.080", "0.040 0.120" }, times);
    }

    /// <summary>
    /// The tolerance applies to the distance between the two vectors, not to each component.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        // Elements are compared one by one, so a failure names the row and column along with both
        // matrices.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"[{r},{c}]: expected\n{expected}\ngot\n{actual}");
    }
}
