using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.UI;
using Skirmish.Game.Hud;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Settings;

// The HUD's class-wide operations: read-outs, crosshair, death panel, kill confirmation and the kill and join log.
// Each operation keeps its text here and writes it to the widget when the HUD exists.
public sealed partial class Setting
{
    /// <summary>The player's team in texts: deep sky blue, or yellow in the colour-blind palette.</summary>
    public static string AllyColour => DesktopSettings.colourBlindTeams ? "#ffd400" : "#00bfff";

    /// <summary>The enemy team in texts: orange-red, or magenta in the colour-blind palette.</summary>
    public static string EnemyColour => DesktopSettings.colourBlindTeams ? "#ff33cc" : "#ff4500";
    public const string DimTag = "<color=#ffffff30>";
    public const float FullBarWidth = 380f;

    /// <summary>Current crosshair radius in widget units.</summary>
    public static float actualRadius;

    /// <summary>Remaining seconds of the kill confirmation.</summary>
    public static float showKillMessageTime;

    /// <summary>Remaining seconds of the log line; starts huge so the panel opens at once.</summary>
    public static float showKillLogTime = 999999f;

    // What the HUD shows, kept even without widgets so matches without a window work the same.
    public static string hpText = "", equipmentNameText = "", grenadeText = "";
    public static float hpBarWidth, amoBarWidth;
    public static string killName = "";

    // The kill log, kill confirmation and death panel texts change on every kill: they are put together in kept buffers.
    private static readonly HudText killLog = new(), killMessage = new(), killEquipment = new(), scoreLine = new();
    public static string killLogText => killLog.Text;
    public static string killMessageText => killMessage.Text;
    public static string killEquipmentText => killEquipment.Text;
    public static bool deathMessageShown, crosshairShown = true, scopeShown;
    public static float killMessageScaleY, killLogScaleY;

    // The scoreboard, score line and result screen, kept the same way.
    public static string scoreMyText = "", scoreEnText = "";
    public static string scoreLineText => scoreLine.Text;
    public static string wlText = "", teamScoreText = "", myPlayerScoreText = "", enPlayerScoreText = "", expText = "", exitLabelText = "";
    public static bool scoreboardShown, resultShown, exitShown;

    /// <summary>The single first-person muzzle flash, moved to whichever weapon is in hand.</summary>
    public static Transform? mzlFls;

    private static void ResetHudStatics()
    {
        actualRadius = 0f; showKillMessageTime = 0f; showKillLogTime = 999999f;
        hpText = equipmentNameText = grenadeText = "";
        amoLength = 0;
        amoString = "";
        hpBarWidth = amoBarWidth = 0f;
        killName = "";
        killLog.Set(""); killMessage.Set(""); killEquipment.Set("");
        deathMessageShown = false; crosshairShown = true; scopeShown = false;
        killMessageScaleY = killLogScaleY = 0f;
        scoreLine.Set("");
        scoreMyText = scoreEnText = "";
        wlText = teamScoreText = myPlayerScoreText = enPlayerScoreText = expText = exitLabelText = "";
        scoreboardShown = resultShown = exitShown = false;
        mzlFls = null;
    }

    /// <summary>The team score line at the top of the HUD.</summary>
    public static void UpdateScoreLine(string line)
    {
        scoreLine.Set(line);
        HudWidgets.SetText(HudWidgets.scoreTxt, line);
    }

    /// <summary>The team score line at the top of the HUD, written by a writer of the line into a kept buffer.</summary>
    public static void UpdateScoreLine(int myScore, int enScore, int limit)
    {
        PlayerController.WriteScoreLine(scoreLine.Clear(), myScore, enScore, limit).Done();
        HudWidgets.SetText(HudWidgets.scoreTxt, scoreLine.Chars);
    }

    /// <summary>Opens the scoreboard with its two columns, or closes it.</summary>
    public static void ShowScoreboard(bool show, string myRows, string enRows)
    {
        scoreboardShown = show;
        if (show)
        {
            scoreMyText = myRows;
            scoreEnText = enRows;
            HudWidgets.SetText(HudWidgets.scoreMyTxt, myRows);
            HudWidgets.SetText(HudWidgets.scoreEnTxt, enRows);
        }
        HudWidgets.SetActive(HudWidgets.scoreBack, show);
    }

    /// <summary>Hides the HUD and shows the result screen with its labels.</summary>
    public static void ShowResult(string wl, string teamScore, string myRows, string enRows)
    {
        resultShown = true;
        wlText = wl;
        teamScoreText = teamScore;
        myPlayerScoreText = myRows;
        enPlayerScoreText = enRows;
        HudWidgets.SetActive(HudWidgets.hudBase, false);
        HudWidgets.SetActive(HudWidgets.resultScreen, true);
        HudWidgets.SetText(HudWidgets.wlLabel, wl);
        HudWidgets.SetText(HudWidgets.teamScoreLabel, teamScore);
        HudWidgets.SetText(HudWidgets.myPlayerScoreLabel, myRows);
        HudWidgets.SetText(HudWidgets.enPlayerScoreLabel, enRows);
    }

