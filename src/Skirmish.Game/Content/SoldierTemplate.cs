/*
 * Assembles a soldier in code and registers that recipe under two template names. Build puts the
 * movement, collision and sound components on a root, then has one helper hang the camera view
 * beneath it and another the jointed body, both filling fields of the same PlayerController as
 * they go. Both branches end up inactive, so a fresh soldier shows neither until other code
 * activates one. Within the body the order matters: bones are collected by name while they are
 * made, and the joints and the bodyPartsTf array then look them up by that name.
 */
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content;

/// <summary>
/// The soldier: a root with the controller, capsule and audio; a first-person rig (camera and weapon models) and a
/// third-person body (bones with box and capsule parts, ragdoll bodies and joints, third-person weapons). The origin
/// is at the feet and the head near 1.8 units.
/// </summary>
public static class SoldierTemplate
{
    /// <summary>Every soldier of the world takes the team palette now in force (the settings' colour switch).</summary>
    public static void Repaint(World world)
    {
        foreach (var pc in world.FindAll<PlayerController>()) pc.TakeTeamColours(Palette.TeamBlue, Palette.TeamOrange);
    }

    /// <summary>
    /// Serves as the template key and as the name of every root Build makes, including those
    /// created through the network driver's key.
    /// </summary>
    public const string Name = "Soldier";

    /// <summary>Ragdoll bone order; entries 2 (chest) and 10 (head) take the death impulses.</summary>
    public static readonly string[] BoneNames = { "pelvis", "thighL", "chest", "shinL", "thighR", "shinR", "upperArmL", "lowerArmL", "upperArmR", "lowerArmR", "head" };

    /// <summary>
    /// The spine's aim poses were authored for a rig whose spine points another way; this turn under the spine makes
    /// the aim blend's level pose stand upright and face forward.
    /// </summary>
    public static readonly Quaternion SpineCorrection =
        Quaternion.Normalize(Quaternion.Inverse(Quaternion.Normalize(Quaternion.Lerp(
            Quaternion.Normalize(new Quaternion(0.2f, -0.2f, 0.2f, -0.9f)),
            Quaternion.Normalize(new Quaternion(-0.8f, -0.3f, -0.1f, -0.6f)), 1f / 3f))) * Rotation.AngleAxis(40f, Vector3.UnitY));

    /// <summary>Registers the soldier template and its effects with a world.</summary>
    public static void Register(World world)
    {
        world.Templates.Register(Name, Build);
        // Every player's soldier is made on each device from this name; it is the same soldier.
        world.Templates.Register(NetworkDriver.SoldierTemplate, Build);
        Effects.Register(world);
    }

    /// <summary>
    /// Returns an active root tagged as waiting for a team, with the fps and tps branches beneath
    /// it switched off. The PlayerController is added first because the later steps store their
    /// results in it.
    /// </summary>
    public static SceneObject Build(World world)
    {
        var root = new SceneObject(world, Name) { Tag = Tags.WaitingForJoinTeam, Layer = GameLayers.Soldier };
        var pc = root.AddComponent<PlayerController>();
        var cc = root.AddComponent<CharacterController>();
        // A height of 1.8 centred at 0.9 spans 0 to 1.8, which keeps the origin at the feet. The
        // capsule collider below repeats these numbers, so change both together.
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        // Clears the single Ragdoll bit and leaves the other layers set, so the controller is not
        // stopped by objects on the Ragdoll layer.
        cc.CollisionMask = ~(1 << GameLayers.Ragdoll);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        pc.audio = root.AddComponent<AudioSource>();
        pc.fireSfx = Sounds.Shot;
        pc.hitSfx = Sounds.Hit;
        pc.throwSound = Sounds.Throw;
        pc.footSounds = new[] { Sounds.StepConcrete, Sounds.StepSoft };

        BuildFirstPerson(world, root, pc);
        BuildThirdPerson(world, root, pc);
        return root;
    }

