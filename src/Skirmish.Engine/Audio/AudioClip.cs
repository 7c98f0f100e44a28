namespace Skirmish.Engine.Audio;

/// <summary>A mono sound made in code: samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>Lowest accepted sample rate in Hz.</summary>
    public const int MinSampleRate = 8000;

    /// <summary>Highest accepted sample rate in Hz.</summary>
    public const int MaxSampleRate = 96000;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name (what sources report as their clip name).</summary>
    public string Name { get; }

    /// <summary>The samples, clamped to [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The backend's handle for this clip (opaque to everyone else).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// A clip from samples (copied; values outside [-1, 1] are clamped and NaNs become silence). Throws
    /// ArgumentException for no samples or a sample rate outside 8,000..96,000 Hz.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rates run from {MinSampleRate} to {MaxSampleRate} Hz.");
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsNaN(s) ? 0f : System.Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name ?? "", copy, sampleRate);
    }

    /// <summary>The samples as a 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float s in Samples) w.Write((short)MathF.Round(s * short.MaxValue));
        return wav;
    }
}
