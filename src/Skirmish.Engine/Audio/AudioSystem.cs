using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Audio;

/// <summary>
/// The world's sound: the backend (silent until the window host opens a device), the global volume, the listener,
/// and, after each frame's work, looping clips restarted and spatial volumes brought up to date.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioBackend? backend;
    private float masterVolume = 1f;

    /// <summary>The audio system of a world, added the first time it is asked for.</summary>
    public static AudioSystem Of(World world) => world.GetOrAddSystem(() => new AudioSystem());

    /// <summary>The backend in use; a silent one timed by the world's unscaled clock unless a host set another.</summary>
    public IAudioBackend Backend
    {
        get => backend ??= new NullAudio(() => World.Time.UnscaledTime);
        set
        {
            backend = value ?? throw new ArgumentNullException(nameof(value));
            backend.MasterVolume = masterVolume;
            // Voices of the old backend mean nothing to the new one.
            foreach (var s in sources) s.voice = 0;
        }
    }

    /// <summary>The global volume, 0..1 (values outside are clamped).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = System.Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            Backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>The listener in use: the first active one, or null (then nothing fades with distance).</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in listeners) if (l.IsListening) return l;
            return null;
        }
    }

    /// <summary>How loud a source sounds at its place: its volume, times its distance fade when spatial.</summary>
    public float GainOf(AudioSource source)
    {
        float gain = source.Volume;
        if (!source.Spatial || Listener is not { } listener) return gain;
        float d = Vector3.Distance(source.Transform.Position, listener.Transform.Position);
        float min = MathF.Max(0f, source.MinDistance), max = MathF.Max(min + 0.001f, source.MaxDistance);
        if (d <= min) return gain;
        if (d >= max) return 0f;
        return gain * (1f - (d - min) / (max - min));
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);
    internal void Add(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void Remove(AudioListener l) => listeners.Remove(l);

    internal int Start(AudioSource source, AudioClip clip, float volumeScale) =>
        Backend.Play(clip, GainOf(source) * volumeScale, source.Pitch);

    /// <inheritdoc/>
    protected internal override void OnLateFrame()
    {
        var b = Backend;
        foreach (var s in sources)
        {
            if (!s.IsActiveAndEnabled || s.Clip == null) continue;
            if (s.voice != 0 && b.IsPlaying(s.voice))
            {
                if (s.Spatial) b.SetVoice(s.voice, GainOf(s), s.Pitch);
                continue;
            }
            // A looping clip that ended starts over.
            if (s.looping) s.voice = b.Play(s.Clip, GainOf(s), s.Pitch);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown()
    {
        foreach (var s in sources.ToArray()) s.Stop();
    }
}
