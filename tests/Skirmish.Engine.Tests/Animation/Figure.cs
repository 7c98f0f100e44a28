using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;

namespace Skirmish.Engine.Tests.Animation;

// A small skeleton: hips with a spine chain (spine, upper spine, arm) and a leg.
internal sealed class Figure
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Spine1 = "Hips/Spine/Spine1";
    public const string Arm = "Hips/Spine/Spine1/Arm";
    public const string Thigh = "Hips/Thigh";

    public Figure(World world)
    {
        World = world;
        Root = world.CreateObject("Figure");
        var hips = new SceneObject(world, "Hips", Root);
        var spine = new SceneObject(world, "Spine", hips);
        var spine1 = new SceneObject(world, "Spine1", spine);
        _ = new SceneObject(world, "Arm", spine1);
        _ = new SceneObject(world, "Thigh", hips);
        Player = Root.AddComponent<ClipPlayer>();
    }

    public World World { get; }
    public SceneObject Root { get; }
    public ClipPlayer Player { get; }

    public Transform Bone(string path) => Root.Transform.Find(path)!;

    /// <summary>Pitch of a bone in degrees, from its local rotation about X.</summary>
    public float Pitch(string path)
    {
        var q = Bone(path).LocalRotation;
        return MathX.DeltaAngle(0f, 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg);
    }

    /// <summary>A clip that turns the listed bones about X from 0 to degrees over its length.</summary>
    public static AnimationClip Sweep(string name, float length, float degrees, WrapMode wrap, params string[] bones)
    {
        var clip = new AnimationClip(name, length, wrap);
        foreach (var b in bones)
        {
            clip.EulerKey(b, 0f, Vector3.Zero);
            clip.EulerKey(b, length, new Vector3(degrees, 0, 0));
        }
        return clip;
    }

    /// <summary>A clip that holds the listed bones at a fixed pitch.</summary>
    public static AnimationClip Hold(string name, float degrees, params string[] bones)
    {
        var clip = new AnimationClip(name, 1f);
        foreach (var b in bones) clip.EulerKey(b, 0f, new Vector3(degrees, 0, 0));
        return clip;
    }
}
