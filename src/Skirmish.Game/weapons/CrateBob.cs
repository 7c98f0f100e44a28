/*
 * Finds the crates once on the first frame, then sets their local heights from the world clock
 * each frame, so no error builds up.
 */
using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>Lifts every ammunition crate of the map a little up and down, so a crate catches the eye.</summary>
public sealed class CrateBob : Behaviour
{
    public Transform[] crates = Array.Empty<Transform>();
    public float height = 0.1f;
    public float period = 2f;
    private float[] restY = Array.Empty<float>();

    protected override void OnFirstFrame()
    {
        var points = World.FindAllWithTag(Tags.AmmoBox);
        var found = new List<Transform>();
        foreach (var point in points)
            if (point.FindChild(ObjectNames.AmmoCrate) is { } crate) found.Add(crate.Transform);
        crates = found.ToArray();
        // Shares its indexes with crates; each crate moves relative to its own resting height.
        restY = new float[crates.Length];
        for (int i = 0; i < crates.Length; i++) restY[i] = crates[i].LocalPosition.Y;
    }

    protected override void OnFrame()
    {
        // Runs from 0 to height and back once per period: with 0.1 and 2, the lift is 0 at 0 s,
        // 0.05 at 0.5 s and 0.1 at 1 s.
        float lift = height * 0.5f * (1f - MathF.Cos(World.Time.TimeF * MathF.Tau / period));
        for (int i = 0; i < crates.Length; i++)
            crates[i].LocalPosition = crates[i].LocalPosition with { Y = restY[i] + lift };
    }
}
