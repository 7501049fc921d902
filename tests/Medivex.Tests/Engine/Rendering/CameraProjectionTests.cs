/*
 * Checks the camera's conversions between world, viewport, screen and ray, and the projection
 * matrix behind them. The constructor makes one camera with a 60° vertical field of view, and each
 * test poses it and compares results with values worked out by trigonometry. The expected pixels
 * assume the fixture's 1280 x 720 view, until a test sets a target texture. No frame is run, so
 * the conversions have to follow changes to the camera at once.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Rendering;

[Collection("Game")]
public class CameraProjectionTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly Camera cam;

    public CameraProjectionTests()
    {
        cam = fx.Create("cam").AddComponent<Camera>();
        // Half the angle is 30°, so 360 px of half height stand for tan 30°. That makes about
        // 623.5 px per unit of offset over depth.
        cam.FieldOfView = 60f;
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Points_right_and_up_of_the_camera_land_right_of_and_above_the_centre()
    {
        // Camera at the origin looking along +Z: the world's +X must be the image's right.
        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 10));
        // An offset of 3 at depth 10 is 0.3 × 623.5, or about 187 px: +X lands near x = 827 and +Y
        // near y = 173.
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 10));
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, ahead.X, 0.01f);
        Assert.Equal(360f, ahead.Y, 0.01f);
        Assert.True(right.X > 640f + 50f, $"+X landed at {right.X}");
        Assert.Equal(360f, right.Y, 0.01f);
        Assert.True(up.Y < 360f - 50f, $"+Y landed at {up.Y} (screen y grows downward)");
        // Z is the depth along the view axis, not the distance to the point, which would be 10.44
        // here.
        Assert.Equal(10f, right.Z, 1e-3f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "a point behind the camera has negative depth");
    }

    [Fact]
    public void Turning_right_by_positive_yaw_moves_a_point_ahead_to_the_left_of_the_image()
    {
        // Positive yaw swings the view from +Z towards +X, so a point left on +Z slides to about x
        // = 413.
        cam.Transform.Rotation = MathUtil.FromEuler(0, 20, 0);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.True(p.X < 640f, $"expected left of centre, got {p.X}");
    }

    [Fact]
    public void Edge_of_the_vertical_field_of_view_is_the_top_of_the_image()
    {
        // The half height of the view at depth 10, about 5.77 m. Multiplied by the aspect it gives
        // the half width, about 10.26 m.
        float y = MathF.Tan(30f * MathUtil.Deg2Rad) * 10f;
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, y, 10)).Y, 0.05f);
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, -y, 10)).Y, 0.05f);
        float x = y * cam.Aspect;
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(x, 0, 10)).X, 0.05f);
    }

    /// <summary>
    /// Each row is a camera position, its Euler angles in degrees and a world point that has to be
    /// in front of that camera. The last row looks almost straight down, close to where Euler
    /// angles degenerate.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(2, -1, 12) },
        { new Vector3(5, 20, -30), new Vector3(35, 10, 0), new Vector3(10, 4, 5) },
        { new Vector3(-3, 2, 8), new Vector3(-10, 200, 15), new Vector3(-7, 1, -4) },
        { new Vector3(0, 50, 0), new Vector3(89, 0, 0), new Vector3(3, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_and_rays_round_trip(Vector3 position, Vector3 euler, Vector3 point)
    {
        cam.Transform.Position = position;
        cam.Transform.Rotation = MathUtil.FromEuler(euler);
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0, "the sample point must be in front of the camera");

        var back = cam.ScreenToWorldPoint(screen);
        // Float error grows with distance, so the tolerance does too: at a depth of 50 m it is
        // about 5 cm.
        Assert.True(Vector3.Distance(back, point) < 1e-3f * (1 + screen.Z), $"{back} vs {point}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        var toPoint = point - ray.Origin;
        // The direction has unit length, so this dot product is the distance along the ray to the
        // place nearest the point. What remains between the two is the sideways miss.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        float miss = Vector3.Distance(ray.GetPoint(along), point);
        Assert.True(miss < 1e-3f * (1 + along), $"ray misses by {miss}");
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - position, cam.Transform.Forward), 1e-3f);
    }

    [Fact]
    public void Viewport_centre_at_a_depth_is_straight_ahead()
    {
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = MathUtil.FromEuler(15, 40, 0);
        var p = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 25f));
        var expected = cam.Transform.Position + cam.Transform.Forward * 25f;
        Assert.True(Vector3.Distance(p, expected) < 1e-3f, $"{p} vs {expected}");
        // The way back: a point straight ahead must return to the middle of the viewport, whatever
        // the pose.
        var v = cam.WorldToViewportPoint(expected);
        Assert.Equal(0.5f, v.X, 1e-4f);
        Assert.Equal(0.5f, v.Y, 1e-4f);
    }

    [Fact]
    public void Projection_maps_the_clip_planes_to_depth_minus_one_and_one()
    {
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 400f;
        var proj = cam.ProjectionMatrix;
        // The point is a row vector, and dividing by W gives normalized depth. The range is -1 to
        // 1, not 0 to 1, so code that reads depth must expect that.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), proj);
        var far = Vector4.Transform(new Vector4(0, 0, 400f, 1), proj);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-3f);
    }

    [Fact]
    public void Aspect_follows_the_target_texture()
    {
        Assert.Equal(1280f / 720f, cam.Aspect, 1e-5f);
        // The aspect now comes from the texture, 300 / 600, in place of the window.
        cam.TargetTexture = new RenderTexture(300, 600);
        Assert.Equal(0.5f, cam.Aspect, 1e-5f);
        // At depth 1 the half width is tan 30° × 0.5, about 0.289, and that point must land on the
        // texture's right edge at pixel 300.
        float edge = MathF.Tan(30f * MathUtil.Deg2Rad) * 0.5f;
        Assert.Equal(300f, cam.WorldToScreenPoint(new Vector3(edge, 0, 1)).X, 0.01f);
    }
}
