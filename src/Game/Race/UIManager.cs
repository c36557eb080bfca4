using BayRush.Game.Vehicles;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// The race display: objective and start countdown with beeps, speed, clock, time limit and (in
/// parking levels) the collision budget, and the result panel at the end. During the race a small
/// corner panel keeps a reminder of the goal, and a loss says why under the result title.
/// </summary>
/// <remarks>
/// Labels are set only when their text changes and every number comes from cached strings, so a running
/// frame builds no strings.
/// </remarks>
public sealed class UIManager : Component
{
    private const string Go = "GO!";
    private const string CollisionsPrefix = "Collisions: ";
    private const string Euro = " €";
    // Metres per second to km/h, then the game's own speedometer factor.
    private const float SpeedFactor = 3.6f;
    private const float SpeedometerScale = 1.75f;
    // Ten minutes of hundredths; no level's limit comes near it.
    private const int MaxClockTexts = 60000;
    // The credits count up in at most 30 ticks, 20 a second, so never longer than a second and a half.
    private const float CountStepsPerSecond = 20f;
    private const int MaxCountSteps = 30;
    private const long CreditsPerStep = 50;

    public Label? raceTimeText;
    public Label? bestRaceTimeText;
    public Label? countDownText;
    public Label? timeLimitText;
    public Label? collisionsCountText;
    public Group? endRaceGroup;
    public Image? panelBG;
    public Label? raceCompleteText;
    public Label? newCircuitRecordText;
    public Label? totalCreditsTitle;
    public Label? currentCreditsTitle;
    public Label? raceBonusTitle;
    public Label? coinsCreditsTitle;
    public Label? newCreditsTitle;
    public Label? currentCreditsText;
    public Label? raceBonusText;
    public Label? coinsCreditsText;
    public Label? newCreditsText;
    public Label? speedText;
    public Label? levelObjectiveText;
    public string levelObjectiveDescription = "";
    public Group? controlsGroup;
    public GameController? gameController;
    public RaceController? raceController;
    public SceneObject? theCar;
    public CheckParkingPosition? checkParkingPosition;
    public AudioSource? soundsPlayer;
    public AudioClip? countdownClip;
    public AudioClip? startClip;
    public float currentSpeed;
    public bool raceStarted;
    public bool raceEnded;
    public bool soundPlaying;
    /// <summary>The result panel's line under the title: why the race was lost, empty otherwise.</summary>
    public Label? lossReasonText;
    public Color winTitleColor = new(0xFF, 0xD8, 0x4A);
    public Color lossTitleColor = new(0xFF, 0x5A, 0x4F);
    /// <summary>The backing panel behind the objective; hidden with the objective.</summary>
    public Image? levelObjectivePanel;
    /// <summary>The corner panel with the goal reminder, shown from "GO!" until the race ends.</summary>
    public Group? goalGroup;
    public Label? goalReminderText;
    public string goalReminderDescription = "";
    /// <summary>The result panel's medal line after a win, in the medal's colour; empty otherwise.</summary>
    public Label? medalText;

    private const string OutOfTimeText = "Out of time";
    private const string TooManyCollisionsText = "Too many collisions";
    private static readonly string tooFastText = "Too fast: the limit here is " + ClockText.Plain(Speedometer.ShownParkingLimit);

    // The label's text for each collision budget from 0 to 3 (and beyond), built once.
    [NonSceneField] private string[] collisionsTexts = Array.Empty<string>();
    [NonSceneField] private string[] clockTexts = Array.Empty<string>();
    [NonSceneField] private bool raceLevel;
    // The "you now have" count-up: its texts, built once when the panel first shows, and how far it got.
    [NonSceneField] private string[] countTexts = Array.Empty<string>();
    [NonSceneField] private int countFrom;
    [NonSceneField] private int countTo;
    [NonSceneField] private int countShown = -1;
    [NonSceneField] private float countTime;
    [NonSceneField] private bool parkingLevel;
    [NonSceneField] private CarController? carFound;
    // A parking judge repeats its end every frame while the game stands frozen, with the same time and
    // amounts each time: the result texts are made for the first call and reused while the inputs hold.
    [NonSceneField] private readonly CachedText clock = new();
    [NonSceneField] private readonly CachedText yourTime = new();
    [NonSceneField] private readonly CachedText newRecord = new();
    [NonSceneField] private readonly CachedText[] amounts = [new(), new(), new()];

