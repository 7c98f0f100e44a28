/*
 * Checks when an audio source starts, repeats and stops its clip, and how loud it is at a
 * distance. xUnit makes a new instance of the class for each test, so the world, host and source
 * are fresh each time and play counts start at zero. Tests run the host to let playing time pass,
 * and read the backend's counters to see which sounds really started.
 */
using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly AudioSource source;
    private readonly AudioClip clip = Synth.Tone("blip", 440f, 0.1f);

    public AudioSourceTests()
    {
        host = new HeadlessHost(world);
        source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
    }

    /// <summary>
    /// The cast holds only while the world's audio runs on the silent backend; with another one it
    /// throws.
    /// </summary>
    private NullAudio Backend => (NullAudio)AudioSystem.Of(world).Backend;

    [Fact]
    public void Played_clip_sounds_for_its_length_then_stops()
    {
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal("blip", source.ClipName);
        host.RunSeconds(0.05f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Higher_pitch_plays_faster()
    {
        source.Pitch = 2f;
        source.Play();
        // At double pitch the 0.1 s clip lasts 0.05 s, so it has ended by 0.07 s, while at normal
        // pitch it would still sound.
        host.RunSeconds(0.07f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_clip_starts_over_until_stopped()
    {
        source.Loop = true;
        source.Play();
        host.RunSeconds(0.55f);
        Assert.True(source.IsPlaying);
        // In 0.55 s a 0.1 s clip starts once and restarts about five times; the range leaves room
        // for frame steps.
        Assert.InRange(Backend.PlayCount, 5, 7);

        source.Stop();
        int count = Backend.PlayCount;
        host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(count, Backend.PlayCount);
    }

    [Fact]
    public void Disabling_the_source_or_its_object_stops_it_and_inactive_sources_stay_silent()
    {
        source.Loop = true;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        // Only the first Play reached the backend; the Play and the one-shot made while disabled
        // did not.
        Assert.Equal(1, Backend.PlayCount);

        source.Enabled = true;
        source.Play();
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_without_changing_it()
    {
        source.PlayOneShot(Synth.Noise("bang", 1f));
        // IsPlaying follows the source's own clip, so a one-shot shows up only in the play count.
        Assert.False(source.IsPlaying);
        Assert.Equal(1, Backend.PlayCount);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_when_enabled()
    {
        source.PlayOnEnable = true;
        // The source is already enabled when the flag is set, so it takes an off and on to trigger
        // the start.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(31f, 0.5f)]
    [InlineData(60f, 0f)]
    [InlineData(500f, 0f)]
    public void Spatial_sources_fade_with_distance_from_the_listener(float distance, float expected)
    {
        world.CreateObject("ears", Vector3.Zero).AddComponent<AudioListener>();
        source.Spatial = true;
        source.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, AudioSystem.Of(world).GainOf(source), 3);
    }

    [Fact]
    public void Without_a_listener_nothing_fades_and_volume_is_clamped()
    {
        source.Spatial = true;
        source.Volume = 3f;
        source.Transform.Position = new Vector3(0, 0, 1000);
        Assert.Equal(1f, AudioSystem.Of(world).GainOf(source));
        AudioSystem.Of(world).MasterVolume = -2f;
        Assert.Equal(0f, Backend.MasterVolume);
    }
}
