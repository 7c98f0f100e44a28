using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes one sound plus up to <see cref="VoicesPerClip"/> − 1
/// aliases, so a clip can overlap itself; when all are busy the oldest is restarted. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 6;

    private readonly List<ClipSounds> clips = new();
    private readonly List<Voice> voices = new();
    private float masterVolume = 1f;
    private bool disposed;

    private RaylibAudio() { }

    /// <inheritdoc/>
    public bool IsNull => false;

    /// <inheritdoc/>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = System.Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>
    /// Opens the audio device, or returns null (with one log line) when there is none: sound is never required.
    /// With no sound card and no sound server it does not try at all, which keeps ALSA's complaints off stderr.
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        if (!HasSoundOutput(out string why))
        {
            Log.Info($"Sound is off: {why}");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Sound is off: no audio device could be opened.");
            return null;
        }
        Log.Info("Audio device open.");
        return new RaylibAudio();
    }

    /// <summary>
    /// True when a sound card or a sound server is there to play to; an explicit ALSA configuration
    /// (ALSA_CONFIG_PATH) counts as one, since it may point at a device of its own.
    /// </summary>
    internal static bool HasSoundOutput(out string reason)
    {
        reason = "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards) && File.ReadAllLines(cards).Any(l => l.Contains(" [", StringComparison.Ordinal))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        reason = "no sound card or sound server was found.";
        return false;
    }

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch)
    {
        if (disposed) return 0;
        var cs = SoundsOf(clip);
        if (cs == null) return 0;
        int slot = -1;
        for (int i = 0; i < cs.Sounds.Count; i++)
            if (!Raylib.IsSoundPlaying(cs.Sounds[i])) { slot = i; break; }
        if (slot < 0 && cs.Sounds.Count < VoicesPerClip)
        {
            cs.Sounds.Add(Raylib.LoadSoundAlias(cs.Sounds[0]));
            slot = cs.Sounds.Count - 1;
        }
        if (slot < 0) { slot = cs.Oldest; cs.Oldest = (cs.Oldest + 1) % cs.Sounds.Count; }
        var sound = cs.Sounds[slot];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, System.Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, System.Math.Clamp(pitch, 0.05f, 4f));
        Raylib.PlaySound(sound);
        // The slot's previous voice, if any, no longer owns it.
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Clip == cs && voices[i].Slot == slot) voices.RemoveAt(i);
        int id = NextId();
        voices.Add(new Voice(id, cs, slot));
        return id;
    }

    /// <inheritdoc/>
    public void SetVoice(int voice, float volume, float pitch)
    {
        if (Find(voice) is not { } v) return;
        var s = v.Clip.Sounds[v.Slot];
        Raylib.SetSoundVolume(s, System.Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, System.Math.Clamp(pitch, 0.05f, 4f));
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (Find(voice) is not { } v) return;
        Raylib.StopSound(v.Clip.Sounds[v.Slot]);
        voices.Remove(v);
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => Find(voice) is { } v && Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot]);

    /// <summary>Releases every sound and closes the audio device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var cs in clips)
        {
            for (int i = cs.Sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(cs.Sounds[i]);
            Raylib.UnloadSound(cs.Sounds[0]);
            cs.Source.BackendHandle = null;
        }
        clips.Clear();
        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private int lastId;

    private int NextId() => lastId = lastId == int.MaxValue ? 1 : lastId + 1;

    private Voice? Find(int id)
    {
        foreach (var v in voices) if (v.Id == id) return v;
        return null;
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds known && known.Owner == this) return known;
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"The clip '{clip.Name}' could not be turned into a sound.");
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"The clip '{clip.Name}' could not be loaded as a sound.");
            return null;
        }
        var cs = new ClipSounds(this, clip);
        cs.Sounds.Add(sound);
        clip.BackendHandle = cs;
        clips.Add(cs);
        return cs;
    }

    private sealed class ClipSounds(RaylibAudio owner, AudioClip source)
    {
        public RaylibAudio Owner { get; } = owner;
        public AudioClip Source { get; } = source;
        public List<Sound> Sounds { get; } = new();
        public int Oldest;
    }

    private readonly record struct Voice(int Id, ClipSounds Clip, int Slot);
}
