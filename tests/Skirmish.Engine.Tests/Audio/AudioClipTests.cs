/*
 * Checks what AudioClip.FromSamples accepts and stores, and the bytes that ToWav writes. The WAV
 * test reads the header in file order through one reader, so each read depends on those before it.
 */
using Skirmish.Engine.Audio;

namespace Skirmish.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(10, 7999)]
    [InlineData(10, 96001)]
    [InlineData(10, -1)]
    public void Bad_clips_are_refused(int samples, int rate)
    {
        // ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("x", new float[samples], rate));
    }

    [Fact]
    public void Samples_are_copied_clamped_and_cleaned()
    {
        var source = new[] { 0.5f, 2f, -3f, float.NaN };
        var clip = AudioClip.FromSamples("x", source, 22050);
        // Changing the input afterwards shows that the clip holds its own copy.
        source[0] = 0f;
        Assert.Equal(new[] { 0.5f, 1f, -1f, 0f }, clip.Samples);
    }

    [Fact]
    public void Wav_carries_the_rate_length_and_samples()
    {
        var clip = AudioClip.FromSamples("x", new[] { 0f, 1f, -1f, 0.5f }, 22050);
        byte[] wav = clip.ToWav();
        using var r = new BinaryReader(new MemoryStream(wav));
        Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
        Assert.Equal(wav.Length - 8, r.ReadInt32());
        Assert.Equal("WAVEfmt "u8.ToArray(), r.ReadBytes(8));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());       // PCM
        Assert.Equal(1, r.ReadInt16());       // mono
        Assert.Equal(22050, r.ReadInt32());
        Assert.Equal(44100, r.ReadInt32());   // bytes per second
        // One channel of 2 bytes per sample, which is why the byte rate above is 22050 * 2 =
        // 44100.
        Assert.Equal(2, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data"u8.ToArray(), r.ReadBytes(4));
        // Four 16-bit samples take 8 bytes.
        Assert.Equal(8, r.ReadInt32());
        // Full scale is 32767 on both sides, so -1 becomes -32767, and 0.5 * 32767 = 16383.5
        // rounds to 16384.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, 16384 }, Enumerable.Range(0, 4).Select(_ => r.ReadInt16()).ToArray());
    }
}
