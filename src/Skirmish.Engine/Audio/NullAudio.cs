namespace Skirmish.Engine.Audio;

/// <summary>
/// The silent backend (headless runs, machines without sound): every clip "plays" for its length in the given
/// clock's seconds, so game code that waits for a sound behaves the same, and nothing is heard.
/// </summary>
public sealed class NullAudio : IAudioBackend
{
    /// <summary>How many voices can sound at once; starting one more ends the oldest (a sound card has far fewer).</summary>
    public const int MaxVoices = 4096;

    private readonly Func<double> clock;
    // A ring of voices: voice n lives in slot n % MaxVoices until a later voice takes the slot.
    private readonly int[] voiceIds = new int[MaxVoices];
    private readonly double[] voiceEnds = new double[MaxVoices];
    private int nextVoice = 1;

    /// <summary>Creates a silent backend timed by a clock in seconds (the world's unscaled time).</summary>
    public NullAudio(Func<double> clock) { this.clock = clock; }

    /// <inheritdoc/>
    public bool IsNull => true;

    /// <inheritdoc/>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>How many clips have been started.</summary>
    public int PlayCount { get; private set; }

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        int id = nextVoice;
        nextVoice = nextVoice == int.MaxValue ? 1 : nextVoice + 1;
        int slot = id % MaxVoices;
        voiceIds[slot] = id;
        voiceEnds[slot] = clock() + clip.Length / System.Math.Max(0.01f, pitch);
        return id;
    }

    /// <inheritdoc/>
    public void SetVoice(int voice, float volume, float pitch) { }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (Owns(voice)) voiceIds[voice % MaxVoices] = 0;
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => Owns(voice) && clock() < voiceEnds[voice % MaxVoices];

    /// <inheritdoc/>
    public void Dispose() => Array.Clear(voiceIds);

    private bool Owns(int voice) => voice > 0 && voiceIds[voice % MaxVoices] == voice;
}