    protected override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        raceController = FindObjectOfType<RaceController>();
        checkParkingPosition = FindObjectOfType<CheckParkingPosition>();
        theCar = FindWithTag("Player");
        string scene = Scenes.ActiveSceneName;
        raceLevel = LevelNames.IsRaceLevel(scene);
        parkingLevel = LevelNames.IsParkingLevel(scene);
        collisionsTexts = new string[8];
        for (int i = 0; i < collisionsTexts.Length; i++)
            collisionsTexts[i] = CollisionsPrefix + ClockText.Plain(i);

        if (panelBG != null)
            panelBG.Enabled = false;

        // No unit factor before the first frame: the car is at rest anyway.
        var body = theCar?.GetComponent<CarController>()?.m_Rigidbody ?? theCar?.GetComponent<Platform.Physics.Rigidbody>();
        currentSpeed = body != null ? ClockText.RoundToInt(body.Velocity.Length()) : 0f;
        SetText(speedText, ClockText.Plain((int)currentSpeed));

        SetText(countDownText, "");
        SetText(levelObjectiveText, levelObjectiveDescription);
        if (levelObjectivePanel != null)
            levelObjectivePanel.Enabled = levelObjectiveDescription.Length > 0;
        SetText(goalReminderText, goalReminderDescription);
        if (goalGroup != null)
            goalGroup.Alpha = 0f;
        if (raceController != null)
        {
            SetText(timeLimitText, TimeLimitText(raceController.timeLimit));
            BuildClockTexts(raceController.timeLimit);
        }

        if (controlsGroup != null)
            controlsGroup.Alpha = 1f;
        if (endRaceGroup != null)
        {
            endRaceGroup.Alpha = 0f;
            endRaceGroup.interactable = false;
        }

        if (raceController != null)
        {
            // This level's own best; a level not yet won shows dashes rather than a time of zero.
            SetText(bestRaceTimeText, BestTimes.HasBest(raceController.levelBestTime)
                ? raceController.bestMinutes + ":" + raceController.bestSeconds + ":" + raceController.bestMiliseconds
                : BestTimes.NoBestText);
        }

        SetText(raceCompleteText, "");
        SetText(lossReasonText, "");
        SetText(medalText, "");
        SetText(newCircuitRecordText, "");
        SetText(totalCreditsTitle, "");
        SetText(currentCreditsText, "");
        SetText(raceBonusText, "");
        SetText(coinsCreditsText, "");
        SetText(newCreditsText, "");

