/*
 * Builds a race session from generated JSON scene text and hands tests the live objects to drive
 * and inspect. The constructor installs the recording audio device, loads the text under the
 * requested level name, looks up the controllers and then adds the car and its optional judge.
 * Tests advance the session through the stepping methods, which all go through the scene host, and
 * read the results from labels, preferences and the recorded clips. Disposing the level disposes
 * the scene.
 */
using System.Globalization;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// A level's race session in a scene file of its own (HUD labels, result panel, the five controllers),
/// named as a level so the scene name decides race or parking. A test car built in code plays the
/// placed car; the frames run at 50 a second, one physics step each.
/// </summary>
internal sealed class RaceLevel : IDisposable
{
    /// <summary>
    /// Pick the scene name with care: it also feeds the medal rule in the JSON. Without a car, Car,
    /// Judge and PickUps all stay null, whatever parkingJudge says; with a car, only Judge can be
    /// null.
    /// </summary>
    public RaceLevel(string sceneName = "Level02", float timeLimit = 60f, Action<IPreferenceStore>? prefs = null,
        bool parkingJudge = true, bool withCar = true, IPreferenceStore? store = null)
    {
        Scene = new Scene(prefs: prefs, store: store);
        Audio = new RecordingAudio();
        // Set before the scene loads, so a clip started while loading is recorded as well.
        Engine.Audio.Device = Audio;
        Engine.Scenes.LoadSceneFromText(Json(timeLimit, sceneName), sceneName);
        // The null-forgiving lookups rely on the JSON holding one of each controller. Remove one
        // there and the property is null, which shows up only at its first use.
        Race = Engine.FindObjectOfType<RaceController>()!;
        Ui = Engine.FindObjectOfType<UIManager>()!;
        Game = Engine.FindObjectOfType<GameController>()!;
        Earnings = Engine.FindObjectOfType<EarningsController>()!;
        if (withCar)
        {
            Car = new TestCar(Scene);
            Race.carController = Car.Car;   // as the race controller's own placement would
            if (parkingJudge)
                Judge = Car.Object.AddComponent<CheckParkingPosition>();
            PickUps = Car.Object.AddComponent<PickUps>();
        }
    }

    public Scene Scene { get; }
    public Platform.Hosting.Engine Engine => Scene.Engine;
    public RecordingAudio Audio { get; }
    public RaceController Race { get; }
    public UIManager Ui { get; }
    public GameController Game { get; }
    public EarningsController Earnings { get; }
    public TestCar? Car { get; }
    public CheckParkingPosition? Judge { get; }
    public PickUps? PickUps { get; }
    public IPreferenceStore Prefs => Engine.Prefs;

    /// <summary>
    /// Throws on a name that is not in the scene or has no Label, so a mistyped label fails the
    /// test instead of reading as empty text.
    /// </summary>
    public string Text(string label) => Engine.FindByName(label)!.GetComponent<Label>()!.Text;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Scene.Host.Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="count"/> physics steps have run, or as many frames when the game
    /// froze on the way (a frozen game runs no steps).
    /// </summary>
    public void Steps(int count)
    {
        // The target is fixed up front as a physics step count, since a frozen game still runs
        // frames but no steps. With 10 asked for and a freeze after 3, the inner loop stops and
        // each of the ten outer passes runs a single frame, so the call still ends. If the game
        // thaws on the way, the inner loop resumes towards the same target.
        long target = Engine.Physics.StepCount + count;
        for (int i = 0; i < count && Engine.Physics.StepCount < target; i++)
        {
            while (Engine.Physics.StepCount < target && Engine.Time.TimeScale > 0f)
                Scene.Host.Step();
            if (Engine.Time.TimeScale == 0f)
                Scene.Host.Step();
        }
    }

    /// <summary>
    /// Rounds before the cast, because a quotient just under a whole number would otherwise lose a
    /// step: 5.5 seconds must give 275 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / 0.02f));

    /// <summary>Runs frames until the start countdown has released the car and the clock runs.</summary>
    public void RunCountdown()
    {
        // The cap of 1000 frames is 20 seconds, so a countdown that never ends fails the assertion
        // below instead of hanging. With the clock already running, no frame is run.
        for (int i = 0; i < 1000 && !Race.startClock; i++)
            Scene.Host.Step();
        Assert.True(Race.startClock);
    }

    /// <summary>Ends the race as a judge does.</summary>
    public void End(bool won)
    {
        // The outcome is stored before EndRace is called, because the bonus paid there depends on
        // it. No frame runs here, so a test can check what the call itself changed before stepping
        // on.
        Race.startClock = false;
        Race.raceCompleted = true;
        Race.raceWon = won;
        Race.EndRace();
    }

    public void Dispose() => Scene.Dispose();

    /// <summary>
    /// Each name becomes a label directly under Canvas, and the UIManager entries in the JSON refer
    /// to it as "Canvas/" plus the name, so a rename has to be made in both places. The starting
    /// text "scene X" lets a test tell an untouched label from one that was cleared.
    /// </summary>
    private static readonly string[] labels =
    [
        "RaceTime", "BestTime", "CountDown", "TimeLimit", "Collisions", "Complete", "Record", "TotalTitle",
        "CurrentTitle", "BonusTitle", "CoinsTitle", "NewTitle", "CurrentText", "BonusText", "CoinsText",
        "NewText", "Speed", "Objective", "LossReason", "Medal",
    ];

