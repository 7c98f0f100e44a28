using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Hud;

/// <summary>
/// The on-screen markers of soldiers, ammunition boxes and grenades: each frame every marker's world point is
/// projected into the screen, hidden when behind, too far or (soldiers) out of sight, and scaled by distance. While
/// it scans the soldiers it picks the aim-assist target, the visible enemy nearest the centre of view.
/// </summary>
public sealed class MarkerManager : Behaviour
{
    /// <summary>Path of the canvas the markers live on.</summary>
    public const string CanvasPath = "Setting/Canvas_screenEffect";

    /// <summary>An enemy scoring below this becomes the aim-assist target.</summary>
    public const float AssistThreshold = 15f;

    /// <summary>The aim-assist target the first-person controls turn towards, or null.</summary>
    public static Transform? assistTargrt;

    public PlayerController? pc;
    public Camera? cam;
    public Transform? camTf;
    public WidgetTransform? canvasRt;
    public int keyVal;
    public float minAssistValue = float.PositiveInfinity;

    // One entry per marker, the same index in every list, in the order of registration.
    public readonly List<WidgetTransform?> markerRt = new();
    public readonly List<Transform?> markerTf = new();
    public readonly List<Vector3> staticPos = new();
    public readonly List<float> visibleRange = new();
    public readonly List<float> sizeRatio = new();
    public readonly List<float> size = new();
    public readonly List<bool> castLine = new();
    public readonly List<Vector3> toPos = new();
    public readonly List<Vector2> toSize = new();

    /// <summary>Told which soldier is the local player: takes its camera and the markers' canvas.</summary>
    public void Initialize(PlayerController newPc)
    {
        pc = newPc;
        cam = newPc.cam?.Object.GetComponent<Camera>() ?? Camera.Main(World);
        camTf = cam?.Transform;
        canvasRt = World.Find(CanvasPath)?.GetComponent<WidgetTransform>();
    }

    /// <summary>Makes room for this many more markers than are shown now, so that adding them later grows nothing.</summary>
    public void EnsureRoom(int more)
    {
        int n = markerRt.Count + System.Math.Max(0, more);
        markerRt.EnsureCapacity(n);
        markerTf.EnsureCapacity(n);
        staticPos.EnsureCapacity(n);
        visibleRange.EnsureCapacity(n);
        sizeRatio.EnsureCapacity(n);
        size.EnsureCapacity(n);
        castLine.EnsureCapacity(n);
        toPos.EnsureCapacity(n);
        toSize.EnsureCapacity(n);
        // Every marker widget moves onto the markers' canvas when added.
        if (World.Find(CanvasPath) is { } canvas) canvas.Transform.EnsureChildRoom(canvas.Transform.ChildCount + System.Math.Max(0, more));
    }

    /// <summary>
    /// Registers a marker widget to follow a target (offset is added to its position) or, without a target, to stay
    /// at the world point offset. Ignored behind the menu. The widget moves onto the markers' canvas.
    /// </summary>
    public void AddMarker(SceneObject markerGo, Transform? target, Vector3 offset, float range, float newSize, bool newCastLine)
    {
        if (Setting.isDemo || markerGo == null || markerGo.IsDestroyed) return;
        var rt = markerGo.GetComponent<WidgetTransform>() ?? markerGo.AddComponent<WidgetTransform>();
        var sd = rt.SizeDelta;
        markerRt.Add(rt);
        markerTf.Add(target);
        staticPos.Add(offset);
        visibleRange.Add(range);
        sizeRatio.Add(sd.Y != 0f ? sd.X / sd.Y : 1f);
        size.Add(newSize);
        castLine.Add(newCastLine);
        toPos.Add(Vector3.Zero);
        toSize.Add(Vector2.Zero);
        var canvas = World.Find(CanvasPath);
        if (canvas != null) markerGo.Transform.SetParent(canvas.Transform, keepWorld: true);
    }

    /// <summary>Takes a marker's entry out, leaving its widget to the caller (to keep for later, or to destroy). False when it has none.</summary>
    public bool RemoveMarker(SceneObject markerGo)
    {
        for (int i = 0; i < markerRt.Count; i++)
        {
            var rt = markerRt[i];
            if (rt == null || rt.Object != markerGo) continue;
            RemoveEntry(i);
            return true;
        }
        return false;
    }

