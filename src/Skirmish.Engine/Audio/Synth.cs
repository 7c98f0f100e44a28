namespace Skirmish.Engine.Audio;

/// <summary>The shape of a synthesised tone.</summary>
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Makes clips in code: tones, pitch sweeps and noise bursts, each with a short fade in and out.</summary>
public static class Synth
{
    /// <summary>The sample rate of synthesised clips in Hz.</summary>
    public const int SampleRate = 22050;

    /// <summary>A tone of a frequency (Hz) lasting seconds at a volume (0..1), with attack and release fades in seconds.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f) =>
        Sweep(name, frequency, frequency, seconds, wave, volume, attack, release);

    /// <summary>A tone gliding from one frequency to another (Hz) over its length.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f)
    {
        int n = SampleCount(seconds);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            double hz = fromHz + (toHz - fromHz) * t;
            phase += hz / SampleRate;
            s[i] = Shape(wave, phase - System.Math.Floor(phase)) * volume * Envelope(i, n, attack, release);
        }
        return AudioClip.FromSamples(name, s, SampleRate);
    }

    /// <summary>
    /// A noise burst (shots, impacts, footsteps): white noise smoothed by lowPass (0 none .. 0.99 dull), fading
    /// exponentially at decay per second. The same seed gives the same clip.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float decay = 10f, float lowPass = 0.3f, int seed = 1)
    {
        int n = SampleCount(seconds);
        var s = new float[n];
        uint state = (uint)seed * 2654435761u | 1u;
        float smooth = System.Math.Clamp(lowPass, 0f, 0.99f), last = 0f;
        for (int i = 0; i < n; i++)
        {
            // xorshift32: cheap, and independent of the game's random source.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            last = last * smooth + white * (1f - smooth);
            float t = (float)i / SampleRate;
            s[i] = last * volume * MathF.Exp(-decay * t) * Envelope(i, n, 0.002f, 0.01f);
        }
        return AudioClip.FromSamples(name, s, SampleRate);
    }

    /// <summary>Several clips of the synth's rate played together, as long as the longest, clamped.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("Mix needs at least one clip.", nameof(clips));
        int n = clips.Max(c => c.Samples.Length);
        var s = new float[n];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) s[i] += c.Samples[i];
        return AudioClip.FromSamples(name, s, clips[0].SampleRate);
    }

    private static int SampleCount(float seconds) => System.Math.Max(1, (int)(System.Math.Clamp(seconds, 0f, 30f) * SampleRate));

    private static float Shape(Waveform wave, double p) => wave switch
    {
        Waveform.Square => p < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        Waveform.Saw => (float)(2 * p - 1),
        _ => MathF.Sin((float)(p * 2 * System.Math.PI)),
    };

    // Short linear fades at both ends keep clips from clicking.
    private static float Envelope(int i, int n, float attack, float release)
    {
        float a = MathF.Max(1f, attack * SampleRate), r = MathF.Max(1f, release * SampleRate);
        return MathF.Min(1f, MathF.Min(i / a, (n - 1 - i) / r));
    }
}
