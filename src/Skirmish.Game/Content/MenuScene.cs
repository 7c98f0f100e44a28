/*
 * Assembles the menu scene in an order that matters: the setting root with its components, the
 * stored preferences, the empty interface roots, the arenas and camera, and the screens last.
 * MainMenu is the meeting point, holding the roots, the demo arenas, the statistics panel and the
 * callback for an activated arena. Each arena is described as a MapPlan, laid out by MapKit and
 * left switched off for the menu to choose from.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content;

/// <summary>
/// Scene 0: the persistent "Setting" root with the menu controller and settings, two demo arenas for the battle
/// behind the menu (inactive until one is chosen), the menu camera and the lights.
/// </summary>
public static class MenuScene
{
    public const int BuildNumber = 0;

    public static void Build(World world)
    {
        var setting = new SceneObject(world, ObjectNames.Setting);
        var menu = setting.AddComponent<MainMenu>();
        var settings = setting.AddComponent<Setting>();
        setting.AddComponent<DesktopPlay>();
        // The desktop settings and key bindings are read before the screens that show them are built.
        DesktopSettings.Load(world.Prefs);
        // The menu receives the template's name here, not a soldier object.
        menu.playerObj = SoldierTemplate.Name;
        menu.bloodFxGo = Effects.Blood;
        // MenuScreens.Build hangs its canvas under this object, so it must be set before that
        // call. The HUD and joystick roots are switched off now and filled by HudScreens while
        // inactive.
        menu.mainMenuGo = new SceneObject(world, "Menu", setting);
        menu.hudGo = new SceneObject(world, "HUD", setting);
        menu.hudGo.SetActive(false);
        menu.joystickGo = new SceneObject(world, "Joystick", setting);
        menu.joystickGo.SetActive(false);
        _ = new SceneObject(world, "Canvas_screenEffect", setting);
        menu.debugText = DebugPanel(world, setting);

        // Only hands over the method; nothing is baked during the build, while both arenas are
        // still switched off.
        menu.onArenaActivated = SceneCommon.BakeNavigation;
        // The arenas are 300 apart along x and reach 22 to either side of their centres, so they
        // cannot overlap.
        menu.demoMaps = new[] { Arena(world, "ArenaYard", new Vector3(0, 0, 0), yard: true), Arena(world, "ArenaCourt", new Vector3(300, 0, 0), yard: false) };

        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainTag };
        camObj.Transform.Position = new Vector3(0, 12, -30);
        camObj.Transform.EulerAngles = new Vector3(20, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        camObj.AddComponent<Engine.Audio.AudioListener>();
        camObj.AddComponent<DemoCamera>();

        var sun = new SceneObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
        new SceneObject(world, ObjectNames.MarkerManager).AddComponent<MarkerManager>();
        // The screens come late because they read what was set above: the menu's root, its alert
        // timer and the loaded desktop settings. The HUD needs the two roots created earlier.
        Menu.MenuScreens.Build(world, setting, menu, settings);
        HudScreens.Build(world, menu.hudGo, menu.joystickGo);
    }

    // The developer statistics panel: a text on a dark panel over everything else, between the menu's two columns
    // below the title, hidden until developer mode.
    private static SceneObject DebugPanel(World world, SceneObject parent)
    {
        var canvas = UiFactory.Canvas(world, "DebugText", sortOrder: 90, referenceResolution: new Vector2(1920, 1080), parent: parent);
        var back = UiFactory.Image(canvas.Object, "back", new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(560f, 420f), new Color(0.03f, 0.04f, 0.06f, 0.8f));
        back.WidgetTransform.Pivot = new Vector2(0.5f, 1f);
        back.TakesPointer = false;
        // The text box is 530 by 400 and starts 10 lower than the 560 by 420 panel, which leaves a
        // border of 15 at the sides and 10 above and below.
        var text = UiFactory.Text(canvas.Object, "text", "", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(530f, 400f), TextAlign.UpperLeft);
        text.WidgetTransform.Pivot = new Vector2(0.5f, 1f);
        text.TakesPointer = false;
        // The canvas object is what gets hidden and returned, so switching it on brings up panel
        // and text together.
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    // A small walled arena; the battle picks one at random and the navigation mesh is baked once it is switched on.
    private static SceneObject Arena(World world, string name, Vector3 at, bool yard)
    {
        // The plan uses coordinates around the arena's own centre and is laid under this root, so
        // the same numbers serve wherever the arena is placed.
        var root = new SceneObject(world, name);
        root.Transform.Position = at;
        var map = new MapPlan(name);
        map.Ground("ground", Vector3.Zero, new Vector2(44, 56), yard ? MapSurface.Concrete : MapSurface.Sand, concrete: yard);
        map.Perimeter(22, 28, 3f, yard ? MapSurface.DarkConcrete : MapSurface.Brick);
        if (yard)
        {
            // Blocks are placed by their centre, so y is half the height: 1.3 for a container 2.6
            // high stands it on the ground.
            map.Block("containerA", new Vector3(-8, 1.3f, -6), new Vector3(2.4f, 2.6f, 6f), MapSurface.ContainerRed);
            map.Block("containerB", new Vector3(8, 1.3f, 6), new Vector3(2.4f, 2.6f, 6f), MapSurface.ContainerBlue);
            map.Block("containerC", new Vector3(0, 1.3f, 0), new Vector3(6f, 2.6f, 2.4f), MapSurface.ContainerGreen);
            map.Block("containerD", new Vector3(-12, 1.3f, 14), new Vector3(6f, 2.6f, 2.4f), MapSurface.ContainerYellow);
            map.Block("containerE", new Vector3(12, 1.3f, -14), new Vector3(6f, 2.6f, 2.4f), MapSurface.ContainerYellow);
        }
        else
        {
            map.Wall("ruinA", new Vector3(-14, 0, -8), new Vector3(-4, 0, -8), 2.2f, 0.4f, MapSurface.Brick, new MapDoor(5f, 1.8f));
            map.Wall("ruinB", new Vector3(4, 0, 8), new Vector3(14, 0, 8), 2.2f, 0.4f, MapSurface.Brick, new MapDoor(5f, 1.8f));
            map.Block("well", new Vector3(0, 0.6f, 0), new Vector3(3, 1.2f, 3), MapSurface.Concrete);
            map.Block("cartA", new Vector3(-10, 0.7f, 12), new Vector3(2, 1.4f, 3.5f), MapSurface.Wood, yaw: 30f);
            map.Block("cartB", new Vector3(10, 0.7f, -12), new Vector3(2, 1.4f, 3.5f), MapSurface.Wood, yaw: -30f);
        }
        // Two rows of five crates at z -16 and 16, with x from -16 to 16 in steps of 8, each
        // turned 17 degrees further than the last. Crate 7 is the third in the second row: x 0, z
        // 16, turned by 119 degrees.
        for (int i = 0; i < 10; i++) map.Block("crate" + i, new Vector3(-16 + (i % 5) * 8, 0.6f, i < 5 ? -16 : 16), new Vector3(1.2f, 1.2f, 1.2f), MapSurface.Wood, yaw: i * 17f);
        // Spawns and waypoints are the same for both layouts, so an obstacle added to either one
        // has to leave these places free. The spawn rows at z -25 and 25 lie 3 inside the
        // perimeter.
        map.Points("spawnA", MapPointKind.SpawnA, new(-10, 0, -25), new(0, 0, -25), new(10, 0, -25));
        map.Points("spawnB", MapPointKind.SpawnB, new(-10, 0, 25), new(0, 0, 25), new(10, 0, 25));
        map.Points("waypoint", MapPointKind.Waypoint,
            new(-18, 0, -20), new(0, 0, -20), new(18, 0, -20), new(-18, 0, -8), new(6, 0, -8), new(18, 0, 0),
            new(-18, 0, 0), new(-6, 0, 8), new(18, 0, 8), new(-18, 0, 20), new(0, 0, 20), new(18, 0, 20));
        new MapKit(world, root).Lay(map);
        // Combining comes after Lay, as it works on the pieces that Lay has put under the root;
        // adding pieces later would leave them out of the batch.
        StaticBatch.Combine(root);
        root.SetActive(false);
        return root;
    }
}
