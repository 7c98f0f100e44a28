using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Dev;

/// <summary>The placeholder scene's text, labels and debug axes; Space beeps.</summary>
internal sealed class PlaceholderOverlay : Behaviour
{
    private static readonly Vector3 RedBoxTop = new(3.5f, 1.9f, 1f);
    private float fps = 60f;

    protected override void OnFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (dt > 0f) fps = fps * 0.95f + 0.05f / dt;
        if (World.Input.WasKeyPressed(Key.Space)) Object.GetComponent<AudioSource>()?.Play();
        // Axes at the origin: X red, Y green, Z blue.
        DebugDraw.Line(World, Vector3.Zero, Vector3.UnitX * 2f, Color.Red);
        DebugDraw.Line(World, Vector3.Zero, Vector3.UnitY * 2f, Color.Green);
        DebugDraw.Line(World, Vector3.Zero, Vector3.UnitZ * 2f, Color.Blue);
    }

    protected override void OnGui()
    {
        var g = World.Graphics;
        var screen = World.Screen;
        g.FillRect(new Rect(16, 16, 470, 92), new Color(0f, 0f, 0f, 0.45f));
        g.DrawText("Skirmish", new Vector2(28, 22), 40, Color.White);
        g.DrawText($"placeholder scene · quality {World.App.QualityLevel} · {fps:0} fps · Space beeps", new Vector2(30, 72), 18, new Color(0.9f, 0.92f, 1f));

        var cam = Camera.Main(World);
        if (cam == null) return;
        Vector3 s = cam.WorldToScreenPoint(RedBoxTop);
        if (s.Z <= 0f) return;
        // Screen points count up from the bottom; drawing counts down from the top.
        const string label = "+X →";
        Vector2 size = g.MeasureText(label, 22);
        g.DrawText(label, new Vector2(s.X - size.X / 2f, screen.Height - s.Y - size.Y), 22, Color.White);
    }
}