    /// <summary>
    /// Builds one chain, fps, camAxis, cam, equipmentAxis and the two recoil axes, with the weapons
    /// at its end. Each link can be turned or shifted separately, and because the weapons hang
    /// below the camera they follow the view.
    /// </summary>
    private static void BuildFirstPerson(World world, SceneObject root, PlayerController pc)
    {
        var fps = new SceneObject(world, "fps", root) { Layer = GameLayers.Soldier };
        var camAxis = new SceneObject(world, "camAxis", fps);
        camAxis.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = new SceneObject(world, "cam", camAxis);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // Weapon bodies begin about 0.2 in front of the camera (0.3 from the second recoil axis,
        // less 0.1 in the model), so a near plane beyond that would cut into them.
        camera.NearClip = 0.03f;
        camera.FarClip = 300f;
        camera.Depth = 1f;
        cam.AddComponent<AudioListener>();
        var axis = new SceneObject(world, "equipmentAxis", cam);
        var recoil1 = new SceneObject(world, "equipmentRecoilAxis1", axis);
        var recoil2 = new SceneObject(world, "equipmentRecoilAxis2", recoil1);
        recoil2.Transform.LocalPosition = new Vector3(0.16f, -0.17f, 0.3f);

        pc.fps = fps;
        pc.camAxis = camAxis.Transform;
        pc.cam = cam.Transform;
        pc.equipmentAxis = axis.Transform;
        pc.equipmentRecoilAxis1 = recoil1.Transform;
        pc.equipmentRecoilAxis2 = recoil2.Transform;
        pc.fpsEquipment0 = FirstPersonModels(world, recoil2, slot: 0);
        pc.fpsEquipment1 = FirstPersonModels(world, recoil2, slot: 1);
        // Fit receives only the world and the controller, so the rig fields are assigned before
        // it. Combine follows once the weapons are in place under fps.
        FirstPersonKit.Fit(world, pc);
        MovingBatch.Combine(fps);
        fps.SetActive(false);
    }

