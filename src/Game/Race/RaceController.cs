using System.Numerics;
using BayRush.Game.Profile;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Ui;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Race;

/// <summary>
/// One level's run: places the chosen car, runs the clock and the time limit, keeps the best time and
/// carries out the end of the race.
/// </summary>
/// <remarks>
/// <para><see cref="EndRace"/> may be called again and again after the race has ended (the parking judge repeats
/// it while frozen); it recomputes from values the race end does not change, so every repeat shows and
/// stores the same.</para>
/// <para>Everything stored while <see cref="EndRace"/> runs is one save: the best times here, the credits in
/// <see cref="EarningsController.RaceEarnings"/>, and any key the result panel's calls write. A key that
/// belongs to the race end is written anywhere inside it and joins that save on its own.</para>
/// </remarks>
public sealed class RaceController : Component
{
    public int activeCar;
    public List<SceneObject> playerCars = new();
    public float raceTime;
    public float bestRaceTime;
    public string raceMinutes = "00";
    public string raceSeconds = "00";
    public string raceMiliseconds = "00";
    public string bestMinutes = "00";
    public string bestSeconds = "00";
    public string bestMiliseconds = "00";
    public bool raceCompleted;
    public bool raceWon;
    public bool startClock;
    public float timeLimit = 60f;
    public Button? nextRaceButton;
    public UIManager? uiManager;
    public CarController? carController;
    public EarningsController? earningsController;
    public FollowCameraRig? cam;
    public Vector3 startPos = new(3f, 0f, -3f);
    public Vector3 startPosParking = new(4f, 4.6f, -6f);
    /// <summary>This level's own best winning time, loaded from its "BestTime." key; 0 when it has none.</summary>
    public float levelBestTime;
    /// <summary>Why the race was lost; the first reason given stays, a win leaves it at none.</summary>
    public LossReason lossReason;
    /// <summary>This level's medal times in seconds (scene data); a win slower than bronze gets none.</summary>
    public float goldTime;
    public float silverTime;
    public float bronzeTime;
    /// <summary>Gold also needs a run without a counted collision (parking levels).</summary>
    public bool goldNeedsNoCollision;
    /// <summary>The medal this run won (a <see cref="Medal"/> number), and the best one stored for the level.</summary>
    public int medal;
    public int levelBestMedal;

    [NonSceneField] private string levelBestKey = "";
    [NonSceneField] private string levelMedalKey = "";
    [NonSceneField] private CheckParkingPosition? parkingJudge;
    [NonSceneField] private int collisionBudget;
    [NonSceneField] private string? medalLine;
    [NonSceneField] private GhostRun? ghostRun;

    protected override void Awake()
    {
        startPos = new Vector3(3f, 0f, -3f);
        startPosParking = new Vector3(4f, 4.6f, -6f);
        activeCar = Prefs.GetInt(StoredKeys.ActiveCar, StoredKeys.ActiveCarDefault);
        PlaceCar();

        uiManager = FindObjectOfType<UIManager>();
        earningsController = FindObjectOfType<EarningsController>();
        cam = FindObjectOfType<FollowCameraRig>();
        if (cam != null)
            cam.moveSpeed = 1f;

        if (nextRaceButton != null)
            nextRaceButton.Interactable = false;

        bestRaceTime = Prefs.GetFloat(StoredKeys.BestRaceTime, StoredKeys.BestRaceTimeDefault);
        // The shared best is still kept, but what the player sees is this level's own best: a record in
        // a short level is no longer measured against a long one.
        levelBestKey = StoredKeys.BestTime(Scenes.ActiveSceneName);
        levelBestTime = Prefs.GetFloat(levelBestKey, StoredKeys.BestTimeDefault);
        bestMinutes = ClockText.Minutes(levelBestTime);
        bestSeconds = ClockText.Seconds(levelBestTime);
        bestMiliseconds = ClockText.Hundredths(levelBestTime);
        levelMedalKey = StoredKeys.Medal(Scenes.ActiveSceneName);
        levelBestMedal = Prefs.GetInt(levelMedalKey, StoredKeys.MedalDefault);
    }

    protected override void Start()
    {
        // The judge rides on the placed car; its budget now is what no collision looks like.
        parkingJudge = FindObjectOfType<CheckParkingPosition>();
        collisionBudget = parkingJudge != null ? parkingJudge.collisionsCount : 0;
    }

    private void PlaceCar()
    {
        string scene = Scenes.ActiveSceneName;
        bool race = LevelNames.IsRaceLevel(scene);
        if (!race && !LevelNames.IsParkingLevel(scene))
            return;
        if (playerCars.Count == 0)
            return;
        int index = activeCar;
        if (index < 0 || index >= playerCars.Count || playerCars[index] == null)
        {
            // The showroom only stores its own indices, so this means a level lists fewer cars than it.
            Log.Warning($"ActiveCar {activeCar} has no car in this level; placing car 0.");
            index = 0;
        }
        var copy = Instantiate(playerCars[index], race ? startPos : startPosParking, Quaternion.Identity);
        carController = copy.GetComponent<CarController>();
        // Best runs are kept beside the store's file; a store without one keeps none.
        if (carController != null && GhostFiles.FolderOf(Prefs) != null)
        {
            ghostRun = AddComponent<GhostRun>();
            ghostRun.carTemplate = playerCars[index];
        }
    }

