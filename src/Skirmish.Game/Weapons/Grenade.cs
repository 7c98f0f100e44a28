using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Game.Hud;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Streams;

namespace Skirmish.Game.Weapons;

/// <summary>
/// A thrown grenade: a marker over it while it lives; the thrower's copy flies by physics, other clients' copies
/// follow the thrower's stream. Detonation shows an explosion, which outlives the grenade.
/// </summary>
public sealed class Grenade : Behaviour, Net.Client.IObservedState
{
    public const string RpcDetonateTps = CallNames.DetonateTps;

    /// <summary>Marker distance and size over a live grenade.</summary>
    public const float MarkerRange = 20f, MarkerSize = 3f;

    public bool isThrower;
    public string grenadeMarker = "GrenadeMarker";
    public SceneObject? markerGo;
    public Vector3 toPos;
    public Quaternion toRot = Quaternion.Identity;
    public Transform? tf;
    public float dt;

    // The pool a kept grenade goes back to when it has gone off; null for one made by the network.
    internal GrenadePool? pool;

    /// <summary>True when this grenade is an instance of the template.</summary>
    public bool IsTemplate(string template) =>
        Object.Name.Length == template.Length + CloneSuffix.Length && Object.Name.StartsWith(template, StringComparison.Ordinal)
        && Object.Name.EndsWith(CloneSuffix, StringComparison.Ordinal);

    private const string CloneSuffix = "(Clone)";

    // A kept grenade has begun its flight when it was taken from the pool.
    protected override void OnFirstFrame()
    {
        if (!flown) BeginFlight();
    }

    // The marker lives on the HUD's canvas, which outlives the map: it goes with the grenade.
    protected override void OnDestroyed()
    {
        if (markerGo != null) World.Destroy(markerGo);
    }

    private bool flown;

    /// <summary>The start of a flight: the point it eases from, and its marker shown (not behind the menu).</summary>
    internal void BeginFlight()
    {
        flown = true;
        tf = Transform;
        toPos = tf.Position;
        toRot = tf.Rotation;
        if (Setting.isDemo || !MakeMarker()) return;
        Markers()?.AddMarker(markerGo!, Transform, Vector3.Zero, MarkerRange, MarkerSize, newCastLine: false);
    }

    /// <summary>Makes the marker once (a kept grenade keeps it from one throw to the next); false without the template.</summary>
    internal bool MakeMarker()
    {
        if (markerGo != null && !markerGo.IsDestroyed) return true;
        if (!World.Templates.Contains(grenadeMarker)) return false;
        markerGo = World.Instantiate(grenadeMarker);
        markerGo.SetActive(false);
        return true;
    }

    // Room among the markers for this many grenades' markers besides those shown now.
    internal void ReserveMarkerRoom(int grenades) => Markers()?.EnsureRoom(grenades);

    private MarkerManager? Markers() => World.Find(ObjectNames.MarkerManager)?.GetComponent<MarkerManager>();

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
        var view = Object.GetComponent<NetworkView>();
        if (NetworkRole.IsConnected && view != null && view.IsMine)
        {
            // Kept for players joining in the same moment; the view's end then takes the call and the grenade away
            // everywhere, so a late joiner sees neither and a long match never runs out of view identifiers.
            view.Send(RpcDetonateTps, true);
            if (markerGo != null) World.Destroy(markerGo);
            NetworkDriver.Current?.Destroy(Object);
            return;
        }
        Remove();
    }

    /// <summary>The detonation on other clients' copies.</summary>
    [RemoteCall]
    public void DetonateTps()
    {
        if (IsDestroyed) return;
        ShowExplosion();
        Remove();
    }

    // Made when the grenade first streams: offline grenades never do.
    private StreamCodec? streamCodec;
    private uint[]? streamFields;

    private (StreamCodec Codec, uint[] Fields) Stream()
    {
        streamCodec ??= new StreamCodec(GrenadeState.Fields);
        streamFields ??= new uint[StreamCodec.PoseFields];
        return (streamCodec, streamFields);
    }

    /// <summary>The thrower streams the grenade's flight.</summary>
    public void WriteState(Net.Client.StateWriter stream)
    {
        if (!isThrower) return;
        var (codec, fields) = Stream();
        StreamCodec.PackPose(Transform.Position, Transform.Rotation, fields);
        codec.Write(stream, fields);
    }

    /// <summary>Other devices' copies ease towards the thrower's latest position and rotation.</summary>
    public void ReadState(Net.Client.StateReader stream)
    {
        if (isThrower) return;
        var (codec, fields) = Stream();
        if (!codec.Read(stream, fields)) return;
        toPos = StreamCodec.UnpackPosition(fields);
        toRot = StreamCodec.UnpackRotation(fields);
    }

    // The explosion outlives the grenade; it comes from the world's pool, where it goes back when it is over.
    private void ShowExplosion()
    {
        var fx = ExplosionPool.Of(World).Take();
        if (fx == null) return;
        fx.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        fx.SetActive(true);
    }

    private void Remove()
    {
        if (pool != null)
        {
            if (markerGo != null && !markerGo.IsDestroyed)
            {
                Markers()?.RemoveMarker(markerGo);
                markerGo.SetActive(false);
            }
            pool.Give(this);
            return;
        }
        if (markerGo != null) World.Destroy(markerGo);
        World.Destroy(Object);
    }
}
