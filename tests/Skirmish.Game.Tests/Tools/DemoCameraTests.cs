/*
 * Tests DemoCamera, the camera that follows an allied soldier, in an empty world stepped by the
 * headless host. It finds its target among objects tagged as team A and needs two of them, which
 * is why each following test creates ALY_1 as well as the soldier it cares about. The last test
 * covers the camera's second job, a queue of lines that is emptied when drawn.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Math;
using Skirmish.Game;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Tools;

public class DemoCameraTests : GameStateTest
{
    [Fact]
    public void The_camera_waits_for_a_second_ally_then_follows_it_over_the_shoulder_or_from_high_in_developer_mode()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var cam = new SceneObject(world, "Main Camera").AddComponent<DemoCamera>();
        _ = new SceneObject(world, "ALY_1") { Tag = Tags.TeamA };
        host.Frames(5);
        Assert.Null(cam.target);

        var second = new SceneObject(world, "ALY_2") { Tag = Tags.TeamA };
        second.Transform.Position = new Vector3(10, 0, 5);
        second.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Frames(3);
        Assert.Same(second.Transform, cam.target);

        // Three seconds let the camera settle. At yaw 90 the soldier faces +X, so the expected
        // place (9, 1.6, 4.5) is 1 behind, 1.6 up and 0.5 to its right.
        host.RunSeconds(3f);
        ObjectTestsNear(new Vector3(10, 1.6f, 5) - Vector3.UnitX + new Vector3(0, 0, -0.5f), cam.Transform.Position);
        Assert.Equal(15f, cam.Transform.EulerAngles.X, 2);
        Assert.Equal(90f, cam.Transform.EulerAngles.Y, 1);

        // The developer view is switched on in mid-run and must take over without a new target: 6
        // behind and 8 up, at (4, 8, 5), pitched down 35 degrees.
        Setting.isDebug = true;
        host.RunSeconds(3f);
        ObjectTestsNear(new Vector3(10, 8, 5) - 6 * Vector3.UnitX, cam.Transform.Position);
        Assert.Equal(35f, cam.Transform.EulerAngles.X, 2);
    }

    // A soldier that turns about or walks back towards the camera would pull it through its own body: the camera keeps
    // out of the followed soldier whatever it does.
    [Fact]
    public void The_camera_never_ends_up_inside_the_soldier_it_follows()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var cam = new SceneObject(world, "Main Camera").AddComponent<DemoCamera>();
        new SceneObject(world, "ALY_1") { Tag = Tags.TeamA };
        var soldier = new SceneObject(world, "ALY_2") { Tag = Tags.TeamA };
        // Gives the camera time to find the soldier and take its place before distances are
        // measured.
        host.RunSeconds(2f);
        float closest = float.MaxValue;
        for (int frame = 0; frame < 240; frame++)
        {
            // Backwards at a sprint, turning about now and then.
            var t = soldier.Transform;
            // The soldier moves before the host steps, so the camera has to answer this frame's
            // position. It covers 7/60 a frame for 240 frames and turns about at frames 0, 60, 120
            // and 180.
            t.Position -= t.Forward * (7f / 60f);
            if (frame % 60 == 0) t.EulerAngles = new Vector3(0f, t.EulerAngles.Y + 180f, 0f);
            host.Step();
            var d = cam.Transform.Position - t.Position;
            // Only X and Z count: the camera's height must not pass for distance from the body.
            // The assertion allows 0.01 for rounding.
            closest = System.Math.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(closest >= DemoCamera.KeepOut - 0.01f, $"the camera came within {closest:F2} of the soldier's axis");
    }

    [Fact]
    public void Queued_lines_are_drawn_once_behind_the_menu_and_kept_outside_it()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var camObj = new SceneObject(world, "Main Camera") { Tag = Skirmish.Engine.Rendering.Camera.MainTag };
        camObj.AddComponent<Skirmish.Engine.Rendering.Camera>();
        var cam = camObj.AddComponent<DemoCamera>();
        // With isDemo off, a frame must leave the queued line alone. With it on, the next frame
        // draws and clears it, so a line is not repeated.
        Setting.isDemo = false;
        cam.AddLine(Vector3.Zero, Vector3.One, Vector3.UnitX);
        host.Step();
        Assert.Single(cam.verts);
        Setting.isDemo = true;
        host.Step();
        Assert.Empty(cam.verts);
    }

    private static void ObjectTestsNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
