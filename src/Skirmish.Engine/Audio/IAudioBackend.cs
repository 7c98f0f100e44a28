namespace Skirmish.Engine.Audio;

/// <summary>
/// Plays clips on voices. A voice id is positive; 0 means nothing played. Ids of voices that ended or were taken
/// for another sound simply report not playing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True for the backend that makes no sound.</summary>
    bool IsNull { get; }

    /// <summary>Overall volume, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a clip at a volume (0..1) and pitch (1 = normal); returns the voice id, or 0.</summary>
    int Play(AudioClip clip, float volume, float pitch);

    /// <summary>Changes a playing voice's volume and pitch.</summary>
    void SetVoice(int voice, float volume, float pitch);

    /// <summary>Stops a voice; unknown or ended voices are ignored.</summary>
    void Stop(int voice);

    /// <summary>True while a voice is sounding.</summary>
    bool IsPlaying(int voice);
}
