using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content;

/// <summary>The on-screen marker templates: the soldier name tag.</summary>
public static class Markers
{
    public const string PlayerMarker = "PlayerMarker";

    /// <summary>The dark box under a name, so it reads over soldiers of either palette and every map's surfaces.</summary>
    public static readonly Color NameBacking = new(0f, 0f, 0f, 0.75f);

    public static void Register(World world) => world.Templates.Register(PlayerMarker, BuildPlayerMarker);

    // A name tag: a rectangle with a centred text on a dark backing; the marker manager places it over its soldier.
    private static SceneObject BuildPlayerMarker(World world)
    {
        var root = new SceneObject(world, PlayerMarker);
        var rect = root.AddComponent<WidgetTransform>();
        rect.SizeDelta = new Vector2(160, 30);
        var text = UiFactory.Text(root, "name", "", 20f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 30), TextAlign.MiddleCenter, new Color(1f, 0.45f, 0.3f));
        text.TakesPointer = false;
        text.Backing = NameBacking;
        return root;
    }
}