    /// <summary>The experience the match earned, on the result screen.</summary>
    public static void UpdateExpLabel(string text)
    {
        expText = text;
        HudWidgets.SetText(HudWidgets.expLabel, text);
    }

    /// <summary>The result screen's countdown or "Exit" label; shown makes the exit button appear.</summary>
    public static void UpdateExitButton(string label, bool shown)
    {
        exitLabelText = label;
        exitShown = shown;
        HudWidgets.SetText(HudWidgets.exitButtonLabel, label);
        HudWidgets.SetActive(HudWidgets.exitButton, shown);
    }

    /// <summary>Three digits with the leading zeros dimmed; 100 and above as they stand.</summary>
    public static string ThreeDigits(int n)
    {
        // Read-outs change on every shot: the texts of 0..999 are made once.
        if (n >= 0 && n < threeDigits.Length) return threeDigits[n] ??= FormatThreeDigits(n);
        return FormatThreeDigits(n);
    }

    private static readonly string?[] threeDigits = new string?[1000];

    private static string FormatThreeDigits(int n)
    {
        if (n <= 0) return DimTag + "000</color>";
        if (n < 10) return DimTag + "00</color>" + n;
        if (n < 100) return DimTag + "0</color>" + n;
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The health read-outs below 100, all made at the first: the local player's changes on every hit and, as it heals,
    // passes through values it never showed before.
    private static string[]? healthTexts;

    /// <summary>Health read-out and bar; negative health reads 0.</summary>
    public static void UpdateHpText(int hp)
    {
        int h = System.Math.Max(0, hp);
        if (healthTexts == null)
        {
            healthTexts = new string[100];
            for (int i = 0; i < healthTexts.Length; i++) healthTexts[i] = "+" + ThreeDigits(i);
        }
        hpText = h >= 100 ? "+100" : healthTexts[h];
        hpBarWidth = h / 100f * FullBarWidth;
        HudWidgets.SetText(HudWidgets.hpTxt, hpText);
        HudWidgets.SetWidth(HudWidgets.hpBar, hpBarWidth);
    }

    // The ammunition read-out changes on every shot: it is put together in a reused buffer, and its string is made
    // only when something reads it.
    private static readonly char[] amoChars = new char[128];
    private static int amoLength;
    private static string? amoString = "";

    /// <summary>The ammunition read-out "mag/amo" as it stands.</summary>
    public static string amoText => amoString ??= new string(amoChars, 0, amoLength);

    /// <summary>Ammunition read-out "mag/amo" and the bar mag / capacity.</summary>
    public static void UpdateAmoText(int mag, float magCap, int amo)
    {
        string left = ThreeDigits(mag), right = ThreeDigits(amo);
        int length = left.Length + 1 + right.Length;
        var chars = amoChars.AsSpan(0, length);
        if (length != amoLength || !chars.StartsWith(left) || chars[left.Length] != '/' || !chars[(left.Length + 1)..].SequenceEqual(right))
        {
            left.CopyTo(chars);
            chars[left.Length] = '/';
            right.CopyTo(chars[(left.Length + 1)..]);
            amoLength = length;
            amoString = null;
        }
        amoBarWidth = magCap > 0f ? mag / magCap * FullBarWidth : 0f;
        HudWidgets.SetText(HudWidgets.amoTxt, chars);
        HudWidgets.SetWidth(HudWidgets.amoBar, amoBarWidth);
    }

    /// <summary>The name of the weapon in hand.</summary>
    public static void UpdateEquipmentNameText(string name)
    {
        equipmentNameText = name;
        HudWidgets.SetText(HudWidgets.nameTxt, name);
    }

    // The grenade counts shown, made once each: the count changes at every throw and respawn.
    private static readonly string?[] grenadeTexts = new string?[10];

    private static string GrenadeText(int qty) => qty == 0 ? DimTag + "00</color>" : DimTag + "0</color>" + qty;

    /// <summary>The grenade count, two digits with the leading zero dimmed.</summary>
    public static void UpdateGrenadeTxt(int qty)
    {
        grenadeText = (uint)qty < (uint)grenadeTexts.Length
            ? grenadeTexts[qty] ??= GrenadeText(qty)
            : GrenadeText(qty);
        HudWidgets.SetText(HudWidgets.greTxt, grenadeText);
    }

    /// <summary>Opens the crosshair towards |radius| × 30; a negative radius (aiming) hides the arms.</summary>
    public static void UpdateCrosshairSize(float radius)
    {
        // A negative radius, including -0 (a rested scope aimed), hides the arms.
        crosshairShown = !float.IsNegative(radius);
        actualRadius = MathX.Lerp(actualRadius, MathF.Abs(radius) * 30f, dt * 10f);
        HudWidgets.PlaceCrosshair(crosshairShown, actualRadius);
    }

    /// <summary>Shows or hides the scope overlay.</summary>
    public static void ScopeView(bool newIsSniping)
    {
        scopeShown = newIsSniping;
        HudWidgets.SetActive(HudWidgets.scopeView, newIsSniping);
    }

    /// <summary>The panel that tells the local player who killed them.</summary>
    public static void ShowDeathMessage(string killerName, string killEquipment)
    {
        deathMessageShown = true;
        killName = RichText.Plain(killerName);
        Setting.killEquipment.Clear().Append("killed you with their [<color=").Append(EnemyColour).Append(">").Append(killEquipment).Append("</color>]").Done();
        HudWidgets.SetActive(HudWidgets.deathMessageGo, true);
        HudWidgets.SetText(HudWidgets.killNameTxt, killName);
        HudWidgets.SetText(HudWidgets.killEquipmentTxt, Setting.killEquipment.Chars);
    }

    /// <summary>Hides the death panel.</summary>
    public static void HideDeathMessage()
    {
        deathMessageShown = false;
        HudWidgets.SetActive(HudWidgets.deathMessageGo, false);
    }

    /// <summary>Confirms the local player's kill for 3 seconds.</summary>
    public static void ShowKillMessage(string deathName, string killerEquipment)
    {
        killMessage.Clear().Append("[").Append(killerEquipment).Append("]<color=").Append(EnemyColour).Append(">").AppendPlain(deathName).Append("</color>").Done();
        showKillMessageTime = 3f;
        HudWidgets.SetText(HudWidgets.deathNameTxt, killMessage.Chars);
    }

    /// <summary>A kill line in the log for 4 seconds; silent behind the menu.</summary>
    public static void ShowKillLog(string killerName, string killerEquipment, string deathName, bool isOurKill)
    {
        if (isDemo) return;
        string killerColour = isOurKill ? AllyColour : EnemyColour;
        string victimColour = isOurKill ? EnemyColour : AllyColour;
        // Names may come from other players: drawn as they stand, never as markup.
        killLog.Clear().Append("<color=").Append(killerColour).Append(">").AppendPlain(killerName).Append("</color>[").Append(killerEquipment)
            .Append("]<color=").Append(victimColour).Append(">").AppendPlain(deathName).Append("</color>").Done();
        showKillLogTime = 4f;
        HudWidgets.SetText(HudWidgets.killLogTxt, killLog.Chars);
    }

    /// <summary>A join or leave line in the log for 4 seconds, shown behind the menu too.</summary>
    public static void ShowJoinAndDisconnectLog(string playerName, bool isOurTeam, bool isJoined)
    {
        Log.Info(playerName);
        playerName = RichText.Plain(playerName);
        if (isJoined)
            killLog.Set(isOurTeam
                ? "<color=" + AllyColour + ">" + playerName + "</color> has joined to your team"
                : "<color=" + EnemyColour + ">" + playerName + "</color> has joined to enemy team");
        else
            killLog.Set(playerName + " has left the game");
        showKillLogTime = 4f;
        HudWidgets.SetText(HudWidgets.killLogTxt, killLogText);
    }

    /// <summary>The HUD's timers, between the frame time and the fader step of the per-frame update.</summary>
    internal static void HudFrame()
    {
        LoadoutCooldownStep();
        float target = 0f;
        if (showKillMessageTime > 0f) { showKillMessageTime -= dt; target = 1f; }
        killMessageScaleY = MathX.Lerp(killMessageScaleY, target, dt * 15f);
        HudWidgets.SetScaleY(HudWidgets.killMessageRt, killMessageScaleY);

        target = 0f;
        if (showKillLogTime > 0f) { showKillLogTime -= dt; target = 1f; }
        killLogScaleY = MathX.Lerp(killLogScaleY, target, dt * 15f);
        HudWidgets.SetScaleY(HudWidgets.killLogRt, killLogScaleY);

        HudWidgets.FadeVignette(dt);
    }

    /// <summary>The loadout screen's slot-button cooldown (the loadout screen adds it).</summary>
    static partial void LoadoutCooldownStep();

    /// <summary>Alpha of the fade layer: the widget's when the HUD exists, else a plain number.</summary>
    private static float FadeLayerAlpha
    {
        get => HudWidgets.GetFadeAlpha(fadeAlpha);
        set => HudWidgets.SetFadeAlpha(value);
    }
}
