/*
 * Checks the rules behind the HUD and touch controls at two levels. Score text, countdown, marker
 * size, aim assist and touch turning are called directly as static functions with fixed numbers.
 * The joystick and the layout editor instead run in a World, where a finger set on the input takes
 * effect only once a frame has run, so each input change is followed by RunFrame before anything
 * is asserted. The layout test carries one in-memory ProfileStore through two worlds to stand for
 * a restart.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Play;

public class HudRuleTests : GameStateTest
{
    /// <summary>
    /// A score below ten is padded to two digits, and only the padding zero gets the colour with
    /// the extra 30 at its end. A score of 0 therefore shows a dim 0 followed by a bright 0, while
    /// 10 has no padding.
    /// </summary>
    [Fact]
    public void The_score_line_dims_the_leading_zero_below_ten()
    {
        Assert.Equal("<color=#00bfff30>0</color><color=#00bfff>7</color>|15|<color=#ff4500>12</color>", PlayerController.ScoreLine(7, 12, 15));
        Assert.Equal("<color=#00bfff>10</color>|15|<color=#ff450030>0</color><color=#ff4500>0</color>", PlayerController.ScoreLine(10, 0, 15));
    }

    /// <summary>
    /// The input is whole tenths, so 39 gives 3.9; a whole number of seconds drops its decimal, as
    /// 40 gives 4 and not 4.0.
    /// </summary>
    [Theory]
    [InlineData(40, "4")]
    [InlineData(39, "3.9")]
    [InlineData(29, "2.9")]
    [InlineData(18, "1.8")]
    [InlineData(1, "0.1")]
    [InlineData(0, "0")]
    public void The_result_countdown_counts_tenths(int tenthsLeft, string label) => Assert.Equal(label, PlayerController.CountdownLabel(tenthsLeft));

    /// <summary>
    /// Both rows fit height = 1.5 * (40 - depth) + 7.5: depth 10 gives 45 + 7.5 = 52.5, and depth
    /// 39.9 gives 0.15 + 7.5 = 7.65. Just inside the range of 40 the marker thus still has a
    /// visible size. The width is the height times the first argument.
    /// </summary>
    [Theory]
    [InlineData(10f, 52.5f)]
    [InlineData(39.9f, 7.65f)]
    public void A_marker_grows_as_it_comes_closer(float depth, float height)
    {
        var size = MarkerManager.MarkerSize(2f, 1.5f, 40f, depth);
        Assert.Equal(height, size.Y, 3);
        Assert.Equal(2f * height, size.X, 3);
    }

    /// <summary>
    /// A lower score is the better target, and assistance needs one below the threshold. The rows
    /// scale with depth times angle: 50 * 2 is twenty times 10 * 0.5, and 33.645 is twenty times
    /// 1.682.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 1.6822723f, true)]
    [InlineData(50f, 2f, 33.645447f, false)]
    public void The_aim_assist_score_weighs_depth_and_angle(float depth, float angle, float score, bool assists)
    {
        float a = MarkerManager.AssistScore(depth, angle);
        Assert.Equal(score, a, 3);
        Assert.Equal(assists, a < MarkerManager.AssistThreshold);
    }

    /// <summary>
    /// Builds a bare joystick under its own canvas, without a match, and runs one frame so the
    /// component has been updated before the first finger lands.
    /// </summary>
    private static (World world, JoyStick stick) Stick()
    {
        var world = new World(seed: 2);
        var root = new SceneObject(world, "Joystick");
        root.AddComponent<Canvas>();
        var stick = root.AddComponent<JoyStick>();
        stick.baseRt = UiFactory.Rect(root, "base", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        stick.stickRt = UiFactory.Rect(root, "stick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        world.RunFrame(1f / 60f);
        return (world, stick);
    }

    /// <summary>
    /// The range is 15% of a 1920 pixel width, 288. A drag of 144 gives 144 / 288 = 0.5; one of 500
    /// is clamped to 1 and the knob stops at 300 + 288 = 588.
    /// </summary>
    [Theory]
    [InlineData(144f, 0.5f)]
    [InlineData(500f, 1f)]
    [InlineData(-288f, -1f)]
    public void The_stick_deflects_within_fifteen_percent_of_the_width(float dx, float raw)
    {
        var (world, stick) = Stick();
        Assert.Equal(288f, stick.stickRange);
        // The landing point becomes the stick's origin, so the finger must rest for a frame before
        // it moves.
        world.Input.SetFinger(1, new Vector2(300f, 300f));
        world.RunFrame(1f / 60f);
        world.Input.SetFinger(1, new Vector2(300f + dx, 300f));
        world.RunFrame(1f / 60f);
        Assert.Equal(raw, stick.rawDeltaPos.X, 4);
        Assert.Equal(300f + MathF.Sign(dx) * MathF.Min(MathF.Abs(dx), 288f), stick.stickPos.X, 3);
    }

    [Fact]
    public void The_stick_takes_only_the_left_third_follows_the_later_finger_and_eases_back()
    {
        var (world, stick) = Stick();
        // The left third of 1920 pixels ends at 640, which is itself outside: a finger there
        // leaves the id at -1, and 639 is taken.
        world.Input.SetFinger(1, new Vector2(640f, 300f));
        world.RunFrame(1f / 60f);
        Assert.Equal(-1, stick.moveFingerId);
        world.Input.SetFinger(2, new Vector2(639f, 300f));
        world.RunFrame(1f / 60f);
        Assert.Equal(2, stick.moveFingerId);
        world.Input.SetFinger(3, new Vector2(100f, 300f));
        world.RunFrame(1f / 60f);
        Assert.Equal(3, stick.moveFingerId);
        // Lifting a finger the stick has already left for a later one must not release the stick.
        world.Input.LiftFinger(2);
        world.RunFrame(1f / 60f);
        Assert.Equal(3, stick.moveFingerId);
        // Held at full deflection long enough for deltaPos to pass 0.99, so the decay below starts
        // from nearly 1.
        for (int i = 0; i < 30; i++)
        {
            world.Input.SetFinger(3, new Vector2(100f, 300f + 288f));
            world.RunFrame(1f / 60f);
        }
        float full = JoyStick.deltaPos.Y;
        Assert.True(full > 0.99f);
        world.Input.LiftFinger(3);
        world.RunFrame(1f / 60f);
        // Each frame after the release keeps 0.7 of the deflection. After ten frames 0.7^10 is
        // about 0.028, inside the range asserted below but not yet zero.
        Assert.Equal(full * 0.7f, JoyStick.deltaPos.Y, 3);
        for (int i = 0; i < 9; i++) world.RunFrame(1f / 60f);
        Assert.InRange(JoyStick.deltaPos.Y, 0.001f, 0.03f);
    }

    /// <summary>
    /// Each drag moves at 1000 pixels a second, like the reference of 20 pixels in 0.02 s, so the
    /// turn must depend on speed and not on frame length. Aiming halves it.
    /// </summary>
    [Theory]
    [InlineData(0.0005f)]
    [InlineData(0.02f)]
    [InlineData(1f)]
    public void A_drag_at_the_same_finger_speed_turns_the_same_whatever_the_span(float span)
    {
        var turn = PlayerController.TouchTurn(new Vector2(1000f * span, 0f), span, 5f / 3f, ads: false, 1280);
        var reference = PlayerController.TouchTurn(new Vector2(20f, 0f), 0.02f, 5f / 3f, ads: false, 1280);
        Assert.Equal(reference.X, turn.X, 3);
        Assert.Equal(reference.X / 2f, PlayerController.TouchTurn(new Vector2(20f, 0f), 0.02f, 5f / 3f, ads: true, 1280).X, 3);
    }

    private static World Menu(ProfileStore profile)
    {
        var world = Program.CreateWorld(seed: 4, profile);
        world.LoadSceneNow(0);
        world.RunFrame(1f / 60f);
        return world;
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their midpoint is the centre.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        var c = o.GetComponent<WidgetTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    [Fact]
    public void Layout_places_survive_a_restart_and_a_reset_brings_back_the_template_places()
    {
        var profile = ProfileStore.InMemory();
        var world = Menu(profile);
        LayoutEditor.OpenLayoutEditor(world);
        world.RunFrame(1f / 60f);
        var editor = world.FindFirst<ButtonPositionSettingCloser>()!.Object;
        var copy = editor.FindChild(HudLayout.Fire)!;
        var template = copy.GetComponent<WidgetTransform>()!.AnchoredPosition;
        var scale = editor.Transform.LocalScale.X;
        var p = Centre(copy);
        world.Input.SetFinger(1, p);
        world.RunFrame(1f / 60f);
        // Five moves add up to (-200, 100) screen pixels. Anchored positions are in canvas units,
        // hence the division by the editor's scale in the check.
        for (int i = 1; i <= 5; i++)
        {
            world.Input.SetFinger(1, p + new Vector2(-40f * i, 20f * i));
            world.RunFrame(1f / 60f);
        }
        world.Input.LiftFinger(1);
        world.RunFrame(1f / 60f);
        var dragged = copy.GetComponent<WidgetTransform>()!.AnchoredPosition;
        Assert.Equal(template + new Vector2(-200f, 100f) / scale, dragged, new Vector2Comparer(0.01f));
        // Dragging alone stores nothing; the place is written to the profile by Close.
        Assert.False(profile.HasKey("buttonPosition_btnFire_x"));
        editor.GetComponent<ButtonPositionSettingCloser>()!.Close();
        world.RunFrame(1f / 60f);
        Assert.True(editor.IsDestroyed);
        Assert.Equal(dragged.X, profile.GetFloat("buttonPosition_btnFire_x"), 3);

        // A restart: the HUD control takes the stored place on its first frame in a match (with touch controls).
        GameStatics.ResetAll();
        // Static state outlives a World, so it is reset by hand and the profile alone carries the
        // layout over. The touch flag is set after that reset and before the frame in which the
        // button takes its place.
        PlayerController.touchControls = true;
        var again = Menu(profile);
        var hudFire = HudWidgets.btnFire!.Object;
        HudWidgets.hudBase!.Object.Parent!.SetActive(true);
        again.RunFrame(1f / 60f);
        Assert.Equal(dragged, hudFire.GetComponent<WidgetTransform>()!.AnchoredPosition, new Vector2Comparer(0.01f));

        // Reset: the keys go, and the next opening shows the template place.
        LayoutEditor.OpenLayoutEditor(again);
        again.RunFrame(1f / 60f);
        var second = again.FindFirst<ButtonPositionSettingCloser>()!.Object;
        Assert.Equal(dragged, second.FindChild(HudLayout.Fire)!.GetComponent<WidgetTransform>()!.AnchoredPosition, new Vector2Comparer(0.01f));
        second.GetComponent<ButtonPositionSettingCloser>()!.Reset();
        again.RunFrame(1f / 60f);
        Assert.False(profile.HasKey("buttonPosition_btnFire_x"));
        LayoutEditor.OpenLayoutEditor(again);
        again.RunFrame(1f / 60f);
        Assert.Equal(template, again.FindFirst<ButtonPositionSettingCloser>()!.Object.FindChild(HudLayout.Fire)!.GetComponent<WidgetTransform>()!.AnchoredPosition, new Vector2Comparer(0.01f));
    }

    /// <summary>
    /// Compares positions within a distance. Vectors that count as equal can differ in their bits,
    /// so the hash is one constant for all of them.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
