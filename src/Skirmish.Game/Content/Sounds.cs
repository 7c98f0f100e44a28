/*
 * Generates its clips in code once, when the class is first used, as noise bursts and one tone
 * sweep; SoldierTemplate hands these same shared instances to every soldier it builds.
 */
using Skirmish.Engine.Audio;

namespace Skirmish.Game.Content;

/// <summary>The synthesised sounds: shots, hits, footsteps, the grenade throw.</summary>
public static class Sounds
{
    /// <summary>
    /// The four noise clips pass different seeds (3, 5, 7, 9).
    /// </summary>
    public static readonly AudioClip Shot = Synth.Noise("shot", 0.18f, volume: 0.9f, decay: 22f, lowPass: 0.55f, seed: 3);
    public static readonly AudioClip Hit = Synth.Noise("hit", 0.1f, volume: 0.7f, decay: 35f, lowPass: 0.2f, seed: 5);
    public static readonly AudioClip StepConcrete = Synth.Noise("stepConcrete", 0.07f, volume: 0.6f, decay: 60f, lowPass: 0.5f, seed: 7);
    public static readonly AudioClip StepSoft = Synth.Noise("stepSoft", 0.09f, volume: 0.5f, decay: 45f, lowPass: 0.12f, seed: 9);
    public static readonly AudioClip Throw = Synth.Sweep("throw", 500f, 180f, 0.25f, Waveform.Sine, volume: 0.3f);
}