    private static string Json(float timeLimit, string sceneName)
    {
        string labelObjects = string.Join(",\n", labels.Select(l =>
            $$"""{ "name": "{{l}}", "components": [ { "type": "Label", "text": "scene {{l}}" } ] }"""));
        // A culture with a decimal comma would write 59.5 as 59,5 and break the JSON.
        string limit = timeLimit.ToString(CultureInfo.InvariantCulture);
        // With two dollar signs, only double braces insert a value and single ones stay plain
        // JSON. EndPanel carries both a Group and an Image, so one path can serve as the fading
        // group and as the background.
        return $$"""
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              {{labelObjects}},
              { "name": "Controls", "components": [ { "type": "Group" } ] },
              { "name": "ObjectivePanel", "components": [ { "type": "Image" } ] },
              { "name": "Goal", "components": [ { "type": "Group" } ], "children": [
                { "name": "GoalText", "components": [ { "type": "Label" } ] } ] },
              { "name": "EndPanel", "components": [ { "type": "Group" }, { "type": "Image" } ], "children": [
                { "name": "Next", "components": [ { "type": "Button" } ] } ] },
              { "name": "Sound", "components": [ { "type": "Toggle" } ] },
              { "name": "Low", "components": [ { "type": "Toggle" } ] },
              { "name": "Med", "components": [ { "type": "Toggle" } ] },
              { "name": "Hi", "components": [ { "type": "Toggle" } ] },
              { "name": "PauseMenu", "active": false },
              { "name": "PauseBG", "active": false },
              { "name": "QuitMenu", "active": false }
            ] },
            { "name": "Sounds", "components": [ { "type": "AudioSource" } ] },
            { "name": "Main Camera", "components": [ { "type": "FollowCameraRig" } ] },
            { "name": "Session", "components": [
              { "type": "PlayerWealth" },
              { "type": "RaceController", "timeLimit": {{limit}}, "nextRaceButton": "Canvas/EndPanel/Next",
                "goldTime": 14.5, "silverTime": 19.5, "bronzeTime": 25, "goldNeedsNoCollision": {{(LevelNames.IsParkingLevel(sceneName) ? "true" : "false")}} },
              { "type": "UIManager",
                "raceTimeText": "Canvas/RaceTime", "bestRaceTimeText": "Canvas/BestTime", "countDownText": "Canvas/CountDown",
                "timeLimitText": "Canvas/TimeLimit", "collisionsCountText": "Canvas/Collisions", "endRaceGroup": "Canvas/EndPanel",
                "panelBG": "Canvas/EndPanel", "raceCompleteText": "Canvas/Complete", "newCircuitRecordText": "Canvas/Record",
                "totalCreditsTitle": "Canvas/TotalTitle", "currentCreditsTitle": "Canvas/CurrentTitle", "raceBonusTitle": "Canvas/BonusTitle",
                "coinsCreditsTitle": "Canvas/CoinsTitle", "newCreditsTitle": "Canvas/NewTitle", "currentCreditsText": "Canvas/CurrentText",
                "raceBonusText": "Canvas/BonusText", "coinsCreditsText": "Canvas/CoinsText", "newCreditsText": "Canvas/NewText",
                "speedText": "Canvas/Speed", "levelObjectiveText": "Canvas/Objective", "levelObjectiveDescription": "Park in the bay",
                "controlsGroup": "Canvas/Controls", "soundsPlayer": "Sounds",
                "countdownClip": "synth:countdown", "startClip": "synth:go",
                "lossReasonText": "Canvas/LossReason", "levelObjectivePanel": "Canvas/ObjectivePanel",
                "goalGroup": "Canvas/Goal", "goalReminderText": "Canvas/Goal/GoalText", "goalReminderDescription": "Park · limit 82",
                "medalText": "Canvas/Medal" },
              { "type": "EarningsController" },
              { "type": "GameController", "soundToggle": "Canvas/Sound", "lowQualityToggle": "Canvas/Low",
                "medQualityToggle": "Canvas/Med", "hiQualityToggle": "Canvas/Hi", "controlButtons": "Canvas/Controls",
                "pauseMenu": "Canvas/PauseMenu", "pauseBG": "Canvas/PauseBG", "quitMenu": "Canvas/QuitMenu" }
            ] }
          ]
        }
        """;
    }
}

/// <summary>An audio device that notes which clip started at which scaled time.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    /// <summary>
    /// Clip names in call order, repeats included, so a test can compare the whole sequence.
    /// </summary>
    public List<string> Played { get; } = new();

    /// <summary>
    /// The new length of the list doubles as the voice number: the first clip gets 1, the second 2,
    /// and no number repeats while the list only grows.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool paused)
    {
        Played.Add(clip.Name);
        return Played.Count;
    }

    public void Stop(int voice) { }
    /// <summary>
    /// Every voice reports that it has finished, so code that asks never finds a clip still
    /// sounding.
    /// </summary>
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void Dispose() { }
}
