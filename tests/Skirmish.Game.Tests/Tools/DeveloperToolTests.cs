/*
 * Checks two small components in an otherwise empty world: EditorCam, a free camera driven by keys
 * and mouse axes, and FalseTimer, which switches its own object off after a delay. Input is set
 * directly on the world and the host's fixed frame time turns frames into seconds.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Game;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Tools;

public class DeveloperToolTests
{
    [Theory]
    [InlineData(true, true, 30f)]
    [InlineData(false, false, 10f)]
    [InlineData(false, true, 2.5f)]
    [InlineData(true, false, 30f)]
    public void The_free_camera_moves_at_the_speed_its_modifier_keys_ask(bool shift, bool control, float unitsPerSecond)
    {
        // Ten frames of 0.1 s make one second, so the distance equals the speed. With both
        // modifiers down shift wins and gives 30. The single step before start is read keeps the
        // first frame out of the measurement.
        var world = new World();
        var host = new HeadlessHost(world, frameTime: 0.1f);
        var cam = new SceneObject(world, "cam").AddComponent<EditorCam>();
        world.Input.SetKey(Key.LeftShift, shift);
        world.Input.SetKey(Key.RightControl, control);
        world.Input.SetKey(Key.W, true);
        host.Step();
        var start = cam.Transform.Position;
        host.Frames(10);
        Assert.Equal(unitsPerSecond, Vector3.Distance(start, cam.Transform.Position), 2);
    }

    [Fact]
    public void The_free_camera_stops_at_straight_up_and_down()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var cam = new SceneObject(world, "cam").AddComponent<EditorCam>();
        // An input far beyond the limit, held for several frames, shows that the stored angle
        // itself is held at 90 rather than growing past it.
        world.Input.SetAxis(Axes.MouseY, 1000f);
        host.Frames(5);
        Assert.Equal(90f, cam.rotationY);
        world.Input.SetAxis(Axes.MouseY, -1000f);
        host.Frames(5);
        Assert.Equal(-90f, cam.rotationY);
    }

    [Fact]
    public void A_false_timer_hides_its_object_a_while_after_each_enabling()
    {
        var world = new World();
        var host = new HeadlessHost(world, frameTime: 0.05f);
        var obj = new SceneObject(world, "flash");
        obj.AddComponent<FalseTimer>();
        host.RunSeconds(0.3f);
        // Switching off and on must restart the delay. Half a second later 0.8 s have passed since
        // the first enabling, and a timer that had kept running would have hidden the object by
        // then; it goes between 0.5 and 0.65 s after the second.
        obj.SetActive(false);
        obj.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.True(obj.ActiveSelf);
        host.RunSeconds(0.15f);
        Assert.False(obj.ActiveSelf);
    }
}
