using Skirmish.Engine.Audio;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Props;

/// <summary>The synthesised sounds of the weapons in hand and the grenade: magazine, cocking, slide, explosion.</summary>
public static class HudSounds
{
    /// <summary>Magazine out and in: a dull slide and a click.</summary>
    public static readonly AudioClip Reload = Sequence("reload",
        (Synth.Noise("magOut", 0.12f, 0.5f, 25f, 0.6f, seed: 21), 0f),
        (Synth.Noise("magIn", 0.06f, 0.8f, 60f, 0.25f, seed: 22), 0.35f),
        (Synth.Tone("magClick", 1900f, 0.03f, Waveform.Square, 0.15f), 0.36f));

    /// <summary>A rifle's charging handle or bolt: back, then forward. Named "cock", so it plays at the weapon's pitch.</summary>
    public static readonly AudioClip Cock = Sequence(EquipmentScript.CockClipName,
        (Synth.Noise("boltBack", 0.07f, 0.7f, 45f, 0.35f, seed: 23), 0f),
        (Synth.Noise("boltFwd", 0.06f, 0.9f, 70f, 0.2f, seed: 24), 0.2f),
        (Synth.Tone("boltClick", 2400f, 0.025f, Waveform.Square, 0.12f), 0.21f));

    /// <summary>A pistol's slide racked and let go.</summary>
    public static readonly AudioClip Slide = Sequence("slide",
        (Synth.Noise("slideBack", 0.05f, 0.6f, 60f, 0.3f, seed: 25), 0f),
        (Synth.Noise("slideFwd", 0.05f, 0.8f, 80f, 0.15f, seed: 26), 0.12f));

    /// <summary>A grenade's explosion: a sharp crack over a long low rumble.</summary>
    public static readonly AudioClip Explosion = Synth.Mix("explosion",
        Synth.Noise("crack", 0.25f, 1f, 14f, 0.4f, seed: 27),
        Synth.Noise("rumble", 1.4f, 0.9f, 2.6f, 0.93f, seed: 28),
        Synth.Sweep("thump", 90f, 35f, 0.6f, Waveform.Sine, 0.6f));

    // Clips placed at offsets (seconds) in one clip of the synth's rate.
    private static AudioClip Sequence(string name, params (AudioClip clip, float at)[] parts)
    {
        int n = 0;
        foreach (var (clip, at) in parts) n = System.Math.Max(n, (int)(at * Synth.SampleRate) + clip.Samples.Length);
        var s = new float[n];
        foreach (var (clip, at) in parts)
        {
            int start = (int)(at * Synth.SampleRate);
            for (int i = 0; i < clip.Samples.Length; i++) s[start + i] = System.Math.Clamp(s[start + i] + clip.Samples[i], -1f, 1f);
        }
        return AudioClip.FromSamples(name, s, Synth.SampleRate);
    }
}
