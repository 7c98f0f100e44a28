using System.Numerics;
using Skirmish.Engine.Math;

namespace Skirmish.Engine.Animation;

/// <summary>
/// A named piece of motion made in code: keyframed local rotations (and positions where needed) per bone path,
/// a length in seconds and a wrap mode. One clip may be shared by many clip players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> tracks = new();

    /// <summary>Creates an empty clip; the length must be positive seconds.</summary>
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Loop)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be positive seconds.");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    /// <summary>The clip's name, the default name of its state in a clip player.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The wrap mode new states of this clip start with.</summary>
    public WrapMode WrapMode { get; }

    /// <summary>The bone tracks in the order they were first keyed.</summary>
    public IReadOnlyList<BoneTrack> Tracks => tracks;

    // The same list, read without an interface call in the posing loop.
    internal List<BoneTrack> TrackList => tracks;

    /// <summary>The track of a bone path, created empty when the clip has none yet.</summary>
    public BoneTrack Track(string bonePath)
    {
        foreach (var t in tracks)
            if (t.Path == bonePath) return t;
        var track = new BoneTrack(bonePath);
        tracks.Add(track);
        return track;
    }

    /// <summary>Keys a bone's local rotation at a time in seconds; returns the clip for chaining.</summary>
    public AnimationClip RotationKey(string bonePath, float time, Quaternion rotation)
    {
        Track(bonePath).SetRotationKey(time, rotation);
        return this;
    }

    /// <summary>Keys a bone's local rotation from Euler angles in degrees (the game's convention).</summary>
    public AnimationClip EulerKey(string bonePath, float time, Vector3 eulerDegrees) =>
        RotationKey(bonePath, time, Rotation.FromEuler(eulerDegrees));

    /// <summary>Keys a bone's local position at a time in seconds; returns the clip for chaining.</summary>
    public AnimationClip PositionKey(string bonePath, float time, Vector3 position)
    {
        Track(bonePath).SetPositionKey(time, position);
        return this;
    }
}