    /// <summary>
    /// Returns one model per row of the slot, with array index equal to catalogue row. Build leaves
    /// each model inactive. It reuses the last look for rows past its own table, but the name
    /// lookup is not clamped, so the slot's name array needs an entry for each row.
    /// </summary>
    private static Transform[] FirstPersonModels(World world, SceneObject parent, int slot)
    {
        int n = Setting.RowCount(slot);
        var models = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var model = WeaponModels.Build(world, parent, slot, i, scale: 1f, layer: GameLayers.Soldier);
            model.AddComponent<EquipmentScript>();
            models[i] = model.Transform;
        }
        return models;
    }

    /// <summary>
    /// Builds the body from the pelvis outwards, since each bone needs its parent object, then adds
    /// joints, weapons and clips and hands the results to the controller.
    /// </summary>
    private static void BuildThirdPerson(World world, SceneObject root, PlayerController pc)
    {
        var physics = PhysicsWorld.Of(world);
        // One group is taken per soldier and given to all of its ragdoll bodies, so they share a
        // group that belongs to this build.
        int group = physics.NewCollisionGroup();
        var tps = new SceneObject(world, "tps", root) { Layer = GameLayers.Soldier };
        var teamMaterial = new Material(Palette.TeamBlue);
        var gear = new Material(Palette.Gear);
        var skin = new Material(Palette.Skin);
        var body = new List<MeshRenderer>();
        var bones = new Dictionary<string, SceneObject>();

        SceneObject Node(string name, SceneObject parent, Vector3 local)
        {
            var o = new SceneObject(world, name, parent) { Layer = GameLayers.Soldier };
            o.Transform.LocalPosition = local;
            return o;
        }

        // A bone: a pivot at its joint, a hit collider and a ragdoll body, and a visible part.
        SceneObject Bone(string name, SceneObject parent, Vector3 local, float mass, Vector3 partCenter, Vector3 partSize, Material mat, bool capsuleShape)
        {
            var o = Node(name, parent, local);
            if (capsuleShape)
            {
                // The partSize is the full extent. A thigh of 0.15 x 0.44 x 0.15 gets radius 0.075
                // and height 0.44; centred at -0.2 it runs from 0.02 above its pivot to 0.42
                // below, exactly where the shin's pivot sits.
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = MathF.Min(partSize.X, partSize.Z) / 2f;
                c.Height = partSize.Y;
                c.Center = partCenter;
            }
            else
            {
                var b = o.AddComponent<BoxCollider>();
                b.Size = partSize;
                b.Center = partCenter;
            }
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.CollisionGroup = group;
            // Starts kinematic and without collisions, so the animated pose drives the bones;
            // physics moves them only after these flags are changed.
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
            rb.AngularDamping = 0.1f;
            // The visible part is a child of its own because it is scaled to partSize; scaling the
            // bone itself would also stretch the bones and colliders below it.
            var part = Node(name + "Mesh", o, partCenter);
            part.Transform.LocalScale = partSize;
            var r = MeshRenderer.Add(part, capsuleShape ? Meshes.Capsule : Meshes.Cube, mat);
            // The capsule mesh is already 2 units tall, unlike the unit cube, so its Y scale is
            // halved: 0.44 becomes 0.22, and 0.22 x 2 gives 0.44 again.
            if (capsuleShape) part.Transform.LocalScale = new Vector3(partSize.X, partSize.Y / 2f, partSize.Z);
            // Only parts in the team material join the list that becomes myMesh; gear and skin
            // parts stay out of it.
            if (mat == teamMaterial) body.Add(r);
            bones[name] = o;
            return o;
        }

        // Hip height follows from the leg lengths: 0.95 - 0.06 - 0.42 - 0.42 puts the foot's
        // centre at 0.05, and half its 0.08 height leaves the sole at 0.01. Changing a leg length
        // means changing this too.
        var tpsAxis = Node("tpsAxis", tps, new Vector3(0, 0.95f, 0));
        var pelvis = Bone("pelvis", tpsAxis, Vector3.Zero, 12f, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.22f, 0.22f), gear, false);
        var thighL = Bone("thighL", pelvis, new Vector3(-0.11f, -0.06f, 0), 8f, new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.44f, 0.15f), teamMaterial, true);
        var shinL = Bone("shinL", thighL, new Vector3(0, -0.42f, 0), 5f, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.44f, 0.12f), teamMaterial, true);
        var thighR = Bone("thighR", pelvis, new Vector3(0.11f, -0.06f, 0), 8f, new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.44f, 0.15f), teamMaterial, true);
        var shinR = Bone("shinR", thighR, new Vector3(0, -0.42f, 0), 5f, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.44f, 0.12f), teamMaterial, true);
        Feet(shinL, gear);
        Feet(shinR, gear);

        // Three nodes share one point. The controller gets the middle one as spn, while the fixed
        // correction sits on spineRig below it, so setting the spine's rotation does not overwrite
        // the correction.
        var spnAxis = Node("spineAxis", pelvis, new Vector3(0, 0.1f, 0));
        var spn = Node("spine", spnAxis, Vector3.Zero);
        var rig = Node("spineRig", spn, Vector3.Zero);
        rig.Transform.LocalRotation = SpineCorrection;
        var chest = Bone("chest", rig, Vector3.Zero, 16f, new Vector3(0, 0.24f, 0), new Vector3(0.42f, 0.48f, 0.24f), teamMaterial, false);
        Vest(chest, gear);
        var head = Bone("head", chest, new Vector3(0, 0.5f, 0), 5f, new Vector3(0, 0.12f, 0.01f), new Vector3(0.22f, 0.24f, 0.24f), skin, false);
        Helmet(head, teamMaterial, body);
        // The shoulder is a plain pivot without a body, so the arm can be turned there while its
        // joint connects straight to the chest. At 0.27 out, the arm's inner side (0.215) just
        // clears the chest's side (0.21).
        var shoulderL = Node("shoulderL", chest, new Vector3(-0.27f, 0.44f, 0));
        var upperArmL = Bone("upperArmL", shoulderL, Vector3.Zero, 2.5f, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), teamMaterial, true);
        Bone("lowerArmL", upperArmL, new Vector3(0, -0.29f, 0), 1.5f, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.28f, 0.09f), skin, true);
        var shoulderR = Node("shoulderR", chest, new Vector3(0.27f, 0.44f, 0));
        var upperArmR = Bone("upperArmR", shoulderR, Vector3.Zero, 2.5f, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), teamMaterial, true);
        Bone("lowerArmR", upperArmR, new Vector3(0, -0.29f, 0), 1.5f, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.28f, 0.09f), skin, true);

        // Needs every bone in the dictionary already; a missing name throws.
        Joints(bones);

        // The third-person weapons hang on the chest, so they aim with the spine.
        var mount = Node("gunMount", chest, new Vector3(0.12f, 0.3f, 0.22f));
        pc.tpsEquipment0 = ThirdPersonModels(world, mount, 0, out pc.tpsEquipmentMzlFls0);
        pc.tpsEquipment1 = ThirdPersonModels(world, mount, 1, out pc.tpsEquipmentMzlFls1);

        var anm = tps.AddComponent<ClipPlayer>();
        SoldierClips.AddTo(anm);

        pc.tps = tps;
        pc.tpsAxis = tpsAxis.Transform;
        pc.spn = spn.Transform;
        pc.spn1 = chest.Transform;
        pc.shoulderL = shoulderL.Transform;
        pc.anm = anm;
        pc.myMesh = body.ToArray();
        pc.enemyMat = new Material(Palette.TeamOrange);
        pc.equipmentOffsetAng = Setting.equipmentOffsetAng0[0];
        // Follows the order of BoneNames, not the order of building, so index 2 is the chest and
        // 10 the head. A name without a bone throws here.
        pc.bodyPartsTf = BoneNames.Select(n => bones[n].Transform).ToArray();
        // The body and the weapon it carries draw as one mesh, rewritten each frame from the bones.
        MovingBatch.Combine(tps);
        tps.SetActive(false);
    }

    /// <summary>
    /// Adds a visible box only, with no collider or body; it moves with the shin and is set 0.05
    /// forward so the toes stick out.
    /// </summary>
    private static void Feet(SceneObject shin, Material gear)
    {
        var foot = new SceneObject(shin.World, "foot", shin) { Layer = GameLayers.Soldier };
        foot.Transform.LocalPosition = new Vector3(0, -0.42f, 0.05f);
        foot.Transform.LocalScale = new Vector3(0.13f, 0.08f, 0.26f);
        MeshRenderer.Add(foot, Meshes.Cube, gear);
    }

    /// <summary>
    /// Slightly wider than the chest box (0.44 against 0.42) and shifted forward, so it shows at
    /// the front and sides. It has no collider, so hits still land on the chest's.
    /// </summary>
    private static void Vest(SceneObject chest, Material gear)
    {
        var vest = new SceneObject(chest.World, "vest", chest) { Layer = GameLayers.Soldier };
        vest.Transform.LocalPosition = new Vector3(0, 0.22f, 0.02f);
        vest.Transform.LocalScale = new Vector3(0.44f, 0.36f, 0.27f);
        MeshRenderer.Add(vest, Meshes.Cube, gear);
    }

    /// <summary>
    /// Adds its renderer to the body list by hand, because it is not made through Bone and would
    /// otherwise miss the team colours.
    /// </summary>
    private static void Helmet(SceneObject head, Material team, List<MeshRenderer> body)
    {
        var helmet = new SceneObject(head.World, "helmet", head) { Layer = GameLayers.Soldier };
        helmet.Transform.LocalPosition = new Vector3(0, 0.22f, 0);
        helmet.Transform.LocalScale = new Vector3(0.27f, 0.14f, 0.29f);
        body.Add(MeshRenderer.Add(helmet, Meshes.Sphere, team));
    }

    /// <summary>
    /// Ties ten bones to their parents, leaving the pelvis as the free root of the ragdoll. Each
    /// joint sits on the child at its own origin, which works because every bone's pivot was placed
    /// at the joint.
    /// </summary>
    private static void Joints(Dictionary<string, SceneObject> bones)
    {
        void Ball(string child, string parent, float swing, float twist)
        {
            var j = bones[child].AddComponent<BallSocketJoint>();
            j.ConnectedBody = bones[parent].GetComponent<RigidBody>();
            j.Anchor = Vector3.Zero;
            j.TwistAxis = Vector3.UnitY;
            j.SwingLimit = swing;
            j.TwistMin = -twist;
            j.TwistMax = twist;
        }
        void Hinge(string child, string parent, float min, float max)
        {
            var j = bones[child].AddComponent<HingeJoint>();
            j.ConnectedBody = bones[parent].GetComponent<RigidBody>();
            j.Anchor = Vector3.Zero;
            j.Axis = Vector3.UnitX;
            j.MinAngle = min;
            j.MaxAngle = max;
        }
        Ball("chest", "pelvis", 30f, 20f);
        Ball("head", "chest", 40f, 40f);
        Ball("upperArmL", "chest", 80f, 40f);
        Ball("upperArmR", "chest", 80f, 40f);
        Ball("thighL", "pelvis", 55f, 20f);
        Ball("thighR", "pelvis", 55f, 20f);
        // Zero is the straight limb. Elbows run from -130 to 0 and knees from 0 to 130 about the
        // same X axis, so they fold in opposite directions and neither bends past straight.
        Hinge("lowerArmL", "upperArmL", -130f, 0f);
        Hinge("lowerArmR", "upperArmR", -130f, 0f);
        Hinge("shinL", "thighL", 0f, 130f);
        Hinge("shinR", "thighR", 0f, 130f);
    }

    /// <summary>
    /// Works as FirstPersonModels does but adds no EquipmentScript, and also returns the muzzle
    /// markers; the same index picks a weapon and its muzzle.
    /// </summary>
    private static Transform[] ThirdPersonModels(World world, SceneObject mount, int slot, out Transform[] muzzles)
    {
        int n = Setting.RowCount(slot);
        var models = new Transform[n];
        muzzles = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var model = WeaponModels.Build(world, mount, slot, i, scale: 1f, layer: GameLayers.Soldier);
            models[i] = model.Transform;
            // The null check is waived because WeaponModels.Build gives every model a child of
            // this name.
            muzzles[i] = model.FindChild(WeaponModels.Muzzle)!.Transform;
        }
        return models;
    }
}
