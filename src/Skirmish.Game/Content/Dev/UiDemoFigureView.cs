/*
 * Projects the joints of a figure onto a flat rectangle and paints its limbs as lines with round
 * joints. Each draw looks the bones up again by path and reads their current positions, so the
 * picture follows whatever pose the animation has left. The limb table comes from UiDemoFigure,
 * and the root is assigned from outside; without a living root only the background is painted.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Dev;

/// <summary>Draws the demo figure in its widget's rectangle from the bones' world positions (a side view turned a little towards the viewer).</summary>
internal sealed class UiDemoFigureView : Widget
{
    private static readonly Color Back = new(0.1f, 0.12f, 0.15f, 0.9f);
    private static readonly Color LeftSide = new(0.0f, 0.45f, 0.7f);
    private static readonly Color RightSide = new(0.0f, 0.75f, 1.0f);
    private static readonly Color Ground = new(0.4f, 0.4f, 0.45f);

    /// <summary>The figure's root object.</summary>
    public Transform? Figure { get; set; }

    protected override void Draw(UiPainter painter)
    {
        var box = painter.DrawBox(WidgetTransform, out _);
        painter.Graphics.FillRect(box, Back);
        if (Figure == null || Figure.Object.IsDestroyed) return;
        // Pixels for one world unit, with 2.5 units filling the height. A box 640 high gives 256,
        // so the resting head top, 1.88 units up, stands about 481 above the ground line.
        float unit = box.Height / 2.5f;
        var origin = Figure.Position;
        var ground = new Vector2(box.X + box.Width / 2f, box.YMax - box.Height * 0.08f);
        // World Z runs across the box and X adds 0.45 of itself, so shoulders 0.4 apart in X stay
        // 0.18 units apart instead of coinciding. Height is subtracted because the box's Y grows
        // downwards.
        Vector2 ToBox(Vector3 world)
        {
            var p = world - origin;
            return new Vector2(ground.X + (p.Z + p.X * 0.45f) * unit, ground.Y - p.Y * unit);
        }
        painter.Graphics.DrawLine(new Vector2(box.X + 10, ground.Y), new Vector2(box.XMax - 10, ground.Y), 3f, Ground);
        float thickness = MathF.Max(2f, unit * 0.06f);
        // Two passes over the table put the right limbs over the left ones where they cross.
        foreach (bool right in new[] { false, true })
        {
            foreach (var (from, to, isRight) in UiDemoFigure.Limbs)
            {
                if (isRight != right) continue;
                var a = Figure.Find(from);
                var b = Figure.Find(to);
                if (a == null || b == null) continue;
                var color = right ? RightSide : LeftSide;
                painter.Graphics.DrawLine(ToBox(a.Position), ToBox(b.Position), thickness, color);
                painter.Graphics.FillCircle(ToBox(b.Position), thickness * 0.7f, color);
            }
        }
        var head = Figure.Find(UiDemoFigure.Head + "/Top");
        if (head != null) painter.Graphics.FillCircle(ToBox(head.Position), unit * 0.1f, RightSide);
    }
}
