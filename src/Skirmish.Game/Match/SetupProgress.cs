using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Match;

/// <summary>A line at the bottom of the screen while a big offline match is being set up: how many soldiers are ready.</summary>
public sealed class SetupProgress : Behaviour
{
    /// <summary>Soldiers to make.</summary>
    public int Total { get; private set; }

    /// <summary>Soldiers made so far.</summary>
    public int Done { get; set; }

    /// <summary>The text shown.</summary>
    public string Text => $"Deploying soldiers {Done} / {Total}";

    /// <summary>Puts the line on screen; destroy its object to take it off.</summary>
    public static SetupProgress Show(World world, int total)
    {
        var o = world.CreateObject("SetupProgress");
        var progress = o.AddComponent<SetupProgress>();
        progress.Total = total;
        return progress;
    }

    protected override void OnGui()
    {
        var g = World.Graphics;
        float h = World.Screen.Height;
        float size = MathF.Max(18f, h / 30f);
        var measured = g.MeasureText(Text, size);
        var at = new System.Numerics.Vector2((World.Screen.Width - measured.X) / 2f, h - size * 3f);
        g.FillRect(new Rect(at.X - size / 2f, at.Y - size / 4f, measured.X + size, size * 1.5f), new Color(0f, 0f, 0f, 0.6f));
        g.DrawText(Text, at, size, Color.White);
    }
}
