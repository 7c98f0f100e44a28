namespace Skirmish.Engine.Audio;

/// <summary>
/// The silent backend (headless runs, machines without sound): every clip "plays" for its length in the given
/// clock's seconds, so game code that waits for a sound behaves the same, and nothing is heard.
/// </summary>
public sealed class NullAudio : IAudioBackend
{
    private readonly Func<double> clock;
    private readonly Dictionary<int, double> voiceEnds = new();
    private readonly List<int> ended = new();
    private int sweepAt = 256;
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
        int id = nextVoice++;
        // Sweep out ended voices now and then so the table stays small: when it has doubled since the last sweep,
        // so a table of many voices still playing is not swept at every start.
        if (voiceEnds.Count > sweepAt)
        {
            double now = clock();
            ended.Clear();
            foreach (var (voice, end) in voiceEnds)
                if (end <= now) ended.Add(voice);
            foreach (int voice in ended) voiceEnds.Remove(voice);
            ended.Clear();
            sweepAt = System.Math.Max(256, voiceEnds.Count * 2);
        }
        voiceEnds[id] = clock() + clip.Length / System.Math.Max(0.01f, pitch);
        return id;
    }

    /// <inheritdoc/>
    public void SetVoice(int voice, float volume, float pitch) { }

    /// <inheritdoc/>
    public void Stop(int voice) => voiceEnds.Remove(voice);

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => voiceEnds.TryGetValue(voice, out double end) && clock() < end;

    /// <inheritdoc/>
    public void Dispose() => voiceEnds.Clear();
}
