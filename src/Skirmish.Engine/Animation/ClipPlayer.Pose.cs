using System.Numerics;
using System.Runtime.InteropServices;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;

namespace Skirmish.Engine.Animation;

// Advancing the states and blending their poses onto the bones.
public sealed partial class ClipPlayer
{
    private readonly List<ClipState> active = new();
    private readonly List<ClipState> endedThisFrame = new();
    private readonly List<BoneAccum> accums = new();

    private void ReservePoseRoom(int bones) => accums.EnsureCapacity(bones);
    private readonly List<int> touchedInLayer = new();
    private static readonly Comparison<ClipState> highestLayerFirst =
        (a, b) => a.Layer != b.Layer ? b.Layer.CompareTo(a.Layer) : a.Order.CompareTo(b.Order);
    // Every pose pass of every player takes its own stamp, so a bone's blend slot is found on the bone itself.
    private static long lastPoseStamp;
    private long poseStamp;

    // One bone's blend in progress: what is left for lower layers, this layer's weight sum, and the running sums.
    private struct BoneAccum
    {
        public Transform Bone;
        public float RotLeft, PosLeft;
        public float LayerRotWeight, LayerPosWeight;
        public float RotTotal, PosTotal;
        public Quaternion RotSum;
        public Vector3 PosSum;
        public bool HasRotRef;
        public Quaternion RotRef;
    }

    /// <summary>
    /// Advances every playing state by dt seconds of scaled time and poses the bones (the animation system calls this
    /// once a frame; tests may call it directly).
    /// </summary>
    public void Animate(float dt)
    {
        Advance(dt);
        Pose();
        // A clip of wrap mode Once showed its last pose this frame; now it stops.
        foreach (var s in endedThisFrame) s.Halt();
        endedThisFrame.Clear();
    }

