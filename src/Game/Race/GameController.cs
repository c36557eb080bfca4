using BayRush.Game.Profile;
using BayRush.Game.Vehicles;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// The scene's game controls: the start countdown that releases the car, pause, the sound and quality
/// options and the scene changes. In the main menu it only applies the stored options.
/// </summary>
public sealed class GameController : Component
{
    public CarController? carController;
    public RaceController? raceController;
    public Toggle? soundToggle;
    public Toggle? lowQualityToggle;
    public Toggle? medQualityToggle;
    public Toggle? hiQualityToggle;
    public Group? controlButtons;
    public SceneObject? pauseMenu;
    public SceneObject? pauseBG;
    public SceneObject? quitMenu;
    public Scene? thisScene;
    public int soundStatus;
    public float startRaceCountDown = 8f;
    public bool pause;
    public int qualitySettings;

    [NonSceneField] private bool mainMenu;
    [NonSceneField] private bool trafficReleased;
    [NonSceneField] private bool qualityChosen;

    protected override void Start()
    {
        pause = false;
        Time.TimeScale = 1f;
        thisScene = Scenes.ActiveScene;
        mainMenu = thisScene.Name == LevelNames.MainMenu;

        // A player who has never chosen gets the best a window can hold (the step-down lowers it when a
        // level runs slow); headless runs keep the stored default, so their runs do not change.
        var stepDown = Engine.Graphics.StepDown;
        qualityChosen = Prefs.HasKey(StoredKeys.QualitySettings);
        qualitySettings = qualityChosen || !stepDown.InWindow
            ? Prefs.GetInt(StoredKeys.QualitySettings, StoredKeys.QualitySettingsDefault)
            : stepDown.UnchosenLevel;
        // A stored value the options never write is ignored, as for the toggles: the quality stays.
        if (qualitySettings is >= 0 and <= 2 && Engine.Graphics.QualityLevel != qualitySettings)
            Engine.Graphics.SetQualityLevel(qualitySettings);

        // Set-up shows the stored state: the toggles are switched without calling their bindings.
        soundStatus = Prefs.GetInt(StoredKeys.SoundStatus, StoredKeys.SoundStatusDefault);
        if (soundStatus == 0)
        {
            Engine.Audio.Paused = true;
            soundToggle?.SetIsOnWithoutNotify(false);
        }
        else if (soundStatus == 1)
        {
            Engine.Audio.Paused = false;
            soundToggle?.SetIsOnWithoutNotify(true);
        }

        ShowQualityToggle();

        if (!mainMenu)
        {
            if (!qualityChosen)
                stepDown.Watch();
            raceController = FindObjectOfType<RaceController>();
            carController = FindWithTag("Player")?.GetComponent<CarController>();
        }
    }

    protected override void Update()
    {
        if (mainMenu)
            return;
        // The step-down may have lowered the level: the pause menu's toggles follow it.
        if (!qualityChosen && Engine.Graphics.StepDown.InWindow && Engine.Graphics.QualityLevel != qualitySettings)
        {
            qualitySettings = Engine.Graphics.QualityLevel;
            lowQualityToggle?.SetIsOnWithoutNotify(false);
            medQualityToggle?.SetIsOnWithoutNotify(false);
            hiQualityToggle?.SetIsOnWithoutNotify(false);
            ShowQualityToggle();
        }
        if (pause)
        {
            if (controlButtons != null)
                controlButtons.interactable = false;
            Show(pauseMenu, true);
            Show(pauseBG, true);
            Time.TimeScale = 0f;
            SetControls(false);
            return;
        }
        if (controlButtons != null)
            controlButtons.interactable = true;
        Show(pauseMenu, false);
        Show(pauseBG, false);

        if (raceController != null && raceController.raceCompleted)
            return;

        if (startRaceCountDown >= 0f)
        {
            startRaceCountDown -= Time.DeltaTime;
        }
        else
        {
            SetControls(true);
            // Traffic held for the start drives off with the player, once.
            if (!trafficReleased)
            {
                trafficReleased = true;
                CarEngine.ReleaseAll(Engine);
            }
            startRaceCountDown = 0f;
            if (raceController != null && !raceController.startClock)
                raceController.startClock = true;
        }
    }

    public void Pause()
    {
        bool wasPaused = pause;
        pause = !pause;
        // A finished race stays frozen: resuming it would let the car drive off on its last torques.
        if (wasPaused && !(raceController != null && raceController.raceCompleted))
            Time.TimeScale = 1f;
    }

    public void SoundOption()
    {
        if (soundStatus == 1)
        {
            soundStatus = 0;
            Engine.Audio.Paused = true;
            soundToggle?.SetIsOnWithoutNotify(false);
        }
        else
        {
            soundStatus = 1;
            Engine.Audio.Paused = false;
            soundToggle?.SetIsOnWithoutNotify(true);
        }
        Prefs.SetInt(StoredKeys.SoundStatus, soundStatus);
    }

    public void ChangeQualitySettings()
    {
        // With several toggles on, the last in this order wins; with none, the old value is stored again.
        if (lowQualityToggle != null && lowQualityToggle.IsOn)
        {
            qualitySettings = 0;
            Engine.Graphics.SetQualityLevel(0);
        }
        if (medQualityToggle != null && medQualityToggle.IsOn)
        {
            qualitySettings = 1;
            Engine.Graphics.SetQualityLevel(1);
        }
        if (hiQualityToggle != null && hiQualityToggle.IsOn)
        {
            qualitySettings = 2;
            Engine.Graphics.SetQualityLevel(2);
        }
        Prefs.SetInt(StoredKeys.QualitySettings, qualitySettings);
        qualityChosen = true;
        Engine.Graphics.StepDown.Stop();
    }

    private void ShowQualityToggle()
    {
        switch (qualitySettings)
        {
            case 2: hiQualityToggle?.SetIsOnWithoutNotify(true); break;
            case 1: medQualityToggle?.SetIsOnWithoutNotify(true); break;
            case 0: lowQualityToggle?.SetIsOnWithoutNotify(true); break;
        }
    }

    public void StartRace()
    {
        Time.TimeScale = 1f;
        if (thisScene?.Name == LevelNames.LastLevel)
            Scenes.LoadScene(LevelNames.FirstLevel);
        else
            Scenes.LoadScene(Scenes.ActiveSceneBuildIndex + 1);
    }

    /// <summary>Loads a level picked in the level select, as the next race would load it.</summary>
    public void StartLevel(string level)
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(level);
    }

    public void RestartRace()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(Scenes.ActiveSceneBuildIndex);
    }

    public void ReturnToMainMenu() => Scenes.LoadScene(LevelNames.MainMenu);

    public void QuitGame() => Show(quitMenu, true);

    public void QuitConfirm() => Engine.Quit();

    public void QuitCancel() => Show(quitMenu, false);

    private void SetControls(bool on)
    {
        if (carController != null)
            carController.controlsEnabled = on;
    }

    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj != null && obj.ActiveSelf != shown)
            obj.SetActive(shown);
    }
}
