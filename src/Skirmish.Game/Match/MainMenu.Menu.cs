using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Settings;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Match;

// The menu screens' side of the controller: the option setters with their texts, the player's name and region,
// the alert banner, the tutorial on the first run and the room list's swipe scrolling.
public sealed partial class MainMenu
{
    public const string UpdateAlertText = "Please update the application";
    public const string ConnectionAlertText = "Please check your internet connection";
    public const string DefaultRegion = "US";
    public const string BattleLogState = "battleLog";

    /// <summary>The region texts the menu offers, in the order of its controls.</summary>
    public static readonly string[] RegionTexts = { "EU", "US", "ASIA", "JP", "AU" };

    /// <summary>First-run tutorial overlay.</summary>
    public SceneObject? tutorialObj;

    /// <summary>The player name entry.</summary>
    public InputFieldWidget? nameTxt;

    /// <summary>Shows the chosen region text.</summary>
    public TextWidget? regionTxt;

    /// <summary>The alert banner and its text.</summary>
    public WidgetTransform? alertTf;
    public TextWidget? alertTxt;

    /// <summary>Seconds the banner stays fully open.</summary>
    public float alertTimer;

    /// <summary>The open time the last alert was given: an advert over it gives it that time again once it closes.</summary>
    public float alertSeconds;

    /// <summary>Vertical scale of the banner (kept here too, so it works without widgets).</summary>
    public float alertScaleY;

    public TextWidget? allesNumText, foesNumText, aiSkillText;

    /// <summary>Both show the score limit.</summary>
    public TextWidget?[] scoreLimitText = new TextWidget?[2];

    /// <summary>One picture per map; its length is the number of maps.</summary>
    public Texture[] mapIconTextures = Array.Empty<Texture>();

    /// <summary>Both show the chosen map's picture.</summary>
    public ImageWidget?[] mapIcon = new ImageWidget?[2];

    /// <summary>The room browser is open.</summary>
    public bool isBrowsing;

    /// <summary>Room-list scroll target, smoothed scroll, and the finger travel of the current touch.</summary>
    public float scrollPos, smoothScrollPos, swipeDist;

    /// <summary>"battleLog" while the battle log view is asked for, else empty.</summary>
    public string uiState = "";

    /// <summary>The region text last chosen (the online issue hands it to the networking package).</summary>
    public string playerRegion = "";

    /// <summary>The cloud region code of the chosen region ("eu", "us", …), or null when the text names none.</summary>
    public string? cloudRegion;

    /// <summary>The player's name as last entered (the online issue hands it to the networking package).</summary>
    public string playerName = "";

    /// <summary>Raised after an option changed, so screens that show more than the texts can follow.</summary>
    public event Action? OptionsChanged;

    /// <summary>The number of maps: the pictures' count, or the map table's when the scene brings no pictures.</summary>
    public int MapCount => mapIconTextures.Length > 0 ? mapIconTextures.Length : MapPlans.Count;

    /// <summary>Changes the allied team size by step, within 1..10000.</summary>
    public void SetAllesNum(int step)
    {
        alliesNum = System.Math.Clamp(alliesNum + step, 1, 10000);
        SetText(allesNumText, Number(alliesNum));
        OptionsChanged?.Invoke();
    }

    /// <summary>Changes the number of enemy bots by step, within 1..1000.</summary>
    public void SetFoesNum(int step)
    {
        foesNum = System.Math.Clamp(foesNum + step, 1, 1000);
        SetText(foesNumText, Number(foesNum));
        OptionsChanged?.Invoke();
    }

    /// <summary>Changes the bot skill by step, within 1..10; the text adds the experience per kill, sized to the screen.</summary>
    public void SetAiSkill(int step)
    {
        aiSkill = System.Math.Clamp(aiSkill + step, 1, 10);
        if (aiSkillText != null)
        {
            aiSkillText.Text = Number(aiSkill);
            aiSkillText.Text = aiSkillText.Text + SkillSuffix(World.Screen.Width, botExp[aiSkill - 1]);
        }
        OptionsChanged?.Invoke();
    }

    /// <summary>"&lt;size=" + width × 0.025 + "&gt; exp:" + experience + "&lt;/size&gt;".</summary>
    public static string SkillSuffix(int screenWidth, int experience) =>
        "<size=" + (screenWidth * 0.025).ToString("G15", CultureInfo.InvariantCulture) + "> exp:" + Number(experience) + "</size>";

    /// <summary>Changes the map by step, within 1..number of maps; both pictures follow.</summary>
    public void SetMapNum(int step)
    {
        Setting.mapNum = System.Math.Clamp(Setting.mapNum + step, 1, MapCount);
        if (Setting.mapNum - 1 < mapIconTextures.Length)
            foreach (var icon in mapIcon)
                if (icon != null) icon.Texture = mapIconTextures[Setting.mapNum - 1];
        OptionsChanged?.Invoke();
    }

