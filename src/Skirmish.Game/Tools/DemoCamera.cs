using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tools;

/// <summary>
/// The menu camera: follows an allied soldier of the battle behind the menu over the shoulder, pulls back to a high
/// view in developer mode and draws the developer lines the match routine queues.
/// </summary>
public sealed class DemoCamera : Behaviour
{
    /// <summary>Units the camera keeps from the followed soldier's upright axis, so it never films from inside the body.</summary>
    public const float KeepOut = 0.9f;

    /// <summary>The followed soldier.</summary>
    public Transform? target;

    /// <summary>The camera's own transform, taken when the target is found.</summary>
    public Transform? tf;

    /// <summary>Developer text shown behind the menu exactly while developer mode is on.</summary>
    public SceneObject? txtMexh;

    /// <summary>Queued debug lines: start, end, colour (r, g, b as x, y, z).</summary>
    public readonly List<Vector3[]> verts = new();

    /// <summary>The demo camera of a world, or null.</summary>
    public static DemoCamera? Current(World world) => world.FindFirst<DemoCamera>();

    /// <summary>Queues one line for the next drawing pass.</summary>
    public void AddLine(Vector3 start, Vector3 end, Vector3 rgb) => verts.Add(new[] { start, end, rgb });

    protected override void OnFirstFrame() => StartRoutine(SearchTarget());

    private IEnumerator SearchTarget()
    {
        if (target != null)
        {
            tf = Transform;
            yield break;
        }
        yield return null;
        while (target == null)
        {
            var allies = World.FindAllWithTag(Tags.TeamA);
            if (allies.Count >= 2)
            {
                target = allies[1].Transform;
                tf = Transform;
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnAfterFrame()
    {
        if (Setting.isDemo) txtMexh?.SetActive(Setting.isDebug);
        if (target == null || tf == null || target.Object.IsDestroyed) return;
        float dt = World.Time.DeltaTime;
        Vector3 goal = Setting.isDebug
            ? target.Position + Vector3.UnitY * 8f - target.Forward * 6f
            : target.Position + Vector3.UnitY * 1.6f - target.Forward + target.Right * 0.5f;
        tf.Position = KeptOut(MathX.Lerp(tf.Position, goal, dt * 8f), target.Position, goal);
        float yaw = MathX.LerpAngle(tf.EulerAngles.Y, target.EulerAngles.Y, dt * (Setting.isDebug ? 5f : 8f));
        tf.EulerAngles = new Vector3(Setting.isDebug ? 35f : 15f, yaw, 0f);
    }

    // The easing lags behind a soldier that turns about or backs towards the camera: push the camera out of the body,
    // sideways, towards where it is going.
    private static Vector3 KeptOut(Vector3 at, Vector3 soldier, Vector3 goal)
    {
        var away = new Vector2(at.X - soldier.X, at.Z - soldier.Z);
        float d = away.Length();
        if (d >= KeepOut) return at;
        if (d < 1e-3f)
        {
            away = new Vector2(goal.X - soldier.X, goal.Z - soldier.Z);
            d = away.Length();
            if (d < 1e-3f) return at;
        }
        away *= KeepOut / d;
        return new Vector3(soldier.X + away.X, at.Y, soldier.Z + away.Y);
    }

    // Drawn in the GUI pass, in screen pixels: a point behind the camera has both pixel coordinates negated.
    protected override void OnGui()
    {
        if (!Setting.isDemo) return;
        var cam = Camera.Main(World);
        if (cam == null) { verts.Clear(); return; }
        var g = World.Graphics;
        int h = World.Screen.Height;
        foreach (var line in verts)
        {
            Vector2 a = Project(cam, line[0]), b = Project(cam, line[1]);
            // Screen points count from the bottom; drawing counts from the top.
            g.DrawLine(new Vector2(a.X, h - a.Y), new Vector2(b.X, h - b.Y), 1f, new Color(line[2].X, line[2].Y, line[2].Z, 1f));
        }
        verts.Clear();
    }

    private static Vector2 Project(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        float sign = s.Z < 0f ? -1f : 1f;
        return new Vector2(s.X * sign, s.Y * sign);
    }
}
