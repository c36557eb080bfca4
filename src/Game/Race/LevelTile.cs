using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// One tile of the main menu's level select: the level's name, kind, best time and medal, or why it is
/// still closed. Filled from the store each time the panel opens, so a win shows on the next visit.
/// </summary>
/// <remarks>
/// The tile's face is a button the scene binds to the play path with the level's name; a closed tile
/// stays in reach of the keys (so every tile can be read) but that path refuses to start it.
/// </remarks>
public sealed class LevelTile : Component
{
    public string levelName = "";
    public Button? startButton;
    public Label? nameText;
    public Label? kindText;
    public Label? bestText;
    public Label? medalText;
    /// <summary>A round badge in the medal's colour; hidden while the level has none.</summary>
    public Image? medalBadge;
    /// <summary>Shown only when the level's best run was saved as an input recording.</summary>
    public Button? watchButton;
    public Color closedColor = new(0x2A, 0x2E, 0x3A, 0xF0);
    public Color closedHoverColor = new(0x3A, 0x40, 0x50, 0xF0);
    public Color closedTextColor = new(0x8A, 0x92, 0xA6);

    [NonSceneField] private Color openColor;
    [NonSceneField] private Color openHoverColor;
    [NonSceneField] private Color openTextColor;
    [NonSceneField] private bool coloursTaken;
    [NonSceneField] private bool open;

    /// <summary>Whether the level could be started when the tile was last filled.</summary>
    public bool IsOpen => open;

    protected override void Awake()
    {
        // Wired here rather than in the prefab: a binding in a template would still aim at the template.
        if (watchButton != null)
            watchButton.Clicked += WatchBestRun;
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (!coloursTaken)
        {
            openColor = startButton != null ? startButton.normalColor : default;
            openHoverColor = startButton != null ? startButton.hoverColor : default;
            openTextColor = nameText != null ? nameText.color : Color.White;
            coloursTaken = true;
        }
        open = LevelProgress.IsOpen(Prefs, levelName);
        SetText(nameText, LevelProgress.DisplayName(levelName));
        SetText(kindText, LevelProgress.Kind(levelName));
        if (nameText != null)
            nameText.color = open ? openTextColor : closedTextColor;
        if (startButton != null)
        {
            // A closed tile still takes the focus, so it can be read, but it should not look pressable.
            startButton.normalColor = open ? openColor : closedColor;
            startButton.hoverColor = open ? openHoverColor : closedHoverColor;
        }

        var medal = Medals.Best(Prefs.GetInt(StoredKeys.Medal(levelName), StoredKeys.MedalDefault), Medal.None);
        if (open)
        {
            float best = Prefs.GetFloat(StoredKeys.BestTime(levelName), StoredKeys.BestTimeDefault);
            SetText(bestText, "Best " + (BestTimes.HasBest(best)
                ? ClockText.Minutes(best) + ":" + ClockText.Seconds(best) + ":" + ClockText.Hundredths(best)
                : BestTimes.NoBestText));
            SetText(medalText, medal == Medal.None ? "No medal yet" : Medals.Name(medal));
        }
        else
        {
            SetText(bestText, LevelProgress.ClosedReason(levelName));
            SetText(medalText, "");
        }
        if (medalText != null)
            medalText.color = UIManager.MedalColor(medal);
        if (medalBadge != null)
        {
            medalBadge.Enabled = open && medal != Medal.None;
            medalBadge.color = UIManager.MedalColor(medal);
        }
        watchButton?.SceneObject.SetActive(HasBestRun());
    }

    private bool HasBestRun() => BestRunReplay.HasBestRun(Prefs, levelName);

    /// <summary>The "Watch best run" button: the level plays its saved best run in the window.</summary>
    public void WatchBestRun()
    {
        if (!BestRunReplay.Watch(this, levelName))
            Log.Info($"{levelName} has no saved run to watch.");
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
