using Skirmish.Engine.Core;

namespace Skirmish.Engine.Animation;

/// <summary>
/// One clip inside a clip player: its playback time, speed, weight, layer and bone confinement.
/// Changing these takes effect at the next posing step of the frame.
/// </summary>
public sealed class ClipState
{
    // Room for a confinement from the start: an overlay confined to a bone is set on many shots.
    private readonly List<(Transform bone, bool descendants)> mixing = new(2);
    private float weight;

    internal bool fading;
    internal float fadeTarget;
    internal float fadeRate;
    internal bool stopWhenFaded;
    // The bones of the clip's tracks, looked up the first time the state poses; the array is made with the state so
    // that a clip first played mid-match allocates nothing.
    internal Transform?[]? boundBones;
    internal bool bonesFound;
    internal int mixingVersion;
    // What the bones were last checked against: the world's hierarchy version and the confinement's version. While
    // neither has changed, the bones found stand and so does which of them the state poses.
    internal int checkedHierarchy = -1;
    internal int checkedMixing = -1;
    internal bool[] posesBone;
    // Per track, the rotation key and then the position key sampling found last.
    internal int[] keyHints;

    internal ClipState(string name, AnimationClip clip, int order)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
        Order = order;
        boundBones = new Transform?[clip.Tracks.Count];
        posesBone = new bool[clip.Tracks.Count];
        keyHints = new int[clip.Tracks.Count * 2];
    }

    /// <summary>The name the clip was added under.</summary>
    public string Name { get; }

    /// <summary>The clip being played.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Playback rate; 1 is normal, 0 holds, a negative rate plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Playback time in seconds; a looping clip's time keeps growing (or shrinking) past its ends.</summary>
    public float Time { get; set; }

    /// <summary>Time as a fraction of the length (1 = one pass).</summary>
    public float NormalizedTime
    {
        get => Time / Length;
        set => Time = value * Length;
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Blend weight 0..1; setting it cancels a fade running on this state.</summary>
    public float Weight
    {
        get => weight;
        set { weight = System.Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); fading = false; stopWhenFaded = false; }
    }

    /// <summary>Blend layer; higher layers override lower ones on the bones they animate.</summary>
    public int Layer { get; set; }

    /// <summary>True while the state plays (is advanced and contributes to the pose).</summary>
    public bool Enabled { get; set; }

    /// <summary>This state's wrap mode, taken from the clip when added.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True while a bone confinement is set (the state poses only those bones).</summary>
    public bool IsConfined => mixing.Count > 0;

    /// <summary>Order the state was added in (ties between states of one layer).</summary>
    internal int Order { get; }

    /// <summary>
    /// Confines the state to a bone (and, by default, every bone below it): it then poses only those bones, and
    /// lower layers keep the others. Several bones may be added.
    /// </summary>
    public void AddMixingBone(Transform bone, bool includeDescendants = true)
    {
        ArgumentNullException.ThrowIfNull(bone);
        for (int i = 0; i < mixing.Count; i++)
            if (mixing[i].bone == bone) { mixing[i] = (bone, includeDescendants); mixingVersion++; return; }
        mixing.Add((bone, includeDescendants));
        mixingVersion++;
    }

    /// <summary>Removes one bone from the confinement; removing the last one lets the state pose every bone again.</summary>
    public void RemoveMixingBone(Transform bone)
    {
        if (mixing.RemoveAll(m => m.bone == bone) > 0) mixingVersion++;
    }

    /// <summary>Removes the whole confinement.</summary>
    public void ClearMixing()
    {
        if (mixing.Count == 0) return;
        mixing.Clear();
        mixingVersion++;
    }

    /// <summary>True when the state may pose that bone under its confinement.</summary>
    public bool Poses(Transform bone)
    {
        if (mixing.Count == 0) return true;
        foreach (var (root, descendants) in mixing)
            if (bone == root || (descendants && bone.IsChildOf(root))) return true;
        return false;
    }

    internal void FadeTo(float target, float seconds, bool stopAtZero)
    {
        fading = true;
        fadeTarget = target;
        fadeRate = 1f / seconds;
        stopWhenFaded = stopAtZero;
    }

    internal void SetWeightKeepFade(float value) => weight = value;

    internal void Halt()
    {
        Enabled = false;
        weight = 0f;
        Time = 0f;
        fading = false;
        stopWhenFaded = false;
    }

    internal float StartTime => Speed < 0f ? Length : 0f;
}