    /// <summary>Changes the score limit: from 1 by 4, otherwise by 5 a step, within 1..50 (1, 5, 10, …, 50).</summary>
    public void SetScoreLimit(int step)
    {
        int by = Setting.scoreLimit == 1 ? 4 : 5;
        Setting.scoreLimit = System.Math.Clamp(Setting.scoreLimit + by * step, 1, 50);
        foreach (var t in scoreLimitText) SetText(t, Number(Setting.scoreLimit));
        OptionsChanged?.Invoke();
    }

    /// <summary>Chooses the region of the next online connection; any text is stored and shown.</summary>
    public void ChangePlayerRegion(string region)
    {
        region ??= "";
        Log.Info(region);
        cloudRegion = CloudRegionOf(region);
        if (cloudRegion != null) Log.Info(cloudRegion);
        playerRegion = region;
        NetworkRegionChosen();
        World.Prefs.SetString(ProfileKeys.Region, region);
        SetText(regionTxt, region);
        OptionsChanged?.Invoke();
    }

    // The stored region, or the default when the profile holds a text outside the table.
    private static string StoredRegion(Engine.Prefs.ProfileStore prefs)
    {
        string region = prefs.GetString(ProfileKeys.Region);
        if (CloudRegionOf(region) != null) return region;
        Log.Warning($"The stored region \"{(region.Length > 40 ? region[..40] + "…" : region)}\" is not one of ours; {DefaultRegion} is used.");
        return DefaultRegion;
    }

    /// <summary>The cloud region code of a region text, or null for a text outside the table.</summary>
    public static string? CloudRegionOf(string region) => region switch
    {
        "EU" => "eu",
        "US" => "us",
        "ASIA" => "as",
        "JP" => "jp",
        "AU" => "au",
        _ => null,
    };

    /// <summary>Takes the name typed in the name entry and stores it.</summary>
    public void ChangePlayerName()
    {
        playerName = nameTxt?.Text ?? "";
        NetworkNameChosen();
        World.Prefs.SetString(ProfileKeys.PlayerName, playerName);
    }

    /// <summary>Switches the battle log view on and off.</summary>
    public void SwitchBattleLog()
    {
        uiState = uiState == BattleLogState ? "" : BattleLogState;
        OptionsChanged?.Invoke();
    }

    /// <summary>Opens the alert banner with a text for some seconds (also while it is folding).</summary>
    public void ShowAlert(string text, float seconds)
    {
        alertTimer = alertSeconds = seconds;
        SetText(alertTxt, text);
    }

    partial void ShowUpdateAlert()
    {
        ShowAlert(UpdateAlertText, 6f);
        showUpdateAlert = false;
    }

    partial void RefreshOptions(bool withScoreLimit)
    {
        SetAllesNum(0);
        SetFoesNum(0);
        SetAiSkill(0);
        if (withScoreLimit) SetScoreLimit(0);
        SetMapNum(0);
    }

    partial void MenuStartUp()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(ProfileKeys.Region))
        {
            if (tutorialObj != null) World.Destroy(tutorialObj);
            tutorialObj = null;
        }
        else prefs.SetString(ProfileKeys.Region, DefaultRegion);
        ChangePlayerRegion(StoredRegion(prefs));
        if (prefs.HasKey(ProfileKeys.PlayerName))
        {
            if (nameTxt != null) nameTxt.Text = prefs.GetString(ProfileKeys.PlayerName);
            playerName = nameTxt?.Text ?? prefs.GetString(ProfileKeys.PlayerName);
            NetworkNameChosen();
        }
    }

    partial void MenuFrame()
    {
        AlertStep();
        if (!isBrowsing) return;
        // The wheel scrolls the room list a row a notch, as a swipe would.
        scrollPos += World.Input.MouseWheel * (World.Screen.Height / 10);
        ScrollStep(World.Input.Touches);
    }

    // Fully open while the timer runs, then folding shut vertically.
    private void AlertStep()
    {
        // Hidden behind an advert, an open alert waits to be read: its full time starts when the advert closes.
        if (alertTimer > 0f && HouseAdvert.AnyShowing) alertTimer = alertSeconds;
        if (alertTimer > 0f)
        {
            alertScaleY = 1f;
            alertTimer -= dt;
        }
        else alertScaleY = MathX.Lerp(alertScaleY, 0f, System.Math.Clamp(dt * 5f, 0f, 1f));
        if (alertTf != null) alertTf.LocalScale = new Vector3(1f, alertScaleY, 1f);
    }

    /// <summary>Turns this frame's touches into the room list's scroll target, then smooths the scroll.</summary>
    public void ScrollStep(IReadOnlyList<Touch> touches)
    {
        foreach (var t in touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began: swipeDist = 0f; break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    scrollPos -= t.DeltaPosition.Y;
                    swipeDist += MathF.Abs(t.DeltaPosition.Y);
                    break;
            }
        }
        smoothScrollPos = MathX.Lerp(smoothScrollPos, scrollPos, System.Math.Clamp(dt * 15f, 0f, 1f));
    }

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
