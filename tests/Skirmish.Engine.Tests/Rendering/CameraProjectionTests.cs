/*
 * Checks a camera's mapping between world points and screen pixels, first against values worked
 * out by hand, then by a round trip through a ray, and last against raylib's own projection.
 * MakeCamera prepares a world with a 1280 by 720 screen, so its centre is at 640, 360. Screen
 * points have their origin at the bottom left, and their Z is the depth along the view, negative
 * behind the camera.
 */
using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Rendering.RaylibBackend;
using Camera = Skirmish.Engine.Rendering.Camera;
using Color = Skirmish.Engine.Rendering.Color;

namespace Skirmish.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler, float fov = 60f)
    {
        // The host is not kept: it is made for its effect on the world, which gives the camera the
        // screen size that the expected pixels rest on.
        _ = new HeadlessHost(world, width: 1280, height: 720);
        var o = world.CreateObject("cam", position);
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    // point, expected side: x -1 left / 0 centre / +1 right, y -1 below / 0 / +1 above (bottom-left origin)
    [InlineData(0f, 0f, 10f, 0, 0)]
    [InlineData(3f, 0f, 10f, 1, 0)]
    [InlineData(-3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 3f, 10f, 0, 1)]
    [InlineData(0f, -3f, 10f, 0, -1)]
    public void Yaw_zero_camera_sees_plus_x_on_the_right_and_plus_y_at_the_top(float x, float y, float z, int side, int height)
    {
        var cam = MakeCamera(new World(), Vector3.Zero, Vector3.Zero);
        Vector3 s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(10f, s.Z, 3);
        // Rounding to two decimals comes before taking the sign, so float noise at the centre
        // counts as 0. With a 60 degree view, a point 3 right at depth 10 lands about 187 pixels
        // right of 640 and gives 1.
        Assert.Equal(side, System.Math.Sign(MathF.Round(s.X - 640f, 2)));
        Assert.Equal(height, System.Math.Sign(MathF.Round(s.Y - 360f, 2)));
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        var cam = MakeCamera(new World(), Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
        Assert.False(cam.IsOnScreen(new Vector3(0, 0, -5)));
        Assert.True(cam.IsOnScreen(new Vector3(0, 0, 5)));
    }

    [Fact]
    public void Yaw_ninety_camera_looks_along_plus_x()
    {
        // A yaw of 90 degrees turns forward from +Z to +X, so a point 7 along X is at the centre
        // with depth 7.
        var cam = MakeCamera(new World(), Vector3.Zero, new Vector3(0, 90, 0));
        Vector3 s = cam.WorldToScreenPoint(new Vector3(7, 0, 0));
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
        Assert.Equal(7f, s.Z, 3);
    }

    [Fact]
    public void Top_edge_of_the_view_is_half_the_field_of_view_up()
    {
        // Reaching 720 with a 90 degree setting also shows that the field of view is measured
        // vertically, not across the wider side.
        var cam = MakeCamera(new World(), Vector3.Zero, Vector3.Zero, fov: 90f);
        // tan(45°) = 1: at depth 10 the top edge is 10 up.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 2);
    }

    /// <summary>
    /// The pixel becomes a ray, a point on the ray is projected, and the same pixel must come back.
    /// The rows take the centre and two off-centre pixels under turned cameras, so a mistake in one
    /// direction alone shows up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(30f, 45f, 100f, 600f)]
    [InlineData(-20f, 200f, 1200f, 40f)]
    public void Screen_ray_passes_through_the_point_it_came_from(float pitch, float yaw, float px, float py)
    {
        var cam = MakeCamera(new World(), new Vector3(1, 2, 3), new Vector3(pitch, yaw, 0));
        ViewRay ray = cam.ScreenPointToRay(new Vector2(px, py));
        Vector3 p = ray.GetPoint(12f);
        Vector3 back = cam.WorldToScreenPoint(p);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
        Assert.True(back.Z > 0f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Orthographic_ray_is_parallel_to_forward_and_maps_back()
    {
        // A pitch of 90 degrees looks straight down from height 20.
        var cam = MakeCamera(new World(), new Vector3(0, 20, 0), new Vector3(90, 0, 0));
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        // This is the top right corner, where a perspective ray would slant outwards; an
        // orthographic one must still point straight down.
        var ray = cam.ScreenPointToRay(new Vector2(1280, 720));
        Assert.Equal(-1f, ray.Direction.Y, 4);
        Vector3 back = cam.WorldToScreenPoint(ray.GetPoint(5f));
        Assert.Equal(1280f, back.X, 1);
        Assert.Equal(720f, back.Y, 1);
    }

    // Raylib's projection is plain math and needs no window: the mirrored view it is handed must put every
    // point where the game's own projection says (raylib counts Y from the top).
    [Theory]
    [InlineData(0f, 0f, 3f, 1f, 8f)]
    [InlineData(20f, 35f, -2f, 0.5f, 6f)]
    [InlineData(-10f, 120f, 5f, 2f, -3f)]
    [InlineData(45f, 270f, -6f, -1f, 1f)]
    public void Raylib_draws_points_where_the_camera_projects_them(float pitch, float yaw, float x, float y, float z)
    {
        var cam = MakeCamera(new World(), new Vector3(0.5f, 1.5f, -0.5f), new Vector3(pitch, yaw, 0));
        var p = new Vector3(x, y, z);
        Vector3 ours = cam.WorldToScreenPoint(p);
        // Behind the camera the perspective division flips the point, and the comparison would
        // mean nothing.
        Assert.True(ours.Z > 0f, "the test point should be in front of the camera");
        var view = new RenderView(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, 0.1f, 100f, false, 0f, CameraClear.Color, Color.Black);
        // Point and camera are both mirrored into raylib's space, so the two mirrorings cancel and
        // X needs no correction.
        Vector2 theirs = Raylib.GetWorldToScreenEx(GlSpace.Point(p), GlSpace.Camera(view), 1280, 720);
        Assert.Equal(ours.X, theirs.X, 0.5f);
        // Only Y is flipped, from the top-left to the bottom-left origin; both axes may differ by
        // half a pixel.
        Assert.Equal(ours.Y, 720f - theirs.Y, 0.5f);
    }
}
