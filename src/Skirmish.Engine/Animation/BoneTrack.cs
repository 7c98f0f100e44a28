using System.Numerics;

namespace Skirmish.Engine.Animation;

/// <summary>
/// The keyframes of one bone in one clip: local rotations and, where needed, local positions, each sorted by time.
/// Between keys rotations are slerped and positions lerped; outside the keys the nearest key holds.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<(float time, Quaternion value)> rotations = new();
    private readonly List<(float time, Vector3 value)> positions = new();

    internal BoneTrack(string path) { Path = path; }

    /// <summary>Slash-separated path of the bone below the animated object ("" is the object itself).</summary>
    public string Path { get; }

    /// <summary>True when the track has at least one rotation key.</summary>
    public bool HasRotation => rotations.Count > 0;

    /// <summary>True when the track has at least one position key.</summary>
    public bool HasPosition => positions.Count > 0;

    /// <summary>Number of rotation keys.</summary>
    public int RotationKeyCount => rotations.Count;

    /// <summary>Number of position keys.</summary>
    public int PositionKeyCount => positions.Count;

    /// <summary>Adds or replaces the rotation key at a time (seconds).</summary>
    public void SetRotationKey(float time, Quaternion rotation) => Insert(rotations, time, Quaternion.Normalize(rotation));

    /// <summary>Adds or replaces the position key at a time (seconds).</summary>
    public void SetPositionKey(float time, Vector3 position) => Insert(positions, time, position);

    /// <summary>The local rotation at a time in seconds; identity for a track without rotation keys.</summary>
    public Quaternion SampleRotation(float time)
    {
        int hint = -1;
        return SampleRotation(time, ref hint);
    }

    // The same, starting from the key found last time (kept by the caller per playing clip).
    internal Quaternion SampleRotation(float time, ref int hint)
    {
        if (rotations.Count == 0) return Quaternion.Identity;
        int i = FindSegment(rotations, time, ref hint, out float t);
        if (i + 1 >= rotations.Count || t <= 0f) return rotations[i].value;
        return Quaternion.Slerp(rotations[i].value, rotations[i + 1].value, t);
    }

    /// <summary>The local position at a time in seconds; zero for a track without position keys.</summary>
    public Vector3 SamplePosition(float time)
    {
        int hint = -1;
        return SamplePosition(time, ref hint);
    }

    // The same, starting from the key found last time (kept by the caller per playing clip).
    internal Vector3 SamplePosition(float time, ref int hint)
    {
        if (positions.Count == 0) return Vector3.Zero;
        int i = FindSegment(positions, time, ref hint, out float t);
        if (i + 1 >= positions.Count || t <= 0f) return positions[i].value;
        return Vector3.Lerp(positions[i].value, positions[i + 1].value, t);
    }

    private static void Insert<T>(List<(float time, T value)> keys, float time, T value)
    {
        if (float.IsNaN(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "Key times are seconds from 0.");
        int i = 0;
        while (i < keys.Count && keys[i].time < time) i++;
        if (i < keys.Count && keys[i].time == time) keys[i] = (time, value);
        else keys.Insert(i, (time, value));
    }

    // The key at or before time, and how far (0..1) time lies towards the next key. Key times only grow, so the
    // segment holding time is one and the same however it is found: a clip's time moves a little each frame, so the
    // segment of the last call, or the one after it, is tried before the search.
    private static int FindSegment<T>(List<(float time, T value)> keys, float time, ref int hint, out float t)
    {
        t = 0f;
        int last = keys.Count - 1;
        int lo = hint;
        if (!Holds(keys, lo, time) && !Holds(keys, ++lo, time))
        {
            if (time <= keys[0].time) return hint = 0;
            if (time >= keys[last].time) return hint = last;
            lo = 0;
            int hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (keys[mid].time <= time) lo = mid; else hi = mid;
            }
        }
        float span = keys[lo + 1].time - keys[lo].time;
        t = span > 0f ? (time - keys[lo].time) / span : 0f;
        return hint = lo;
    }

    // True when time lies in the segment from key i up to (not at) the next key.
    private static bool Holds<T>(List<(float time, T value)> keys, int i, float time) =>
        (uint)i < (uint)(keys.Count - 1) && keys[i].time <= time && time < keys[i + 1].time;
}
