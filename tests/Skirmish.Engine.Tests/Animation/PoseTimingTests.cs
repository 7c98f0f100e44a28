/*
 * Pins down when a frame poses the bones: after the OnFrame calls and before the OnAfterFrame
 * calls, which a watcher shows by reading the same bone in both.
 */
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Animation;

public class PoseTimingTests
{
    private sealed class Watcher : Behaviour
    {
        public Transform? Bone;
        public float SeenInFrame, SeenAfterFrame;
        protected internal override void OnFrame() => SeenInFrame = Bone!.LocalRotation.X;
        protected internal override void OnAfterFrame() => SeenAfterFrame = Bone!.LocalRotation.X;
    }

    [Fact]
    public void PerFrameCodeSeesLastFramesPoseAndAfterFrameCodeSeesThisFrames()
    {
        var world = new World();
        var host = new HeadlessHost(world, 1f / 16f);
        var f = new Figure(world);
        f.Player.AddClip(Figure.Sweep("run", 1f, 80f, WrapMode.Loop, Figure.Thigh));
        f.Player.Play("run");
        var watcher = f.Root.AddComponent<Watcher>();
        watcher.Bone = f.Bone(Figure.Thigh);

        // The sweep adds 80 / 16 = 5 degrees a frame, so during the third frame the bone goes from
        // 10 to 15.
        host.Frames(3);

        Assert.Equal(Pitched(10f), watcher.SeenInFrame, 4);
        Assert.Equal(Pitched(15f), watcher.SeenAfterFrame, 4);
    }

    /// <summary>
    /// Gives the quaternion's X component, which is what the watcher stores, not an angle.
    /// </summary>
    private static float Pitched(float degrees) => Skirmish.Engine.Math.Rotation.FromEuler(degrees, 0, 0).X;
}
