using Skirmish.Engine.Core;

namespace Skirmish.Engine.Animation;

/// <summary>
/// Plays clips on the bones below its object. Each frame, after the routines and before the after-frame calls,
/// the animation system advances every playing state and poses the bones it animates, so per-frame code sees the
/// previous frame's pose and after-frame code sees (and may override) this frame's. Bones that no playing clip
/// animates are left as they are. While the player is disabled or its object inactive nothing is advanced or
/// posed (a ragdoll can own the bones); enabling it again resumes where it stopped.
/// </summary>
public sealed partial class ClipPlayer : Behaviour
{
    private readonly List<ClipState> states = new();
    private readonly Dictionary<string, ClipState> byName = new(StringComparer.Ordinal);
    private int addCount;

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<ClipState> States => states;

    /// <summary>The state of a clip by name, or null.</summary>
    public ClipState? this[string name] => byName.GetValueOrDefault(name);

    /// <summary>True when a clip of that name was added.</summary>
    public bool HasClip(string name) => byName.ContainsKey(name);

    /// <summary>Adds a clip under its own name or another; a clip added again under a taken name replaces the old state.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        RemoveClip(name);
        var state = new ClipState(name, clip, addCount++);
        states.Add(state);
        byName[name] = state;
        // Room for every state in the per-frame lists, so the first time a clip ends mid-battle grows nothing.
        active.EnsureCapacity(states.Count);
        endedThisFrame.EnsureCapacity(states.Count);
        // A blend has at most one entry per bone the clips move: room for the largest clip and the next one blending in.
        ReservePoseRoom(2 * clip.Tracks.Count);
        return state;
    }

    /// <summary>Removes a clip's state; unknown names do nothing.</summary>
    public void RemoveClip(string name)
    {
        if (!byName.Remove(name, out var s)) return;
        states.Remove(s);
    }

    /// <summary>
    /// Plays a clip at full weight at once and stops every other clip of its layer. A clip already playing keeps its
    /// time; a stopped one starts from its beginning (its end when its speed is negative). Returns false, with a log
    /// line, for an unknown name.
    /// </summary>
    public bool Play(string name)
    {
        var s = Find(name, nameof(Play));
        if (s == null) return false;
        foreach (var other in states)
            if (other != s && other.Layer == s.Layer && other.Enabled) other.Halt();
        Start(s);
        s.Weight = 1f;
        return true;
    }

    /// <summary>
    /// Fades a clip in to full weight over fadeSeconds while every other playing clip of its layer fades out and
    /// stops when its weight reaches 0. Calling it again every frame continues the same fade. A zero or negative
    /// time is a plain <see cref="Play"/>. Returns false, with a log line, for an unknown name.
    /// </summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f)
    {
        if (!(fadeSeconds > 0f)) return Play(name);
        var s = Find(name, nameof(CrossFade));
        if (s == null) return false;
        foreach (var other in states)
        {
            if (other == s || other.Layer != s.Layer || !other.Enabled) continue;
            if (other.fading && other.fadeTarget == 0f) continue; // already fading out: keep its pace
            other.FadeTo(0f, fadeSeconds, stopAtZero: true);
        }
        if (!s.Enabled) { Start(s); s.SetWeightKeepFade(0f); }
        if (s.Weight < 1f) s.FadeTo(1f, fadeSeconds, stopAtZero: false);
        else { s.fading = false; s.stopWhenFaded = false; }
        return true;
    }

    /// <summary>Stops a clip and rewinds it; unknown names do nothing.</summary>
    public void Stop(string name)
    {
        if (byName.TryGetValue(name, out var s)) s.Halt();
    }

    /// <summary>Stops and rewinds every clip.</summary>
    public void Stop()
    {
        foreach (var s in states) s.Halt();
    }

    /// <summary>True while the named clip plays (also while it fades out).</summary>
    public bool IsPlaying(string name) => byName.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny
    {
        get
        {
            foreach (var s in states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>Forgets the bones found for every bone path, so they are looked up again (after the hierarchy changed).</summary>
    public void Rebind()
    {
        foreach (var s in states) s.bonesFound = false;
    }

    /// <summary>Registers with the world's animation system.</summary>
    protected internal override void OnAttached() => AnimationSystem.Of(World).Add(this);

    /// <summary>Leaves the world's animation system.</summary>
    protected internal override void OnDestroyed() => AnimationSystem.Of(World).Remove(this);

    private static void Start(ClipState s)
    {
        if (s.Enabled) return;
        s.Enabled = true;
        s.Time = s.StartTime;
    }

    private ClipState? Find(string name, string call)
    {
        if (byName.TryGetValue(name, out var s)) return s;
        Log.Warning($"{call}: '{Object.Name}' has no clip named '{name}'.");
        return null;
    }
}