    private void Advance(float dt)
    {
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            if (s.fading)
            {
                float w = MathX.MoveTowards(s.Weight, s.fadeTarget, s.fadeRate * dt);
                s.SetWeightKeepFade(w);
                if (w == s.fadeTarget)
                {
                    s.fading = false;
                    if (w == 0f && s.stopWhenFaded) { s.Halt(); continue; }
                }
            }
            s.Time += s.Speed * dt;
            if (s.WrapMode == WrapMode.Once && (s.Time >= s.Length || s.Time <= 0f && s.Speed < 0f))
            {
                s.Time = System.Math.Clamp(s.Time, 0f, s.Length);
                endedThisFrame.Add(s);
            }
        }
    }

    private static float SampleTime(ClipState s)
    {
        float len = s.Length;
        if (s.WrapMode == WrapMode.Loop)
        {
            float t = s.Time % len;
            return t < 0f ? t + len : t;
        }
        return System.Math.Clamp(s.Time, 0f, len);
    }

    private void Pose()
    {
        active.Clear();
        foreach (var s in states)
            if (s.Enabled && s.Weight > 0f) active.Add(s);
        if (active.Count == 0) return;
        active.Sort(highestLayerFirst);

        accums.Clear();
        poseStamp = Interlocked.Increment(ref lastPoseStamp);
        int i = 0;
        while (i < active.Count)
        {
            int layer = active[i].Layer;
            int end = i;
            while (end < active.Count && active[end].Layer == layer) end++;
            BlendLayer(i, end);
            i = end;
        }

        foreach (ref readonly var a in CollectionsMarshal.AsSpan(accums))
        {
            if (a.Bone.Object.IsDestroyed) continue;
            if (a.RotTotal > 0f) a.Bone.LocalRotation = Quaternion.Normalize(a.RotSum);
            if (a.PosTotal > 0f) a.Bone.LocalPosition = a.PosSum / a.PosTotal;
        }
    }

    // A layer takes as much of each bone as its weights ask (at most all that higher layers left);
    // within the layer, clips share that part by their weights.
    private void BlendLayer(int from, int to)
    {
        touchedInLayer.Clear();
        for (int si = from; si < to; si++)
        {
            var s = active[si];
            var bones = Bind(s);
            var poses = s.posesBone;
            var tracks = s.Clip.TrackList;
            for (int t = 0; t < tracks.Count; t++)
            {
                if (!poses[t]) continue;
                int idx = AccumFor(bones[t]!);
                ref var a = ref CollectionsMarshal.AsSpan(accums)[idx];
                if (a.LayerRotWeight == 0f && a.LayerPosWeight == 0f) touchedInLayer.Add(idx);
                if (tracks[t].HasRotation) a.LayerRotWeight += s.Weight;
                if (tracks[t].HasPosition) a.LayerPosWeight += s.Weight;
            }
        }

        // The blend slots are all made by now: the list no longer grows, and its entries are changed in place.
        var slots = CollectionsMarshal.AsSpan(accums);
        for (int si = from; si < to; si++)
        {
            var s = active[si];
            var bones = s.boundBones!;
            var poses = s.posesBone;
            var hints = s.keyHints;
            var tracks = s.Clip.TrackList;
            float time = SampleTime(s);
            for (int t = 0; t < tracks.Count; t++)
            {
                if (!poses[t]) continue;
                ref var a = ref slots[bones[t]!.poseSlot];
                var track = tracks[t];
                if (track.HasRotation && a.RotLeft > 0f)
                {
                    float share = a.RotLeft * MathF.Min(1f, a.LayerRotWeight) * (s.Weight / a.LayerRotWeight);
                    var q = track.SampleRotation(time, ref hints[2 * t]);
                    if (!a.HasRotRef) { a.RotRef = q; a.HasRotRef = true; }
                    else if (Quaternion.Dot(a.RotRef, q) < 0f) q = -q; // blend along the shorter arc
                    a.RotSum += q * share;
                    a.RotTotal += share;
                }
                if (track.HasPosition && a.PosLeft > 0f)
                {
                    float share = a.PosLeft * MathF.Min(1f, a.LayerPosWeight) * (s.Weight / a.LayerPosWeight);
                    a.PosSum += track.SamplePosition(time, ref hints[2 * t + 1]) * share;
                    a.PosTotal += share;
                }
            }
        }

        foreach (int idx in touchedInLayer)
        {
            ref var a = ref slots[idx];
            a.RotLeft -= a.RotLeft * MathF.Min(1f, a.LayerRotWeight);
            a.PosLeft -= a.PosLeft * MathF.Min(1f, a.LayerPosWeight);
            a.LayerRotWeight = a.LayerPosWeight = 0f;
        }
    }

    private int AccumFor(Transform bone)
    {
        if (bone.poseStamp == poseStamp) return bone.poseSlot;
        int idx = accums.Count;
        accums.Add(new BoneAccum { Bone = bone, RotLeft = 1f, PosLeft = 1f, RotSum = default });
        bone.poseStamp = poseStamp;
        bone.poseSlot = idx;
        return idx;
    }

    // The bones of a state's tracks, and which of them it poses. Bones are looked up again only when one was
    // destroyed or left this player's object; both need a change to the hierarchy, so while the world's hierarchy
    // version and the confinement stay as they were, nothing is checked.
    private Transform?[] Bind(ClipState s)
    {
        var bones = s.boundBones;
        var tracks = s.Clip.Tracks;
        int hierarchy = World.HierarchyVersion;
        bool sized = bones != null && bones.Length == tracks.Count;
        if (s.bonesFound && sized && s.checkedHierarchy == hierarchy && s.checkedMixing == s.mixingVersion) return bones!;
        bool stale = !s.bonesFound || !sized;
        if (!stale)
            foreach (var b in bones!)
                if (b != null && (b.Object.IsDestroyed || !b.IsChildOf(Transform))) { stale = true; break; }
        if (stale)
        {
            if (!sized)
            {
                bones = new Transform?[tracks.Count];
                s.posesBone = new bool[tracks.Count];
                s.keyHints = new int[tracks.Count * 2];
            }
            for (int t = 0; t < tracks.Count; t++)
                bones![t] = tracks[t].Path.Length == 0 ? Transform : Transform.Find(tracks[t].Path);
            s.boundBones = bones;
            s.bonesFound = true;
        }
        for (int t = 0; t < tracks.Count; t++)
            s.posesBone[t] = bones![t] is { } bone && s.Poses(bone);
        s.checkedHierarchy = hierarchy;
        s.checkedMixing = s.mixingVersion;
        return bones!;
    }
}