    protected override void FixedUpdate()
    {
        if (raceCompleted || !startClock)
            return;
        float step = Time.DeltaTime;
        raceTime += step;
        if (cam != null)
            cam.moveSpeed = 10f;
        raceMinutes = ClockText.Minutes(raceTime);
        raceSeconds = ClockText.Seconds(raceTime);
        raceMiliseconds = ClockText.Hundredths(raceTime);

        // Checked before the subtraction: the time-out fires on the first step after the limit reached 0.
        if (timeLimit > 0f)
        {
            timeLimit -= step;
        }
        else
        {
            startClock = false;
            raceCompleted = true;
            raceWon = false;
            raceTime = 0f;
            RecordLoss(LossReason.OutOfTime);
            EndRace();
        }
    }

    /// <summary>Ends the race; the caller has set <see cref="startClock"/>, <see cref="raceCompleted"/> and <see cref="raceWon"/>.</summary>
    public void EndRace()
    {
        // One save for the whole race end, so a crash keeps all of it or none.
        using var save = Prefs.Transaction();
        if (carController != null)
            carController.controlsEnabled = false;
        if (uiManager != null)
            uiManager.raceEnded = true;

        if (raceWon)
        {
            if (nextRaceButton != null)
                nextRaceButton.Interactable = true;
            // Both bests are judged against what was loaded at scene start, so a repeated end stores
            // and shows the same.
            if (BestTimes.IsNewBest(raceTime, bestRaceTime))
                Prefs.SetFloat(StoredKeys.BestRaceTime, raceTime);
            // The medal is kept by its own best: a slower but clean parking run can still earn gold.
            var thresholds = new MedalThresholds(goldTime, silverTime, bronzeTime, goldNeedsNoCollision);
            int collisions = parkingJudge != null ? Math.Max(0, collisionBudget - parkingJudge.collisionsCount) : 0;
            medal = (int)Medals.Award(raceTime, collisions, thresholds);
            int keptMedal = (int)Medals.Best(levelBestMedal, (Medal)medal);
            if (keptMedal != levelBestMedal)
                Prefs.SetInt(levelMedalKey, keptMedal);
            bool levelBest = BestTimes.IsNewBest(raceTime, levelBestTime);
            ghostRun?.RaceEnded(won: true, levelBest);
            if (levelBest)
            {
                bestMinutes = ClockText.Minutes(raceTime);
                bestSeconds = ClockText.Seconds(raceTime);
                bestMiliseconds = ClockText.Hundredths(raceTime);
                Prefs.SetFloat(levelBestKey, raceTime);
                uiManager?.EndRaceInfoNewRecord();
            }
            else
            {
                uiManager?.EndRaceInfo();
            }
            // Made once: the parking judge repeats the end every frame while frozen.
            medalLine ??= Medals.Line(raceTime, collisions, thresholds);
            uiManager?.ShowMedal((Medal)medal, medalLine);
        }
        else
        {
            if (nextRaceButton != null)
                nextRaceButton.Interactable = false;
            ghostRun?.RaceEnded(won: false, newBest: false);
            if (earningsController != null)
                earningsController.finishBonus = 0;
            uiManager?.EndRaceGameOver();
        }

        // A watched best run was paid for when it was driven: it earns nothing again.
        if (ghostRun is { Watching: true } && earningsController != null)
        {
            earningsController.finishBonus = 0;
            earningsController.coinsCreditsEarned = 0;
        }
        earningsController?.RaceEarnings();
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Notes why the race is being lost, before <see cref="EndRace"/>. Only the first reason counts: the
    /// parking judge repeats its loss while frozen, and a later check must not rename an earlier loss.
    /// </summary>
    public void RecordLoss(LossReason reason)
    {
        if (lossReason == LossReason.None)
            lossReason = reason;
    }

    /// <summary>
    /// Wipes the whole store, then reloads this scene so that nothing loaded from the old values writes
    /// them back.
    /// </summary>
    public void ResetRecords()
    {
        // One change on its own, so the wipe is saved whole or not at all.
        Prefs.DeleteAll();
        // The best runs go with the best times: a reset level shows no old ghost and has no run to watch.
        if (GhostFiles.FolderOf(Prefs) is { } ghosts && Directory.Exists(ghosts))
        {
            try
            {
                Directory.Delete(ghosts, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The saved best runs in {ghosts} could not be removed: {e.Message}");
            }
        }
        int index = Scenes.ActiveSceneBuildIndex;
        if (index >= 0)
            Scenes.LoadScene(index);
    }
}
