using System.Globalization;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// Shows one menu screen at a time and keeps the menu's decorations in step with the controller: the chosen
/// region's button, the map's name, the match summary, the debug switch and the battle log view.
/// </summary>
public sealed class MenuScreenSwitcher : Behaviour
{
    public MainMenu? menu;
    public Setting? setting;
    public SceneObject? mainScreen, settingsScreen, loadoutScreen, controlsScreen, battleLog;
    public TextWidget? mapName, matchSummary, battleLogText;
    public ButtonWidget? debugButton;
    public InputFieldWidget? roomNameTxt;
    public InputFieldWidget? serverField;
    public TextWidget? serverLabel;
    public readonly Dictionary<string, ButtonWidget> regionButtons = new();

    /// <summary>The name of the screen shown.</summary>
    public string Current { get; private set; } = "";

    /// <summary>Shows the screen of that name and hides the others.</summary>
    public void Show(string screen)
    {
        Current = screen;
        mainScreen?.SetActive(screen == MenuScreens.MainScreenName);
        settingsScreen?.SetActive(screen == MenuScreens.SettingsScreenName);
        loadoutScreen?.SetActive(screen == MenuScreens.LoadoutScreenName);
        controlsScreen?.SetActive(screen == MenuScreens.ControlsScreenName);
        RefreshDeveloper();
        if (screen == MenuScreens.SettingsScreenName) RefreshServer(accepted: true);
    }

    /// <summary>Shows the chosen region's server address, or says that a typed one was not understood.</summary>
    public void RefreshServer(bool accepted)
    {
        if (menu == null) return;
        string region = menu.playerRegion.Length > 0 && MainMenu.CloudRegionOf(menu.playerRegion) != null ? menu.playerRegion : MainMenu.DefaultRegion;
        if (serverLabel != null)
        {
            serverLabel.Markup = false;
            serverLabel.Text = accepted ? "SERVER FOR " + region : "SERVER FOR " + region + ": type HOST:PORT, or leave it empty";
        }
        if (serverField != null) serverField.Text = menu.ServerAddressText();
    }

    /// <summary>Writes the debug switch's caption.</summary>
    public void RefreshDeveloper()
    {
        var caption = debugButton?.Object.GetComponentInChildren<TextWidget>();
        if (caption != null) caption.Text = Setting.isDebug ? "DEBUG: ON" : "DEBUG: OFF";
    }

    protected override void OnFirstFrame()
    {
        if (menu != null) menu.OptionsChanged += RefreshOptions;
        RefreshOptions();
    }

    protected override void OnDestroyed()
    {
        if (menu != null) menu.OptionsChanged -= RefreshOptions;
    }

    protected override void OnFrame()
    {
        // Escape steps back: from the controls screen to the settings, from any other screen to the main one.
        if (Current != MenuScreens.MainScreenName && DesktopPlay.EscapeForUs(World))
            Show(Current == MenuScreens.ControlsScreenName ? MenuScreens.SettingsScreenName : MenuScreens.MainScreenName);
        if (menu == null || battleLog == null) return;
        bool show = menu.uiState == MainMenu.BattleLogState;
        if (battleLog.ActiveSelf != show) battleLog.SetActive(show);
        if (show && battleLogText != null && World.Time.FrameCount % 15 == 0)
        {
            var (blue, _) = MatchReport.Sum(ObjectNames.AllyPrefix, MainMenu.alliesTf.Length - 1);
            var (orange, _) = MatchReport.Sum(ObjectNames.FoePrefix, MainMenu.foesTf.Length - 1);
            battleLogText.Text = "<color=#ffffffa0>THE BATTLE BEHIND THE MENU</color>\n<size=48><color=" + Setting.AllyColour + ">"
                + Number(blue) + "</color>  :  <color=" + Setting.EnemyColour + ">" + Number(orange) + "</color></size>";
        }
    }

    private void RefreshOptions()
    {
        if (menu == null) return;
        foreach (var (region, button) in regionButtons)
            if (button.Target is { } target) target.Color = region == menu.playerRegion ? MenuKit.AccentDark : MenuKit.ButtonColour;
        string map = MapPlans.Names[System.Math.Clamp(Setting.mapNum, 1, MapPlans.Count)];
        if (mapName != null) mapName.Text = map;
        if (matchSummary != null)
            matchSummary.Text = map + "\n<color=" + Setting.AllyColour + ">" + Number(MainMenu.alliesNum) + "</color> v <color=" + Setting.EnemyColour + ">" + Number(MainMenu.foesNum) + "</color>";
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
