using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Controls;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Props;

/// <summary>The templates of a match's props: the grenade with its explosion, the grenade and ammunition box markers, the layout editor.</summary>
public static class PropTemplates
{
    public const string Grenade = TemplateNames.Grenade;
    public const string GrenadeMarker = TemplateNames.GrenadeMarker;
    public const string AmmoBoxMarker = TemplateNames.AmmoBoxMarker;
    public const string Explosion = TemplateNames.Explosion;

    /// <summary>The grenade model's scale: its collider (radius 3, height 11) is given in these units.</summary>
    public const float GrenadeScale = 0.02f;

    public static void Register(World world)
    {
        world.Templates.Register(Grenade, BuildGrenade);
        world.Templates.Register(Explosion, BuildExplosion);
        world.Templates.Register(GrenadeMarker, w => Icon(w, GrenadeMarker, "!", new Vector2(30f, 30f), new Color(1f, 0.3f, 0.1f, 0.85f), HudTextures.Disc));
        world.Templates.Register(AmmoBoxMarker, w => Icon(w, AmmoBoxMarker, "AMMO", new Vector2(60f, 24f), new Color(0.25f, 0.55f, 0.25f, 0.8f), null));
        world.Templates.Register(LayoutEditor.TemplateName, LayoutEditorScreen.Build);
    }

    private static SceneObject BuildGrenade(World world)
    {
        var root = new SceneObject(world, Grenade) { Tag = Tags.Grenade };
        root.Transform.LocalScale = new Vector3(GrenadeScale);
        var olive = GrenadeOlive;
        var metal = GrenadeMetal;
        var body = new SceneObject(world, "body", root);
        body.Transform.LocalPosition = new Vector3(0f, 0f, 3.6f);
        body.Transform.LocalScale = new Vector3(6f, 6f, 9f);
        MeshRenderer.Add(body, Meshes.Sphere, olive);
        var cap = new SceneObject(world, "cap", root);
        cap.Transform.LocalPosition = new Vector3(0f, 0f, 8.6f);
        cap.Transform.LocalRotation = Rotation.FromEuler(90f, 0f, 0f);
        cap.Transform.LocalScale = new Vector3(3f, 2.5f, 3f);
        MeshRenderer.Add(cap, Meshes.Cylinder, metal);
        var lever = new SceneObject(world, "lever", root);
        lever.Transform.LocalPosition = new Vector3(0f, 2.4f, 5f);
        lever.Transform.LocalScale = new Vector3(1f, 0.6f, 6f);
        MeshRenderer.Add(lever, Meshes.Cube, metal);

        var grenade = root.AddComponent<Grenade>();
        grenade.grenadeMarker = GrenadeMarker;
        return root;
    }

    // Every grenade is painted alike: one pair of materials serves them all.
    private static readonly Material GrenadeOlive = new(new Color(0.28f, 0.33f, 0.2f));
    private static readonly Material GrenadeMetal = new(Palette.Steel);

    // The blast a grenade leaves behind, taken from the world's explosion pool when it goes off.
    private static SceneObject BuildExplosion(World world)
    {
        var fx = new SceneObject(world, "explosion");
        fx.AddComponent<Explosion>();
        var audio = fx.AddComponent<AudioSource>();
        audio.Spatial = true;
        audio.MaxDistance = 120f;
        fx.SetActive(false);
        return fx;
    }

    // A marker: a picture with a word over it, both stretched so they follow the size the marker manager gives.
    private static SceneObject Icon(World world, string name, string word, Vector2 size, Color color, Texture? texture)
    {
        var root = new SceneObject(world, name);
        var rt = root.AddComponent<WidgetTransform>();
        rt.SizeDelta = size;
        var img = root.AddComponent<ImageWidget>();
        img.Color = color;
        img.Texture = texture;
        img.TakesPointer = false;
        var text = UiFactory.FillText(root, "word", word, size.Y * 0.6f, TextAlign.MiddleCenter, Color.White);
        text.TakesPointer = false;
        root.AddComponent<MarkerTextFit>().text = text;
        return root;
    }
}
