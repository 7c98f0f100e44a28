using Skirmish.Engine.Core;

namespace Skirmish.Engine.Audio;

/// <summary>
/// Plays clips from its object: one clip that can be started, stopped and looped, and any number of one-shots on
/// top. Spatial sources fade linearly from full volume at <see cref="MinDistance"/> to silence at
/// <see cref="MaxDistance"/> from the listener. Disabling the source or its object stops its clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    internal int voice;
    internal bool looping;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The clip's name, or empty without a clip.</summary>
    public string ClipName => Clip?.Name ?? "";

    /// <summary>Volume 0..1 (values outside are clamped).</summary>
    public float Volume { get => volume; set => volume = System.Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>Playback speed and pitch: 1 is normal, kept in [0.05, 4].</summary>
    public float Pitch { get => pitch; set => pitch = System.Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f); }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Start the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Fade with distance from the listener.</summary>
    public bool Spatial { get; set; }

    /// <summary>Distance within which a spatial source plays at full volume.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>Distance beyond which a spatial source is silent.</summary>
    public float MaxDistance { get; set; } = 60f;

    /// <summary>True while the clip started by <see cref="Play"/> sounds (always while looping).</summary>
    public bool IsPlaying => looping || (voice != 0 && Audio.Backend.IsPlaying(voice));

    private AudioSystem Audio => AudioSystem.Of(World);

    /// <summary>Starts the clip from the beginning (restarting it if it plays); nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        StopVoice();
        voice = Audio.Start(this, Clip, 1f);
        looping = Loop;
    }

    /// <summary>Stops the clip started by <see cref="Play"/>; one-shots play on.</summary>
    public void Stop()
    {
        looping = false;
        StopVoice();
    }

    /// <summary>Plays a clip once over whatever plays, at volume times volumeScale; nothing while inactive.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Audio.Start(this, clip, System.Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <inheritdoc/>
    protected internal override void OnAttached() => Audio.Add(this);

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroyed()
    {
        Stop();
        Audio.Remove(this);
    }

    private void StopVoice()
    {
        if (voice != 0) Audio.Backend.Stop(voice);
        voice = 0;
    }
}
