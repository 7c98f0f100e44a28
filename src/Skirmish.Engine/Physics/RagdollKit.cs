using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Physics;

/// <summary>An 11-bone ragdoll built by <see cref="RagdollKit"/>: its root object and its bones' bodies.</summary>
public sealed class Ragdoll
{
    internal Ragdoll(SceneObject root, RigidBody[] bones) { Root = root; Bones = bones; }

    /// <summary>The root object (at the feet); the bones sit below it.</summary>
    public SceneObject Root { get; }

    /// <summary>Bones in order: pelvis, chest, head, left upper arm, left forearm, right upper arm, right forearm,
    /// left thigh, left shin, right thigh, right shin.</summary>
    public IReadOnlyList<RigidBody> Bones { get; }

    /// <summary>True when every bone sleeps.</summary>
    public bool IsAsleep => Bones.All(b => b.IsSleeping);

    /// <summary>Makes every bone kinematic (follows its object) or dynamic (falls).</summary>
    public void SetKinematic(bool kinematic)
    {
        // By index: a boxed enumerator at every fall and rise would be garbage.
        for (int i = 0; i < Bones.Count; i++) Bones[i].IsKinematic = kinematic;
    }

    /// <summary>The lowest world height of any bone's centre.</summary>
    public float LowestBoneHeight => Bones.Min(b => b.Transform.Position.Y);

    /// <summary>The fastest bone's speed in units per second.</summary>
    public float FastestBoneSpeed => Bones.Max(b => b.Velocity.Length());
}

/// <summary>
/// Builds a simple 11-bone ragdoll from boxes, a sphere and capsules with ball-and-socket joints (neck, spine,
/// shoulders, hips) and hinges (elbows, knees). It shows how a soldier's ragdoll is put together; tests and benchmarks
/// use it.
/// </summary>
public static class RagdollKit
{
    /// <summary>Total mass of the ragdoll in kilograms.</summary>
    public const float TotalMass = 70f;

    /// <summary>Builds a dynamic ragdoll standing with its feet at position, its bones on layer, parts not colliding with each other.</summary>
    public static Ragdoll Build(World world, Vector3 position, Quaternion rotation, int layer = 0, string name = "Ragdoll")
    {
        ArgumentNullException.ThrowIfNull(world);
        var physics = PhysicsWorld.Of(world);
        int group = physics.NewCollisionGroup();
        var root = world.CreateObject(name, position);
        root.Transform.Rotation = rotation;
        root.Layer = layer;
        var bones = new RigidBody[11];
        world.BeginBuild();
        try
        {
            SceneObject Bone(string boneName, SceneObject parent, Vector3 local, float mass, Action<SceneObject> shape)
            {
                var o = new SceneObject(world, boneName, parent) { Layer = layer };
                o.Transform.Position = root.Transform.TransformPoint(local);
                o.Transform.Rotation = rotation;
                shape(o);
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = mass;
                rb.CollisionGroup = group;
                rb.AngularDamping = 0.08f;
                rb.LinearDamping = 0.01f;
                return o;
            }
            Action<SceneObject> Box(float x, float y, float z) => o => o.AddComponent<BoxCollider>().Size = new Vector3(x, y, z);
            Action<SceneObject> Capsule(float r, float h) => o =>
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = r;
                c.Height = h;
            };

            var pelvis = Bone("Pelvis", root, new Vector3(0f, 1.0f, 0f), 12f, Box(0.34f, 0.2f, 0.2f));
            var chest = Bone("Chest", pelvis, new Vector3(0f, 1.35f, 0f), 16f, Box(0.4f, 0.44f, 0.22f));
            var head = Bone("Head", chest, new Vector3(0f, 1.72f, 0f), 5f, o => o.AddComponent<SphereCollider>().Radius = 0.12f);
            var armL = Bone("UpperArmL", chest, new Vector3(-0.28f, 1.4f, 0f), 2.5f, Capsule(0.06f, 0.3f));
            var foreL = Bone("ForearmL", armL, new Vector3(-0.28f, 1.1f, 0f), 1.5f, Capsule(0.05f, 0.28f));
            var armR = Bone("UpperArmR", chest, new Vector3(0.28f, 1.4f, 0f), 2.5f, Capsule(0.06f, 0.3f));
            var foreR = Bone("ForearmR", armR, new Vector3(0.28f, 1.1f, 0f), 1.5f, Capsule(0.05f, 0.28f));
            var thighL = Bone("ThighL", pelvis, new Vector3(-0.1f, 0.68f, 0f), 8f, Capsule(0.08f, 0.42f));
            var shinL = Bone("ShinL", thighL, new Vector3(-0.1f, 0.25f, 0f), 5f, Capsule(0.06f, 0.42f));
            var thighR = Bone("ThighR", pelvis, new Vector3(0.1f, 0.68f, 0f), 8f, Capsule(0.08f, 0.42f));
            var shinR = Bone("ShinR", thighR, new Vector3(0.1f, 0.25f, 0f), 5f, Capsule(0.06f, 0.42f));

            Ball(chest, pelvis, new Vector3(0f, -0.22f, 0f), 30f, 20f);
            Ball(head, chest, new Vector3(0f, -0.14f, 0f), 40f, 40f);
            Ball(armL, chest, new Vector3(0f, 0.15f, 0f), 80f, 40f);
            Ball(armR, chest, new Vector3(0f, 0.15f, 0f), 80f, 40f);
            Ball(thighL, pelvis, new Vector3(0f, 0.21f, 0f), 55f, 20f);
            Ball(thighR, pelvis, new Vector3(0f, 0.21f, 0f), 55f, 20f);
            Hinge(foreL, armL, new Vector3(0f, 0.15f, 0f), -130f, 0f);
            Hinge(foreR, armR, new Vector3(0f, 0.15f, 0f), -130f, 0f);
            Hinge(shinL, thighL, new Vector3(0f, 0.215f, 0f), 0f, 130f);
            Hinge(shinR, thighR, new Vector3(0f, 0.215f, 0f), 0f, 130f);

            var objs = new[] { pelvis, chest, head, armL, foreL, armR, foreR, thighL, shinL, thighR, shinR };
            for (int i = 0; i < objs.Length; i++) bones[i] = objs[i].GetComponent<RigidBody>()!;
        }
        finally { world.EndBuild(); }
        return new Ragdoll(root, bones);
    }

    private static void Ball(SceneObject child, SceneObject parent, Vector3 anchor, float swing, float twist)
    {
        var j = child.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Anchor = anchor;
        j.TwistAxis = Vector3.UnitY;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
    }

    private static void Hinge(SceneObject child, SceneObject parent, Vector3 anchor, float min, float max)
    {
        var j = child.AddComponent<HingeJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Anchor = anchor;
        j.Axis = Vector3.UnitX;
        j.MinAngle = min;
        j.MaxAngle = max;
    }
}
