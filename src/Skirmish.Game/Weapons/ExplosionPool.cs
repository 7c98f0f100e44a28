using Skirmish.Engine.Core;

namespace Skirmish.Game.Weapons;

/// <summary>
/// The explosions of a world's grenades, kept and used again: an explosion builds its fire and debris once, and hides
/// itself when it is over rather than going away. One is made when every kept one is still playing.
/// </summary>
public sealed class ExplosionPool : WorldSystem
{
    private readonly List<SceneObject> kept = new();

    /// <summary>The pool of a world, added the first time it is asked for.</summary>
    public static ExplosionPool Of(World world) => world.GetOrAddSystem(() => new ExplosionPool());

    /// <summary>
    /// Builds an explosion, fire and debris and all, to wait here: a soldier has one grenade's blast playing at most, so
    /// one kept for each means no blast builds one in the middle of a match.
    /// </summary>
    public void Reserve()
    {
        if (!World.Templates.Contains(TemplateNames.Explosion)) return;
        var made = World.Instantiate(TemplateNames.Explosion);
        made.SendMessage(MessageNames.Build);
        kept.Add(made);
    }

    /// <summary>An explosion not playing now, inactive, or null when the template is missing.</summary>
    public SceneObject? Take()
    {
        // A scene load takes the kept ones with it.
        kept.RemoveAll(static o => o.IsDestroyed);
        foreach (var o in kept)
            if (!o.ActiveSelf) return o;
        if (!World.Templates.Contains(TemplateNames.Explosion)) return null;
        var made = World.Instantiate(TemplateNames.Explosion);
        kept.Add(made);
        return made;
    }
}
