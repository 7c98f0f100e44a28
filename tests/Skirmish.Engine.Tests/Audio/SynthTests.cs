/*
 * Checks generated sounds by measuring their samples instead of comparing them with stored data:
 * peak level, zero crossings, loudness over time and length. Nothing is played, so no world or
 * audio backend is needed.
 */
using Skirmish.Engine.Audio;

namespace Skirmish.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 880f)]
    [InlineData(Waveform.Saw, 330f)]
    public void Tone_has_its_length_frequency_and_volume_and_does_not_click(Waveform wave, float hz)
    {
        var clip = Synth.Tone("t", hz, 0.5f, wave, volume: 0.4f);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.True(clip.Samples.Max(MathF.Abs) <= 0.4f + 1e-4f);
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.3f);
        // A clip that begins or ends away from zero makes an audible jump, so both end samples
        // must be almost silent.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
        int crossings = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0f != clip.Samples[i] < 0f) crossings++;
        // Two sign changes per cycle.
        Assert.InRange(crossings / 2f / clip.Length, hz * 0.95f, hz * 1.05f);
    }

    [Fact]
    public void Noise_repeats_by_seed_and_fades()
    {
        var a = Synth.Noise("n", 0.4f, seed: 7);
        var b = Synth.Noise("n", 0.4f, seed: 7);
        var c = Synth.Noise("n", 0.4f, seed: 8);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        int tenth = a.Samples.Length / 10;
        float Rms(IEnumerable<float> s) => MathF.Sqrt(s.Average(x => x * x));
        // Compares root mean square levels of the first and last tenth, since single noise samples
        // vary too much to show a fade.
        Assert.True(Rms(a.Samples.Take(tenth)) > 4f * Rms(a.Samples.Skip(9 * tenth)));
    }

    [Fact]
    public void Mix_is_as_long_as_the_longest_and_stays_in_range()
    {
        // Both tones have the same frequency, so their peaks line up and a plain sum would reach
        // about 1.8, well outside the range.
        var mix = Synth.Mix("m", Synth.Tone("a", 200, 0.2f, volume: 0.9f), Synth.Tone("b", 200, 0.5f, volume: 0.9f));
        Assert.Equal(0.5f, mix.Length, 2);
        Assert.All(mix.Samples, s => Assert.InRange(s, -1f, 1f));
    }
}
