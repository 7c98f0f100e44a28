using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Math;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>
/// The floating movement stick: placed where a finger touches down in the left third of the screen, it follows that
/// finger within a fixed range and publishes the smoothed deflection (x sideways, y forward) in <see cref="deltaPos"/>.
/// </summary>
public sealed class JoyStick : Behaviour
{
    /// <summary>The smoothed deflection the first-person controls walk by, length at most 1.</summary>
    public static Vector2 deltaPos;

    /// <summary>The stick's range as a fraction of the screen width.</summary>
    public const float RangeFraction = 0.15f;

    public Canvas? canvas;
    public WidgetTransform? canvasRt;
    public WidgetTransform? baseRt, stickRt;
    public int w;
    public int moveFingerId = -1;
    public Vector2 basePos, stickPos, rawDeltaPos;
    public float stickRange = RangeFraction;

    protected override void OnAttached()
    {
        w = World.Screen.Width;
        moveFingerId = -1;
        stickRange = RangeFraction;
    }

    protected override void OnFirstFrame()
    {
        canvas = Object.GetComponent<Canvas>();
        canvasRt = Object.GetComponent<WidgetTransform>();
        stickRange = RangeFraction * World.Screen.Width;
        if (canvas != null && moveFingerId == -1) canvas.Enabled = false;
    }

    protected override void OnFrame()
    {
        float zone = w / 3;
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (p.X >= zone) break;
                    if (canvas != null) canvas.Enabled = true;
                    basePos = stickPos = p;
                    PlaceAt(baseRt, p);
                    moveFingerId = t.FingerId;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (t.FingerId != moveFingerId) break;
                    var (knob, raw) = Deflect(basePos, p, stickRange);
                    stickPos = knob;
                    rawDeltaPos = raw;
                    PlaceAt(stickRt, stickPos);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (t.FingerId != moveFingerId) break;
                    if (canvas != null) canvas.Enabled = false;
                    rawDeltaPos = Vector2.Zero;
                    moveFingerId = -1;
                    break;
            }
        }
        deltaPos = Vector2.Lerp(deltaPos, rawDeltaPos, MathX.Clamp01(World.Time.DeltaTime * 18f));
    }

    /// <summary>The knob's place (the finger limited to the range around the base) and the raw deflection, length at most 1.</summary>
    public static (Vector2 knob, Vector2 raw) Deflect(Vector2 basePoint, Vector2 finger, float range)
    {
        if (range <= 0f) return (basePoint, Vector2.Zero);
        var offset = finger - basePoint;
        if (offset.Length() > range) offset = Vector2.Normalize(offset) * range;
        return (basePoint + offset, offset / range);
    }

    private void PlaceAt(WidgetTransform? widget, Vector2 screenPoint)
    {
        if (widget == null || canvasRt == null) return;
        if (canvasRt.ScreenPointToLocalPoint(screenPoint, out var local)) widget.LocalPosition = new Vector3(local, 0f);
    }

    protected override void OnDestroyed() => deltaPos = Vector2.Zero;
}