    private void RemoveEntry(int i)
    {
        markerRt.RemoveAt(i); markerTf.RemoveAt(i); staticPos.RemoveAt(i); visibleRange.RemoveAt(i); sizeRatio.RemoveAt(i);
        size.RemoveAt(i); castLine.RemoveAt(i); toPos.RemoveAt(i); toSize.RemoveAt(i);
    }

    /// <summary>Number of markers registered.</summary>
    public int Count => markerRt.Count;

    protected override void OnFrame()
    {
        if (pc == null || pc.IsDestroyed || cam == null || camTf == null) return;
        CleanUp();
        var physics = PhysicsWorld.Of(World);
        var camPos = camTf.Position;
        var camForward = camTf.Forward;
        string ownTag = pc.Object.Tag;
        for (keyVal = 0; keyVal < markerRt.Count; keyVal++)
        {
            int i = keyVal;
            var target = Alive(markerTf[i]);
            Vector3 world = target != null ? target.Position + staticPos[i] : staticPos[i];
            Vector3 s = cam.WorldToScreenPoint(world);
            bool visible = s.Z > 0f && s.Z < visibleRange[i];
            if (visible && castLine[i] && target != null)
            {
                if (target.Object.Layer != GameLayers.Soldier) visible = false;
                else if (physics.Linecast(camPos, target.Position + target.Up * 1.6f, GameLayers.LevelMask)) visible = false;
                else if (target.Object.Tag != ownTag)
                {
                    float a = AssistScore(s.Z, MathX.Angle(camForward, target.Position + Vector3.UnitY * 1.25f - camPos));
                    if (a < minAssistValue)
                    {
                        minAssistValue = a;
                        if (a < AssistThreshold) assistTargrt = target;
                    }
                }
            }
            if (target != null && target.Position == Vector3.Zero) visible = false;

            var rt = Alive(markerRt[i]);
            if (rt == null) continue;
            if (!visible)
            {
                if (rt.Object.ActiveSelf) rt.Object.SetActive(false);
                continue;
            }
            if (!rt.Object.ActiveSelf) rt.Object.SetActive(true);
            if (canvasRt != null && canvasRt.ScreenPointToLocalPoint(new Vector2(s.X, s.Y), out var local))
            {
                toPos[i] = new Vector3(local, 0f);
                toSize[i] = MarkerSize(sizeRatio[i], size[i], visibleRange[i], s.Z);
            }
        }
        if (minAssistValue > AssistThreshold) assistTargrt = null;
        minAssistValue = float.PositiveInfinity;
        keyVal = 0;

        for (int i = 0; i < markerRt.Count; i++)
        {
            var rt = Alive(markerRt[i]);
            if (rt == null) continue;
            rt.LocalPosition = toPos[i];
            rt.SizeDelta = toSize[i];
        }
    }

    /// <summary>The aim-assist score of an enemy at a depth and an angle (degrees) off the centre of view; lower is better.</summary>
    public static float AssistScore(float depth, float angleDegrees) => 2f * depth * 0.16822723f * angleDegrees;

    /// <summary>A marker's size at a depth: it grows as it comes closer and is size × 5 high at the edge of its range.</summary>
    public static Vector2 MarkerSize(float ratio, float factor, float range, float depth) =>
        new Vector2(ratio, 1f) * factor * (range + 5f - depth);

    // Entries whose widget is gone, or soldier entries whose soldier is gone, go with what is left of them.
    private void CleanUp()
    {
        for (int i = 0; i < markerRt.Count; i++)
        {
            bool widgetGone = Alive(markerRt[i]) == null;
            bool targetGone = castLine[i] && Alive(markerTf[i]) == null;
            if (!widgetGone && !targetGone) continue;
            if (Alive(markerRt[i]) is { } rt) World.Destroy(rt.Object);
            if (Alive(markerTf[i]) is { } tf) World.Destroy(tf.Object);
            RemoveEntry(i);
            i = -1;
        }
    }

    private static WidgetTransform? Alive(WidgetTransform? rt) => rt != null && !rt.IsDestroyed && !rt.Object.IsDestroyed ? rt : null;

    private static Transform? Alive(Transform? tf) => tf != null && !tf.Object.IsDestroyed ? tf : null;

    // The target belongs to this match's scene.
    protected override void OnDestroyed() => assistTargrt = null;
}
