using System.Collections;
using System.Globalization;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Dev;

/// <summary>
/// Drives the demo figure: cross-fades between walking and running every few seconds and, now and then or on request,
/// plays the waving overlay on layer 5 confined to the upper spine, the way the soldiers' fire overlay is played.
/// </summary>
internal sealed class UiDemoDirector : Behaviour
{
    private const float SwitchEvery = 2.5f;
    private const float FadeTime = 0.5f;
    private const int OverlayLayer = 5;
    private string current = UiDemoFigure.Walk;
    private bool isMixing;

    public ClipPlayer? Player { get; set; }
    public TextWidget? Status { get; set; }

    /// <summary>Swaps walking and running with a cross-fade.</summary>
    public void SwapLocomotion()
    {
        current = current == UiDemoFigure.Walk ? UiDemoFigure.Run : UiDemoFigure.Walk;
        Player?.CrossFade(current, FadeTime);
    }

    /// <summary>Starts the upper-body overlay unless one is playing.</summary>
    public void RequestOverlay() => StartRoutine(Overlay());

    protected override void OnFirstFrame()
    {
        Player?.Play(current);
        StartRoutine(Locomotion());
    }

    protected override void OnAfterFrame()
    {
        if (Player == null || Status == null) return;
        Status.Text = $"<color=#00bfff>walk</color> {W(UiDemoFigure.Walk)}   <color=#ff4500>run</color> {W(UiDemoFigure.Run)}   " +
                      $"<color=#ffd700>wave (layer 5, upper body)</color> {W(UiDemoFigure.Wave)}";
    }

    private string W(string clip) => (Player![clip]?.Weight ?? 0f).ToString("0.00", CultureInfo.InvariantCulture);

    private IEnumerator Locomotion()
    {
        int n = 0;
        while (true)
        {
            yield return Wait.Seconds(SwitchEvery);
            SwapLocomotion();
            if (++n % 2 == 1) RequestOverlay();
        }
    }

    private IEnumerator Overlay()
    {
        if (isMixing || Player?[UiDemoFigure.Wave] is not { } wave) yield break;
        isMixing = true;
        var spine1 = Player.Transform.Find(UiDemoFigure.Spine1)!;
        wave.Layer = OverlayLayer;
        wave.AddMixingBone(spine1);
        float t = 0f;
        while (t < wave.Length)
        {
            Player.CrossFade(UiDemoFigure.Wave, 0.2f);
            t += World.Time.DeltaTime;
            yield return null;
        }
        Player.Stop(UiDemoFigure.Wave);
        wave.RemoveMixingBone(spine1);
        isMixing = false;
    }
}
