using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Props;

/// <summary>
/// Fits the soldier's first-person rig: the sway pivot at its rest place with the weapons hung below it at the hip,
/// and on every weapon model the arms, the clips ("draw", "reload", "tacticalReload", "fire"), the sounds, the
/// muzzle, the slide, the sight line for aiming, the reticle or the scope.
/// </summary>
public static class FirstPersonKit
{
    /// <summary>Where the weapon sits from the camera when held at the hip.</summary>
    public static readonly Vector3 HipOffset = new(0.17f, -0.19f, 0.42f);

    /// <summary>The weapons in hand are drawn a little smaller than the ones soldiers carry, so they leave the view open.</summary>
    public const float GunScale = 0.8f;

    /// <summary>Child of every model holding its visible parts (hidden behind the scope overlay on scoped rows).</summary>
    public const string GunNode = "gun";

    public const string ReticleNode = "reticle";

    public static void Fit(World world, PlayerController pc)
    {
        var recoil2 = pc.equipmentRecoilAxis2!;
        recoil2.LocalPosition = PlayerController.SwayPivotRest;
        var holder = new SceneObject(world, "hip", recoil2.Object) { Layer = GameLayers.Soldier };
        holder.Transform.LocalPosition = HipOffset - PlayerController.SwayPivotRest;
        var camera = pc.cam?.Object.GetComponent<Camera>();
        for (int slot = 0; slot < 2; slot++)
        {
            var models = slot == 0 ? pc.fpsEquipment0 : pc.fpsEquipment1;
            for (int row = 0; row < models.Length; row++)
            {
                models[row].SetParent(holder.Transform, keepWorld: false);
                FitModel(world, models[row].Object, pc, camera, slot, row);
            }
        }
    }

    private static void FitModel(World world, SceneObject model, PlayerController pc, Camera? camera, int slot, int row)
    {
        var gun = new SceneObject(world, GunNode, model) { Layer = GameLayers.Soldier };
        gun.Transform.LocalScale = new Vector3(GunScale);
        foreach (var child in model.Transform.Children.ToArray())
            if (child != gun.Transform) child.SetParent(gun.Transform, keepWorld: false);

        var es = model.GetComponent<EquipmentScript>() ?? model.AddComponent<EquipmentScript>();
        bool pistol = slot == 1;
        bool scoped = WeaponModels.HasScope(slot, row);
        bool boltOrPump = slot == 0 && (row == 8 || row == 9);
        es.pc = pc;
        es.cam = camera;
        es.equipmentAxis = pc.equipmentAxis;
        es.equipmentAxis2 = pc.equipmentRecoilAxis2;
        es.mzlFlsPoint = gun.Transform.Find(WeaponModels.Muzzle);
        es.reloadSound = HudSounds.Reload;
        es.cockingSound = pistol ? HudSounds.Slide : HudSounds.Cock;
        es.isPlayFireAnm = es.isPlayBoltAction = boltOrPump;
        es.isTacEmpReloadSameAnm = boltOrPump;
        es.adsFov = !scoped ? 40f : row == 8 ? 15f : row == 3 ? 25f : 30f;
        model.AddComponent<AudioSource>();

        var body = gun.Transform.Find("body");
        if (pistol && body != null)
        {
            es.slide = body;
            es.slideBackPos = body.LocalPosition - new Vector3(0f, 0f, 0.035f);
        }

        // The sight line: the point of the model the eye looks along when aiming.
        float sightY = gun.Transform.Find("scope") != null ? 0.075f : gun.Transform.Find("sight") != null ? 0.07f : 0.045f;
        float sightZ = gun.Transform.Find("sight")?.LocalPosition.Z ?? 0.1f;
        es.adsPos = new Vector3(-HipOffset.X, -HipOffset.Y - sightY * GunScale, pistol ? -0.04f : -0.07f);
        if (scoped) es.gunObj = gun;
        else if (!pistol) es.reticle = Reticle(gun, new Vector3(0f, sightY, sightZ + 0.04f));

        Arms(gun, pistol, body?.LocalScale.Z ?? 0.4f);
        var anm = model.AddComponent<ClipPlayer>();
        AddClips(anm, gun, pistol, boltOrPump ? (row == 8 ? 1.4f : 0.75f) : 0f);
    }

    // A red dot in a thin frame, shown only while aiming steadily.
    private static SceneObject Reticle(SceneObject gun, Vector3 at)
    {
        var reticle = new SceneObject(gun.World, ReticleNode, gun) { Layer = GameLayers.Soldier };
        reticle.Transform.LocalPosition = at;
        var dot = new SceneObject(gun.World, "dot", reticle) { Layer = GameLayers.Soldier };
        dot.Transform.LocalScale = new Vector3(0.004f);
        MeshRenderer.Add(dot, Meshes.Sphere, new Material(new Color(1f, 0.1f, 0.1f), lit: false) { Fogged = false });
        var frame = new Material(new Color(0.08f, 0.08f, 0.09f));
        foreach (var (pos, size) in new[] { (new Vector3(0, 0.02f, 0), new Vector3(0.04f, 0.004f, 0.01f)), (new Vector3(-0.02f, 0, 0), new Vector3(0.004f, 0.04f, 0.01f)), (new Vector3(0.02f, 0, 0), new Vector3(0.004f, 0.04f, 0.01f)) })
        {
            var bar = new SceneObject(gun.World, "frame", reticle) { Layer = GameLayers.Soldier };
            bar.Transform.LocalPosition = pos;
            bar.Transform.LocalScale = size;
            MeshRenderer.Add(bar, Meshes.Cube, frame);
        }
        reticle.SetActive(false);
        return reticle;
    }

