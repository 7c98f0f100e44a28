using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;

namespace Skirmish.Game.Content.Dev;

/// <summary>
/// A stick soldier for the UI demo: plain objects as bones and three clips made in code, "walk" and "run" on
/// layer 0 and an upper-body "wave" meant for layer 5.
/// </summary>
internal static class UiDemoFigure
{
    public const string Walk = "walk";
    public const string Run = "run";
    public const string Wave = "wave";

    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Spine1 = "Hips/Spine/Spine1";
    public const string Head = "Hips/Spine/Spine1/Head";
    public const string ShoulderL = "Hips/Spine/Spine1/ShoulderL";
    public const string ElbowL = "Hips/Spine/Spine1/ShoulderL/ElbowL";
    public const string ShoulderR = "Hips/Spine/Spine1/ShoulderR";
    public const string ElbowR = "Hips/Spine/Spine1/ShoulderR/ElbowR";
    public const string ThighL = "Hips/ThighL";
    public const string KneeL = "Hips/ThighL/KneeL";
    public const string ThighR = "Hips/ThighR";
    public const string KneeR = "Hips/ThighR/KneeR";

    /// <summary>Pairs of bone paths drawn as limbs (parent joint to child joint), the flag marking the figure's right side.</summary>
    public static readonly (string from, string to, bool right)[] Limbs =
    {
        (Hips, Spine, false), (Spine, Spine1, false), (Spine1, Head, false), (Head, Head + "/Top", false),
        (Spine1, ShoulderL, false), (ShoulderL, ElbowL, false), (ElbowL, ElbowL + "/Hand", false),
        (Spine1, ShoulderR, true), (ShoulderR, ElbowR, true), (ElbowR, ElbowR + "/Hand", true),
        (Hips, ThighL, false), (ThighL, KneeL, false), (KneeL, KneeL + "/Foot", false),
        (Hips, ThighR, true), (ThighR, KneeR, true), (KneeR, KneeR + "/Foot", true),
    };

    /// <summary>Builds the skeleton under a new root object and gives it a clip player with the three clips.</summary>
    public static ClipPlayer Build(World world, Vector3 position)
    {
        var root = world.CreateObject("DemoFigure", position);
        var hips = Bone(root, "Hips", new Vector3(0, 1.0f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.15f, 0));
        var spine1 = Bone(spine, "Spine1", new Vector3(0, 0.3f, 0));
        var head = Bone(spine1, "Head", new Vector3(0, 0.18f, 0));
        Bone(head, "Top", new Vector3(0, 0.25f, 0));
        foreach (var (side, x) in new[] { ("L", -0.2f), ("R", 0.2f) })
        {
            var shoulder = Bone(spine1, "Shoulder" + side, new Vector3(x, 0.12f, 0));
            var elbow = Bone(shoulder, "Elbow" + side, new Vector3(0, -0.3f, 0));
            Bone(elbow, "Hand", new Vector3(0, -0.28f, 0));
            var thigh = Bone(hips, "Thigh" + side, new Vector3(x * 0.5f, -0.02f, 0));
            var knee = Bone(thigh, "Knee" + side, new Vector3(0, -0.46f, 0));
            Bone(knee, "Foot", new Vector3(0, -0.46f, 0));
        }
        // Meshes: once the 3D renderer lands, attach a box or capsule part to each bone object here
        // (one per limb of Limbs, from the bone to its child), and the figure shows in the 3D view too.

        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(MakeWalk());
        player.AddClip(MakeRun());
        player.AddClip(MakeWave());
        return player;
    }

    private static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var b = new SceneObject(parent.World, name, parent);
        b.Transform.LocalPosition = localPosition;
        return b;
    }

    private static Vector3 Pitch(float degrees) => new(degrees, 0, 0);

    // Legs swing in opposition, arms against the legs; positive pitch swings a hanging limb backwards.
    private static AnimationClip MakeWalk()
    {
        const float L = 1.1f;
        var c = new AnimationClip(Walk, L);
        float[] t = { 0f, L * 0.25f, L * 0.5f, L * 0.75f, L };
        float[] thigh = { -25f, 0f, 25f, 0f, -25f };
        float[] knee = { 5f, 10f, 35f, 15f, 5f };
        for (int i = 0; i < t.Length; i++)
        {
            int o = (i + 2) % 4;
            c.EulerKey(ThighL, t[i], Pitch(thigh[i])).EulerKey(ThighR, t[i], Pitch(thigh[o]));
            c.EulerKey(KneeL, t[i], Pitch(knee[i])).EulerKey(KneeR, t[i], Pitch(knee[o]));
            c.EulerKey(ShoulderL, t[i], Pitch(-thigh[i] * 0.8f)).EulerKey(ShoulderR, t[i], Pitch(-thigh[o] * 0.8f));
            c.EulerKey(ElbowL, t[i], Pitch(-15f)).EulerKey(ElbowR, t[i], Pitch(-15f));
            c.EulerKey(Spine, t[i], Pitch(3f));
            c.PositionKey(Hips, t[i], new Vector3(0, i % 2 == 0 ? 1.0f : 1.02f, 0));
        }
        return c;
    }

    private static AnimationClip MakeRun()
    {
        const float L = 0.6f;
        var c = new AnimationClip(Run, L);
        float[] t = { 0f, L * 0.25f, L * 0.5f, L * 0.75f, L };
        float[] thigh = { -50f, -5f, 40f, 0f, -50f };
        float[] knee = { 20f, 60f, 90f, 40f, 20f };
        for (int i = 0; i < t.Length; i++)
        {
            int o = (i + 2) % 4;
            c.EulerKey(ThighL, t[i], Pitch(thigh[i])).EulerKey(ThighR, t[i], Pitch(thigh[o]));
            c.EulerKey(KneeL, t[i], Pitch(knee[i])).EulerKey(KneeR, t[i], Pitch(knee[o]));
            c.EulerKey(ShoulderL, t[i], Pitch(-thigh[i] * 0.9f)).EulerKey(ShoulderR, t[i], Pitch(-thigh[o] * 0.9f));
            c.EulerKey(ElbowL, t[i], Pitch(-80f)).EulerKey(ElbowR, t[i], Pitch(-80f));
            c.EulerKey(Spine, t[i], Pitch(14f));
            c.PositionKey(Hips, t[i], new Vector3(0, i % 2 == 0 ? 0.94f : 0.99f, 0));
        }
        return c;
    }

    // The overlay raises the right arm and nods; it also keys the legs, which its confinement to the upper spine hides.
    private static AnimationClip MakeWave()
    {
        const float L = 1.6f;
        var c = new AnimationClip(Wave, L, WrapMode.Once);
        float[] t = { 0f, 0.3f, 0.6f, 0.9f, 1.2f, L };
        float[] elbow = { -20f, -60f, -20f, -60f, -20f, -20f };
        float[] shoulder = { -150f, -165f, -150f, -165f, -150f, -150f };
        for (int i = 0; i < t.Length; i++)
        {
            c.EulerKey(ShoulderR, t[i], Pitch(shoulder[i])).EulerKey(ElbowR, t[i], Pitch(elbow[i]));
            c.EulerKey(ShoulderL, t[i], Pitch(-40f)).EulerKey(ElbowL, t[i], Pitch(-90f));
            c.EulerKey(Head, t[i], Pitch(i % 2 == 0 ? -10f : 10f));
            c.EulerKey(ThighL, t[i], Pitch(0f)).EulerKey(ThighR, t[i], Pitch(0f));
        }
        return c;
    }
}
