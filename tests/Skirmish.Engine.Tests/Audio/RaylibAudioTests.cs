using System.Runtime.InteropServices;
using Raylib_cs;
using Skirmish.Engine.Audio;

namespace Skirmish.Engine.Tests.Audio;

/// <summary>Runs only where libasound can be loaded; ALSA is pointed at its null device so nothing is heard.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var handle)) Skip = "libasound.so.2 is not installed: no ALSA to play through.";
        else NativeLibrary.Free(handle);
    }
}

public class RaylibAudioTests
{
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);

    [AlsaFact]
    public void Clips_become_sounds_that_play_and_stop_on_a_real_device()
    {
        string config = Path.Combine(Path.GetTempPath(), $"skirmish-null-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Native code reads the environment through libc, not through .NET's copy.
        _ = SetEnv("ALSA_CONFIG_PATH", config, 1);
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", config);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var audio = RaylibAudio.TryOpen();
        Assert.NotNull(audio);

        var clip = Synth.Tone("long", 300f, 5f);
        int first = audio.Play(clip, 0.5f, 1f);
        int second = audio.Play(clip, 0.5f, 1f);
        // A voice id means the clip's WAV became a valid sound. ALSA's null output does not play in real time, so
        // how long a voice stays playing is not checked here.
        Assert.True(first > 0 && second > 0 && first != second);
        audio.Stop(second);
        Assert.False(audio.IsPlaying(second));
        audio.Stop(second);       // twice is harmless
        audio.SetVoice(12345, 1f, 1f);
        Assert.False(audio.IsPlaying(12345));
    }
}
