using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;

namespace Skirmish.Game;

/// <summary>
/// A thrown grenade: a marker over it while it lives; the thrower's copy flies by physics, other clients' copies
/// follow the thrower's stream. Detonation shows the explosion, which outlives the grenade.
/// </summary>
public sealed class Grenade : Behaviour
{
    /// <summary>Marker distance and size over a live grenade.</summary>
    public const float MarkerRange = 20f, MarkerSize = 3f;

    public bool isThrower;
    public Transform? fx;
    public string grenadeMarker = "GrenadeMarker";
    public SceneObject? markerGo;
    public Vector3 toPos;
    public Quaternion toRot = Quaternion.Identity;
    public Transform? tf;
    public float dt;

    protected override void OnFirstFrame()
    {
        tf = Transform;
        toPos = tf.Position;
        toRot = tf.Rotation;
        if (Setting.isDemo || !World.Templates.Contains(grenadeMarker)) return;
        markerGo = World.Instantiate(grenadeMarker);
        World.Find(ObjectNames.MarkerManager)?.GetComponent<MarkerManager>()?.AddMarker(markerGo, Transform, Vector3.Zero, MarkerRange, MarkerSize, newCastLine: false);
    }

    protected override void OnFrame()
    {
        dt = World.Time.DeltaTime;
        if (isThrower || tf == null) return;
        tf.Position = MathX.Lerp(tf.Position, toPos, dt * 10f);
        tf.Rotation = MathX.Slerp(tf.Rotation, toRot, dt * 10f);
    }

    /// <summary>The thrower's detonation: the explosion, (online) the others told, the marker and the grenade gone.</summary>
    public void Detonate()
    {
        ShowExplosion();
        if (NetworkRole.IsConnected) { /* online: "DetonateTps" on the grenade's view, kept for late joiners */ }
        Remove();
    }

    /// <summary>The detonation on other clients' copies.</summary>
    public void DetonateTps()
    {
        ShowExplosion();
        Remove();
    }

    private void ShowExplosion()
    {
        if (fx == null || fx.Object.IsDestroyed) return;
        fx.SetParent(null, keepWorld: true);
        fx.Object.SetActive(true);
    }

    private void Remove()
    {
        if (markerGo != null) World.Destroy(markerGo);
        World.Destroy(Object);
    }
}
