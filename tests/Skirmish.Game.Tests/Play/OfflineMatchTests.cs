/*
 * Plays one match against three bots from the first step to the exit button, driving the soldier
 * through an IPlayerInput so that one script serves both control branches. The stages build on one
 * another and cannot be reordered: rounds spent early are counted later, and two kills, one death
 * and a last kill add up to the final score, streak and experience. MatchRig steps the world and
 * pins the bots where a stage needs them. Results are read from the soldier, from the static
 * Setting, MainMenu and HudWidgets, and from the rig's profile.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Game.Content;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Play;

/// <summary>A whole offline match played through the controls, once with keyboard and mouse, once by touch.</summary>
public class OfflineMatchTests : GameStateTest
{
    /// <summary>
    /// MemberData finds this by name through nameof, so it has to stay public and static.
    /// </summary>
    public static TheoryData<string> Branches => IPlayerInput.Branches;

    [Theory]
    [MemberData(nameof(Branches))]
    public void A_match_played_to_the_score_limit_through_the_controls(string branch)
    {
        IPlayerInput hands = IPlayerInput.For(branch);
        var rig = new MatchRig(foes: 3, scoreLimit: 3);
        // The aim and the scoreboard as toggles, as the touch controls have them (the desktop's hold is tested apart).
        DesktopSettings.aimToggle = DesktopSettings.scoreToggle = true;
        rig.StartInYard();
        var me = rig.Me;
        var (foe1, foe2, foe3) = (rig.Foes[0], rig.Foes[1], rig.Foes[2]);
        Assert.Equal(branch == "touch", rig.World.Input.MouseActsAsTouch);

        // Walk forward, then turn.
        float z0 = me.Transform.Position.Z;
        hands.Walk(rig, 40);
        Assert.InRange(me.Transform.Position.Z - z0, 1f, 3f);
        float yaw0 = me.toFpsCamAng.X;
        hands.Turn(rig, 30f);
        Assert.InRange(me.toFpsCamAng.X - yaw0, 25f, 35f);

        // A bot straight ahead: aim down the sights and fire until it dies.
        rig.Pin(foe1, me.Transform.Position + new Vector3(0f, 0f, 9f));
        // The bearing less the present yaw can come out beyond half a circle, so MathX folds it
        // into the short way round before it is handed to the controls.
        hands.Turn(rig, MathX(rig.BearingTo(foe1.Transform.Position) - me.toFpsCamAng.X));
        rig.Step(30);
        hands.ToggleAim(rig);
        rig.Step(20);
        Assert.True(me.equipmentScript!.isAds);
        Assert.False(Setting.crosshairShown);
        int before = me.equipmentScript.magAndCamber;
        hands.Fire(rig, true);
        rig.StepUntil(() => foe1.isDead, 60 * 6, "the bot in front to die");
        hands.Fire(rig, false);
        rig.Step(2);
        Assert.True(me.equipmentScript.magAndCamber < before);
        Assert.Contains("FOE_1", Setting.killMessageText);
        Assert.Equal(1, Setting.killstreak);
        Assert.Equal(1, MainMenu.offlineScore["ALY_1_kill"]);

        // Tactical reload: the magazine and the chamber are full again.
        var gun = me.equipmentScript;
        // Both numbers are taken before the reload, since it changes them: the reserve must fall
        // by just the rounds that were missing.
        int reserve = gun.amo, missing = gun.defMagAndCamber - gun.magAndCamber;
        hands.Reload(rig);
        Assert.True(gun.isReloading);
        Assert.False(gun.isAds);
        rig.StepUntil(() => !gun.isReloading, 60 * 4, "the tactical reload");
        Assert.Equal(gun.defMagAndCamber, gun.magAndCamber);
        Assert.Equal(reserve - missing, gun.amo);

        // Empty the magazine into the ground; the trigger then reloads by itself, leaving the chamber empty.
        me.toFpsCamAng.Y = 50f;
        hands.Fire(rig, true);
        rig.StepUntil(() => gun.isReloading, 60 * 6, "the empty reload");
        hands.Fire(rig, false);
        rig.StepUntil(() => !gun.isReloading, 60 * 4, "the empty reload to end");
        // One short of full, because a reload from empty fills the magazine but puts nothing in
        // the chamber.
        Assert.Equal(gun.defMagAndCamber - 1, gun.magAndCamber);
        me.toFpsCamAng.Y = 0f;
        rig.Step(60);

        // Switch to the secondary and back.
        hands.SwitchToSecondary(rig);
        rig.StepUntil(() => me.equipId == 1 && !me.isSwitching, 120, "the switch to the secondary");
        Assert.Equal(Setting.equipmentName1[0], Setting.equipmentNameText);
        Assert.Same(me.fpsEquipment1[0].Object.GetComponent<EquipmentScript>(), me.equipmentScript);
        hands.SwitchToPrimary(rig);
        rig.StepUntil(() => me.equipId == 0 && !me.isSwitching, 120, "the switch back");
        Assert.Same(gun, me.equipmentScript);
        // The count carries over from the empty reload, so switching away and back neither loads
        // nor loses a round.
        Assert.Equal(gun.defMagAndCamber - 1, gun.magAndCamber);

        // A grenade: the bot in the open dies, the one behind a wall is spared.
        hands.Grenade(rig);
        Assert.Equal(0, me.grenadeQty);
        SceneObject? grenade = null;
        rig.StepUntil(() => (grenade = rig.World.FindWithTag(Tags.Grenade)) != null, 60, "the grenade to leave the hand");
        // The bots are placed only now, late in the fuse, because their distances are measured
        // from where the grenade has come to lie.
        rig.Seconds(2.85f);
        var g = grenade!.Transform.Position;
        var ground = new Vector3(g.X, MatchRig.Yard.Y, g.Z);
        rig.Pin(foe2, ground + new Vector3(2f, 0f, 0f));
        // Three units is well inside the blast's reach of fifteen, so only the wall can spare this
        // bot. The wall is centred 1.3 units out and 0.4 thick, which puts it between 1.1 and 1.5
        // units from the grenade, across the line to the bot.
        rig.Pin(foe3, ground + new Vector3(-3f, 0f, 0f));
        new MapKit(rig.World, new SceneObject(rig.World, "cover")).Block("wall", ground + new Vector3(-1.3f, 1.5f, 0f), new Vector3(0.4f, 3f, 4f), Palette.Brick);
        float foe3Hp = foe3.hp;
        rig.StepUntil(() => !grenade.ActiveInHierarchy, 120, "the explosion");
        rig.Step(2);
        Assert.True(foe2.isDead);
        Assert.False(foe3.isDead);
        Assert.Equal(foe3Hp, foe3.hp);
        Assert.Contains("[Grenade]", Setting.killMessageText);
        Assert.Equal(2, Setting.killstreak);
        Assert.False(me.isThrownGrenade);

        // The scoreboard opens and closes.
        hands.ToggleScoreboard(rig);
        rig.Step(20);
        Assert.True(Setting.scoreboardShown);
        Assert.Contains("> ALY_1 : 2 / 0", Setting.scoreMyText);
        hands.ToggleScoreboard(rig);
        rig.Step(20);
        Assert.False(Setting.scoreboardShown);

        // An ammunition box of the map refills the reserve by 25, at most once a second.
        var boxes = rig.World.FindFirst<AmmoBoxManager>()!;
        Assert.NotEmpty(boxes.boxPos);
        int amo = gun.amo;
        rig.Place(me, boxes.boxPos[0] - new Vector3(0f, 0.5f, 1.5f), 0f);
        // The wait grows with the number of boxes, a frame for each and two more, so it holds for
        // a map with more of them.
        rig.Step(boxes.boxPos.Length + 2);
        Assert.Equal(System.Math.Min(gun.defAmo, amo + 25), gun.amo);
        // Half a second more at the same box stays inside the one-second pause, so the reserve
        // must not have risen again.
        rig.Step(30);
        Assert.Equal(System.Math.Min(gun.defAmo, amo + 25), gun.amo);
        rig.Place(me, MatchRig.Yard, 0f);
        rig.Step(5);

        // Death: the death view watches the killer; the respawn brings three seconds of protection.
        rig.KeepAlive = false;
        rig.Pin(foe3, me.Transform.Position + new Vector3(0f, 0f, 12f));
        // The first value is the damage, more than full health, and the second the number of the
        // bot credited with it: 3 makes FOE_3 the killer named below and gives the foes their only
        // point.
        me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 150f, 3f, 0f, 0f, -1f, -1f });
        rig.Step();
        Assert.True(me.isDead);
        Assert.True(Setting.deathMessageShown);
        Assert.Equal("FOE_3", Setting.killName);
        Assert.False(HudWidgets.hudBase!.Object.ActiveSelf);
        // The best streak reaches the profile at the moment of death, before the running streak
        // goes back to 0.
        Assert.Equal(2, rig.Profile.GetInt("highestKillstreak_offline"));
        Assert.Equal(0, Setting.killstreak);
        rig.Seconds(2f);
        // The target is a point one unit above the killer's position. A dot product over 0.9 means
        // the camera is within about 26 degrees of it.
        var toKiller = Vector3.Normalize(foe3.Transform.Position + Vector3.UnitY - me.cam!.Position);
        Assert.True(Vector3.Dot(me.cam.Forward, toKiller) > 0.9f, "the death view looks at the killer");
        rig.StepUntil(() => !me.isDead, 60 * 5, "the respawn");
        rig.Step();
        // Health of 101 marks the protection: a hit of 100 leaves it untouched, and it drops to
        // 100 when the protection runs out.
        Assert.Equal(101f, me.hp);
        Assert.True(HudWidgets.hudBase.Object.ActiveSelf);
        me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 100f, 3f, 0f, 0f, -1f, -1f });
        rig.Step();
        Assert.False(me.isDead);
        Assert.Equal(101f, me.hp);
        rig.StepUntil(() => me.hp == 100f, 60 * 4, "the protection to end");
        rig.KeepAlive = true;

        // The third kill reaches the limit: the result screen, the profile saved.
        rig.Place(me, MatchRig.Yard, 0f);
        rig.Pin(foe3, MatchRig.Yard + new Vector3(0f, 0f, 9f));
        // The other two bots are pinned far behind the player, away from the line of fire, so that
        // the third kill can only be FOE_3.
        rig.Pin(foe1, MatchRig.Yard + new Vector3(-30f, 0f, -30f));
        rig.Pin(foe2, MatchRig.Yard + new Vector3(30f, 0f, -30f));
        rig.Step(40);
        hands.ToggleAim(rig);
        rig.Step(20);
        hands.Fire(rig, true);
        rig.StepUntil(() => foe3.isDead, 60 * 8, "the third kill");
        // The kill does not end the match by itself: the scoreboard routine has to add up its rows
        // first, hence the extra frames allowed here.
        rig.StepUntil(() => Setting.resultShown, 60, "the result screen");
        hands.Fire(rig, false);
        Assert.True(Setting.isGameEnded);
        Assert.Equal(PlayerController.VictoryText, Setting.wlText);
        // Three kills by the player against the one death dealt by FOE_3.
        Assert.Equal("3 || 1", Setting.teamScoreText);
        Assert.Equal("4", Setting.exitLabelText);
        Assert.False(Setting.exitShown);
        Assert.Equal(3, rig.Profile.GetInt("kills_offline"));
        Assert.Equal(1, rig.Profile.GetInt("deaths_offline"));
        Assert.Equal(1, rig.Profile.GetInt("wins_offline"));
        Assert.Equal(0, rig.Profile.GetInt("loses_offline"));
        Assert.Equal(3 * MainMenu.DefaultBotExp[0], rig.Profile.GetInt("experience"));
        Assert.Equal("EXP +" + 3 * MainMenu.DefaultBotExp[0], Setting.expText);
        // Still 2: the death broke the streak, and the last kill only began a new one of 1.
        Assert.Equal(2, rig.Profile.GetInt("highestKillstreak_offline"));
        // Longer than the countdown of about 4.1 seconds that starts at "4", so the exit button
        // must be there.
        rig.Seconds(4.3f);
        Assert.True(Setting.exitShown);
        Assert.Equal("Exit", Setting.exitLabelText);
        Assert.True(HudWidgets.resultScreen!.ActiveInHierarchy);
        Assert.False(HudWidgets.hudBase.Object.ActiveSelf);
        var exit = HudWidgets.exitButton!.GetComponent<Engine.UI.ButtonWidget>()!;
        Assert.True(exit.IsActiveAndEnabled);
        exit.Click();
        rig.Step(3);
        Assert.Equal(0, rig.World.CurrentScene);
    }

    /// <summary>
    /// Gives the signed turn from 0 to the angle by the shorter way: 340 degrees becomes -20.
    /// </summary>
    private static float MathX(float degrees) => Engine.Math.MathX.DeltaAngle(0f, degrees);
}
