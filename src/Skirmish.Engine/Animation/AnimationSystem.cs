using Skirmish.Engine.Core;

namespace Skirmish.Engine.Animation;

/// <summary>
/// Poses every enabled clip player of a world once a frame, after the routines and before the after-frame calls,
/// with the frame's scaled time.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<ClipPlayer> players = new();
    private bool removed;

    /// <summary>The animation system of a world, added the first time it is asked for.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddSystem(() => new AnimationSystem());

    /// <summary>Clip players registered in this world.</summary>
    public IReadOnlyList<ClipPlayer> Players => players;

    internal void Add(ClipPlayer player)
    {
        if (!players.Contains(player)) players.Add(player);
    }

    internal void Remove(ClipPlayer player) => removed = true;

    /// <inheritdoc/>
    protected internal override void OnAfterRoutines()
    {
        if (removed) { players.RemoveAll(p => p.IsDestroyed); removed = false; }
        float dt = World.Time.DeltaTime;
        // A player added during posing waits for the next frame.
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (!p.IsActiveAndEnabled) continue;
            try { p.Animate(dt); }
            catch (Exception e) { Log.Error($"Posing '{p.Object.Name}' failed: {e}"); }
        }
    }
}