        if (raceLevel)
            SetText(collisionsCountText, "");
        else if (checkParkingPosition != null)
            SetText(collisionsCountText, CollisionsText(checkParkingPosition.collisionsCount));
    }

    protected override void Update()
    {
        UpdateCountdown();

        var car = theCar != null && theCar.IsAlive ? CarOn(theCar) : null;
        if (car?.m_Rigidbody is { } body)
        {
            currentSpeed = ClockText.RoundToInt(body.Velocity.Length() * SpeedFactor * SpeedometerScale);
            SetText(speedText, ClockText.Plain((int)currentSpeed));
        }

        if (raceController != null && raceController.startClock)
        {
            SetClock(raceTimeText);
            SetText(timeLimitText, TimeLimitText(raceController.timeLimit));
        }

        if (parkingLevel && checkParkingPosition != null)
            SetText(collisionsCountText, CollisionsText(checkParkingPosition.collisionsCount));

        CountCredits();
    }

    // The car's controller stays as long as the car: found once rather than searched for every frame.
    private CarController? CarOn(SceneObject car)
    {
        if (carFound == null || !carFound.IsAlive || carFound.SceneObject != car)
            carFound = car.GetComponent<CarController>();
        return carFound;
    }

    /// <summary>Whether the result panel's "you now have" amount is still counting up.</summary>
    public bool CreditsCounting => countShown >= 0 && countShown < countTexts.Length - 1;

    private void CountCredits()
    {
        if (!CreditsCounting)
            return;
        // Unscaled: the game is frozen under the result panel.
        countTime += Time.UnscaledDeltaTime;
        int step = Math.Min(countTexts.Length - 1, (int)(countTime * CountStepsPerSecond));
        if (step == countShown)
            return;
        countShown = step;
        SetText(newCreditsText, countTexts[step]);
        if (soundsPlayer != null)
            soundsPlayer.PlayOneShot(Synth.CountTick, step == countTexts.Length - 1 ? 1f : 0.6f);
    }

    /// <summary>
    /// Shows <paramref name="previous"/> on the "you now have" label and starts it counting up to
    /// <paramref name="total"/>; the same amounts again (a parking win repeats the panel every frame)
    /// leave a running count alone.
    /// </summary>
    private void StartCreditsCount(int previous, int total)
    {
        if (countShown >= 0 && previous == countFrom && total == countTo)
            return;
        countFrom = previous;
        countTo = total;
        countTime = 0f;
        long span = (long)total - previous;
        int steps = (int)Math.Clamp(Math.Abs(span) / CreditsPerStep, 1, MaxCountSteps);
        countTexts = new string[steps + 1];
        for (int i = 0; i <= steps; i++)
            countTexts[i] = AmountText(i == steps ? total : (int)(previous + (span * i / steps)));
        // Nothing to count: the total shows at once.
        countShown = span == 0 ? steps : 0;
        SetText(newCreditsText, countTexts[countShown]);
    }

    private void UpdateCountdown()
    {
        if (gameController == null || raceStarted)
            return;
        float c = gameController.startRaceCountDown;
        if (c >= 3f)
            return;
        if (c <= 0f)
        {
            SetText(countDownText, Go);
            SetText(levelObjectiveText, "");
            if (levelObjectivePanel != null)
                levelObjectivePanel.Enabled = false;
            if (goalGroup != null && !raceEnded)
                goalGroup.Alpha = 1f;
            raceStarted = true;
            if (soundsPlayer != null && startClip != null)
                soundsPlayer.PlayOneShot(startClip);
            StartSequence(CountDownOff());
            return;
        }
        // "3" for 2 ≤ c < 3, "2" for 1 ≤ c < 2, "1" for 0 < c < 1.
        int shown = (int)MathF.Floor(c + 1f);
        SetText(countDownText, ClockText.Plain(shown));
        if (shown is >= 1 and <= 3 && !soundPlaying)
        {
            soundPlaying = true;
            StartSequence(PlaySound(countdownClip));
        }
    }

    public void EndRaceInfo()
    {
        SetText(raceCompleteText, "You did it!");
        SetTitleColor(winTitleColor);
        string time = RaceClock();
        SetText(newCircuitRecordText, yourTime.For(time) ?? yourTime.Keep(time, "Your Time: " + time));
    }

    public void EndRaceInfoNewRecord()
    {
        string time = RaceClock();
        SetText(raceTimeText, time);
        SetText(bestRaceTimeText, time);
        SetText(newCircuitRecordText, newRecord.For(time) ?? newRecord.Keep(time, "New Record!: " + time));
        SetText(raceCompleteText, "Nicely done!");
        SetTitleColor(winTitleColor);
    }

    /// <summary>Shows a win's medal line, coloured as the medal.</summary>
    public void ShowMedal(Medal medal, string line)
    {
        SetText(medalText, line);
        if (medalText != null)
            medalText.color = MedalColor(medal);
    }

    public static Color MedalColor(Medal medal) => medal switch
    {
        Medal.Gold => new Color(0xFF, 0xD2, 0x3C),
        Medal.Silver => new Color(0xD4, 0xDC, 0xE6),
        Medal.Bronze => new Color(0xE0, 0x96, 0x5A),
        _ => new Color(0xA0, 0xA8, 0xB8),
    };

    public void EndRaceGameOver()
    {
        SetText(raceCompleteText, "You Failed!");
        SetTitleColor(lossTitleColor);
        SetText(lossReasonText, LossText(raceController != null ? raceController.lossReason : LossReason.None));
        SetText(newCircuitRecordText, "Keep trying! Use your credits wisely!");
    }

    private static string LossText(LossReason reason) => reason switch
    {
        LossReason.OutOfTime => OutOfTimeText,
        LossReason.TooFast => tooFastText,
        LossReason.TooManyCollisions => TooManyCollisionsText,
        _ => "",
    };

    private void SetTitleColor(Color color)
    {
        if (raceCompleteText != null)
            raceCompleteText.color = color;
    }

    public void ShowCreditsEarned(int previousCredits, int bonuscredits, int coinsCredits, int newCredits)
    {
        if (controlsGroup != null)
        {
            controlsGroup.Alpha = 0f;
            controlsGroup.interactable = false;
        }
        if (endRaceGroup != null)
        {
            endRaceGroup.Alpha = 1f;
            endRaceGroup.interactable = true;
        }
        if (panelBG != null)
            panelBG.Enabled = true;
        // The race is over: the goal reminder goes, and so does an objective still up when the race
        // ended in the countdown, so nothing peeks out around the result panel.
        if (goalGroup != null)
            goalGroup.Alpha = 0f;
        SetText(levelObjectiveText, "");
        if (levelObjectivePanel != null)
            levelObjectivePanel.Enabled = false;

        SetText(totalCreditsTitle, "total credits");
        SetText(currentCreditsTitle, "you had: ");
        SetText(raceBonusTitle, "race bonus: ");
        SetText(coinsCreditsTitle, "coins: ");
        SetText(newCreditsTitle, "you now have: ");

        SetAmount(currentCreditsText, amounts[0], previousCredits);
        SetAmount(raceBonusText, amounts[1], bonuscredits);
        SetAmount(coinsCreditsText, amounts[2], coinsCredits);
        // The new total counts up; the same amounts again leave a running count alone.
        StartCreditsCount(previousCredits, newCredits);
    }

    /// <summary>Plays <paramref name="clip"/> once; the next beep may follow a second later.</summary>
    public IEnumerator<Wait> PlaySound(AudioClip? clip)
    {
        if (soundsPlayer != null && clip != null)
            soundsPlayer.PlayOneShot(clip);
        yield return Wait.Seconds(1f);
        soundPlaying = false;
    }

    /// <summary>Clears "GO!" after a second.</summary>
    public IEnumerator<Wait> CountDownOff()
    {
        yield return Wait.Seconds(1f);
        SetText(countDownText, "");
    }

    private string RaceClock()
    {
        if (raceController == null)
            return "00:00:00";
        var (m, sec, h) = (raceController.raceMinutes, raceController.raceSeconds, raceController.raceMiliseconds);
        return clock.For(m, sec, h) ?? clock.Keep(m, sec, h, m + ":" + sec + ":" + h);
    }

    private void SetClock(Label? label)
    {
        if (label == null || raceController == null)
            return;
        // The texts of every hundredth up to the time limit are built at set-up, so a running clock
        // costs no string; a race that somehow runs longer builds its text as it goes.
        int index = ClockIndex(raceController.raceTime);
        SetText(label, index < clockTexts.Length ? clockTexts[index] : RaceClock());
    }

    private static int ClockIndex(float t)
    {
        int minutes = (int)t / 60;
        int seconds = (int)MathF.Floor(t % 60f);
        int hundredths = (int)(t * 100f) % 100;
        return (minutes * 6000) + (seconds * 100) + hundredths;
    }

    private void BuildClockTexts(float timeLimit)
    {
        int count = Math.Clamp((ClockText.RoundToInt(timeLimit) + 2) * 100, 0, MaxClockTexts);
        clockTexts = new string[count];
        for (int i = 0; i < count; i++)
        {
            clockTexts[i] = ClockText.TwoDigits(i / 6000) + ":" + ClockText.TwoDigits(i / 100 % 60) + ":" + ClockText.TwoDigits(i % 100);
        }
    }

    // Rounded to a whole number first, so a limit just below zero reads "0", never "-0".
    private static string TimeLimitText(float timeLimit) => ClockText.Plain(ClockText.RoundToInt(timeLimit));

    private string CollisionsText(int count)
    {
        // The losing collision leaves −1, which reads as 0.
        if (count < 0)
            count = 0;
        return count < collisionsTexts.Length ? collisionsTexts[count] : CollisionsPrefix + ClockText.Plain(count);
    }

    private static void SetAmount(Label? label, CachedText cache, int amount) =>
        SetText(label, cache.For(amount) ?? cache.Keep(amount, AmountText(amount)));

    private static string AmountText(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + Euro;

    private static void SetText(Label? label, string text)
    {
        if (label != null && !string.Equals(label.Text, text, StringComparison.Ordinal))
            label.Text = text;
    }

    /// <summary>The last text made and what it was made from; <c>For</c> gives it back while the inputs are the same.</summary>
    private sealed class CachedText
    {
        private string? a, b, c, text;
        private int number;

        public string? For(string keyA, string? keyB = null, string? keyC = null) =>
            text != null && string.Equals(a, keyA, StringComparison.Ordinal) && string.Equals(b, keyB, StringComparison.Ordinal)
            && string.Equals(c, keyC, StringComparison.Ordinal) ? text : null;

        public string? For(int key) => text != null && a == null && number == key ? text : null;

        public string Keep(string keyA, string made) => Keep(keyA, null, null, made);

        public string Keep(string keyA, string? keyB, string? keyC, string made)
        {
            (a, b, c, text) = (keyA, keyB, keyC, made);
            return made;
        }

        public string Keep(int key, string made)
        {
            (a, b, c, number, text) = (null, null, null, key, made);
            return made;
        }
    }
}