    // Sleeved forearms and hands: the right hand on the grip, the left under the barrel (both on the grip for pistols).
    private static void Arms(SceneObject gun, bool pistol, float length)
    {
        var sleeve = new Material(Palette.TeamBlue);
        var glove = new Material(Palette.Gear);
        var rightHand = new Vector3(0.0f, -0.075f, pistol ? -0.01f : 0.02f);
        var leftHand = pistol ? new Vector3(-0.025f, -0.085f, 0.0f) : new Vector3(0f, -0.035f, System.Math.Max(0.16f, length - 0.25f));
        Limb(gun, "handR", rightHand, rightHand + new Vector3(0.01f, 0.0f, 0.02f), 0.05f, glove);
        Limb(gun, "forearmR", rightHand, rightHand + new Vector3(0.07f, -0.2f, -0.16f), 0.06f, sleeve);
        Limb(gun, "handL", leftHand, leftHand + new Vector3(-0.01f, 0.0f, 0.02f), 0.05f, glove);
        Limb(gun, "forearmL", leftHand, leftHand + new Vector3(-0.1f, -0.2f, -0.16f), 0.06f, sleeve);
    }

    private static void Limb(SceneObject parent, string name, Vector3 from, Vector3 to, float thickness, Material material)
    {
        var o = new SceneObject(parent.World, name, parent) { Layer = GameLayers.Soldier };
        var d = to - from;
        o.Transform.LocalPosition = (from + to) / 2f;
        o.Transform.LocalRotation = Rotation.LookRotation(Vector3.Normalize(d));
        o.Transform.LocalScale = new Vector3(thickness, thickness, d.Length() + thickness * 0.5f);
        MeshRenderer.Add(o, Meshes.Cube, material);
    }

    // Clips on the gun node (the whole weapon moves) and its magazine.
    private static void AddClips(ClipPlayer anm, SceneObject gun, bool pistol, float fireLength)
    {
        string g = GunNode;
        var rest = Vector3.Zero;
        var magTf = gun.Transform.Find("mag");
        string mag = g + "/mag";
        var magRest = magTf?.LocalPosition ?? Vector3.Zero;
        var magEuler = magTf?.LocalEulerAngles ?? Vector3.Zero;

        float drawLength = pistol ? 0.45f : 0.6f;
        var draw = new AnimationClip(EquipmentScript.ClipDraw, drawLength, WrapMode.Once);
        draw.EulerKey(g, 0f, new Vector3(40f, -15f, 10f)).PositionKey(g, 0f, new Vector3(0.02f, -0.16f, -0.05f));
        draw.EulerKey(g, drawLength * 0.7f, new Vector3(-3f, 1f, 0f)).PositionKey(g, drawLength * 0.7f, rest);
        draw.EulerKey(g, drawLength, Vector3.Zero).PositionKey(g, drawLength, rest);
        anm.AddClip(draw);

        anm.AddClip(Reload(EquipmentScript.ClipReload, pistol ? 1.6f : 2.3f, g, magTf != null ? mag : null, magRest, magEuler, empty: true));
        anm.AddClip(Reload(EquipmentScript.ClipTacticalReload, pistol ? 1.3f : 1.9f, g, magTf != null ? mag : null, magRest, magEuler, empty: false));

        if (fireLength > 0f)
        {
            // Working the bolt or the pump: the weapon tips up and rolls, then settles.
            var fire = new AnimationClip(EquipmentScript.ClipFire, fireLength, WrapMode.Once);
            fire.EulerKey(g, 0f, Vector3.Zero).PositionKey(g, 0f, rest);
            fire.EulerKey(g, fireLength * 0.25f, new Vector3(-8f, 6f, 18f)).PositionKey(g, fireLength * 0.25f, new Vector3(0f, 0.01f, -0.05f));
            fire.EulerKey(g, fireLength * 0.55f, new Vector3(-4f, 6f, 18f)).PositionKey(g, fireLength * 0.55f, new Vector3(0f, 0.01f, -0.02f));
            fire.EulerKey(g, fireLength, Vector3.Zero).PositionKey(g, fireLength, rest);
            anm.AddClip(fire);
        }
    }

    private static AnimationClip Reload(string name, float length, string g, string? mag, Vector3 magRest, Vector3 magEuler, bool empty)
    {
        var c = new AnimationClip(name, length, WrapMode.Once);
        var tilted = new Vector3(-12f, 20f, 35f);
        var low = new Vector3(0f, -0.04f, -0.02f);
        c.EulerKey(g, 0f, Vector3.Zero).PositionKey(g, 0f, Vector3.Zero);
        c.EulerKey(g, length * 0.15f, tilted).PositionKey(g, length * 0.15f, low);
        c.EulerKey(g, length * 0.7f, tilted).PositionKey(g, length * 0.7f, low);
        if (empty)
        {
            // The charging handle: a jerk at the end of an empty reload.
            c.EulerKey(g, length * 0.8f, new Vector3(-5f, -8f, 10f)).PositionKey(g, length * 0.8f, new Vector3(0f, 0f, -0.05f));
        }
        c.EulerKey(g, length, Vector3.Zero).PositionKey(g, length, Vector3.Zero);
        if (mag != null)
        {
            var gone = magRest + new Vector3(0f, -0.35f, 0.05f);
            c.PositionKey(mag, 0f, magRest).EulerKey(mag, 0f, magEuler);
            c.PositionKey(mag, length * 0.2f, magRest);
            c.PositionKey(mag, length * 0.32f, gone);
            c.PositionKey(mag, length * 0.5f, gone);
            c.PositionKey(mag, length * 0.62f, magRest);
            c.PositionKey(mag, length, magRest).EulerKey(mag, length, magEuler);
        }
        return c;
    }
}
