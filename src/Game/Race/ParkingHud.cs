using System.Numerics;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Race;

/// <summary>
/// Keeps the parking rule on screen: the hits left as pips (flashing with a knock on each counted
/// collision), the speed limit with a gauge, the four bay spots lit in the world and as marks in the
/// HUD, and a ring that fills with the judge's parked time.
/// </summary>
/// <remarks>
/// It only reads the judge and the wheel sensors, and works in the late call, so what it shows is what
/// the judge decided this very frame. Every text it shows is built at set-up.
/// </remarks>
public sealed class ParkingHud : Component
{
    /// <summary>The judge's parked time at the start of a level.</summary>
    public const float ParkedSeconds = 3f;
    public const int RingDots = 16;
    /// <summary>The four spots in the order of <see cref="wheelMarks"/>.</summary>
    public static readonly string[] SpotNames = ["SpotFrontLeft", "SpotFrontRight", "SpotRearLeft", "SpotRearRight"];

    private const float FlashSeconds = 0.6f;
    // The jolt of a counted hit: a short camera shake beside the knock.
    public const float ShakeMetres = 0.15f;
    public const float ShakeSeconds = 0.25f;
    private const float TickHeight = 2.1f;
    // A fill just short of the end never rounds up to a full ring.
    private const float AlmostFull = 0.999f;
    private const float FadedRing = 0.3f;
    private const string Tick = "✓";

    public List<Image> pips = new();
    public List<Image> pipHoles = new();
    public Label? hitsLeftText;
    public Image? hitFlash;
    public Label? limitText;
    public Image? gaugeFill;
    public List<Image> wheelMarks = new();
    public List<Label> wheelTicks = new();
    public UiElement? ring;
    public Label? ringText;
    public Label? caption;
    public AudioSource? knockSound;
    public Color pipColour = new(0xFF, 0x8A, 0x65);
    public Color markColour = new(0x5A, 0x64, 0x78);
    public Color dotColour = new(0x5A, 0x66, 0x80);
    public Color limitColour = new(0xB8, 0xC4, 0xDC);

    public CheckParkingPosition? checkParkingPosition;
    public RaceController? raceController;
    public UIManager? uiManager;
    /// <summary>The ring's fill, 0 to 1: 1 exactly when the judge's parked time is used up.</summary>
    public float fill;
    /// <summary>Whether all four wheels stand in the bay (the ring is bright, not faded).</summary>
    public bool allIn;
    /// <summary>The ring is full but the car still rolls too fast to win.</summary>
    public bool stopCue;
    public List<bool> spotsLit = [false, false, false, false];
    public int hitsLeft = 3;
    public float flashLeft;
    public SpeedBand speedBand;
    public bool colourBlind;

    [NonSceneField] private readonly WheelParkingInPlace?[] sensors = new WheelParkingInPlace?[4];
    [NonSceneField] private readonly MeshRenderer?[] spotRenderers = new MeshRenderer?[4];
    [NonSceneField] private readonly Color[] spotColours = new Color[4];
    [NonSceneField] private readonly MeshRenderer?[] worldTicks = new MeshRenderer?[4];
    [NonSceneField] private readonly Image?[] dots = new Image?[RingDots];
    [NonSceneField] private Camera? view;
    [NonSceneField] private FollowCameraRig? rig;
    [NonSceneField] private int lastCount = 3;
    [NonSceneField] private string[] hitsLeftTexts = [];
    [NonSceneField] private string[] remainingTexts = [];
    [NonSceneField] private string limitLine = "";
    [NonSceneField] private string limitOverLine = "";
    [NonSceneField] private float gaugeWidth;
    // The collisions label's colour from the scene: it rests there and comes back to it after a flash.
    [NonSceneField] private Color labelResting = Color.White;
    // What the ring's dots were last coloured for; NaN until they first are.
    [NonSceneField] private (float Fill, float Alpha, Color Good, Color Dot) ringShown = (float.NaN, 0f, default, default);

    protected override void Start()
    {
        checkParkingPosition = FindObjectOfType<CheckParkingPosition>();
        raceController = FindObjectOfType<RaceController>();
        uiManager = FindObjectOfType<UIManager>();
        view = FindObjectOfType<Camera>();
        rig = FindObjectOfType<FollowCameraRig>();
        if (checkParkingPosition != null)
            lastCount = checkParkingPosition.collisionsCount;

        hitsLeftTexts = ["no hits left", "1 hit left", "2 hits left", "3 hits left"];
        remainingTexts = new string[31];
        for (int i = 0; i < remainingTexts.Length; i++)
            remainingTexts[i] = (i / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string limit = "Limit " + ClockText.Plain(Speedometer.ShownParkingLimit);
        limitLine = limit;
        limitOverLine = limit + " !";
        if (gaugeFill != null)
            gaugeWidth = gaugeFill.offsetMax.X - gaugeFill.offsetMin.X;

        if (uiManager?.collisionsCountText is { } label)
            labelResting = label.color;

        // The knock is made now, not on the first hit.
        _ = knockSound?.Clip;
        FindSpots();
        BuildRing();
    }

    private void FindSpots()
    {
        var found = FindObjectsOfType<WheelParkingInPlace>();
        for (int i = 0; i < found.Count; i++)
        {
            int slot = Array.IndexOf(SpotNames, found[i].Name);
            if (slot < 0)
                continue;
            sensors[slot] = found[i];
            // The sensor's counterpart, found as the sensor finds it: by name, outside the car.
            var spot = Engine.FindByName(found[i].Name, skipHierarchyOf: found[i].Transform.Root.SceneObject);
            var renderer = spot?.GetComponent<MeshRenderer>();
            if (spot == null || renderer == null)
                continue;
            spotRenderers[slot] = renderer;
            spotColours[slot] = renderer.Material.Color;
            worldTicks[slot] = MakeWorldTick(spot);
        }
    }

    private MeshRenderer MakeWorldTick(SceneObject spot)
    {
        // A tick floating over the spot, above a car's roof, so it shows while the car covers the pad.
        var tick = SceneObject.Create(Engine, "Tick");
        tick.Transform.SetParent(spot.Transform, keepWorldPose: false);
        tick.Transform.LocalPosition = new Vector3(0f, TickHeight, 0f);
        var renderer = tick.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Composite;
        renderer.castShadows = false;
        renderer.parts.Add(new MeshPart { position = new Vector3(-0.11f, -0.06f, 0f), rotation = new Vector3(0f, 0f, 45f), scale = new Vector3(0.09f, 0.26f, 0.09f) });
        renderer.parts.Add(new MeshPart { position = new Vector3(0.08f, 0.07f, 0f), rotation = new Vector3(0f, 0f, -35f), scale = new Vector3(0.09f, 0.5f, 0.09f) });
        renderer.Material.Color = SignalColours.Good;
        renderer.visible = false;
        // Built now rather than when the first wheel reaches its spot.
        _ = renderer.Mesh;
        return renderer;
    }

    private void BuildRing()
    {
        if (ring == null)
            return;
        float w = ring.offsetMax.X - ring.offsetMin.X;
        float radius = (w * 0.5f) - 4f;
        const float dot = 8f;
        for (int i = 0; i < RingDots; i++)
        {
            // Clockwise from the top, like a clock's hand.
            float a = MathF.Tau * i / RingDots;
            var centre = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
            var obj = SceneObject.Create(Engine, "Dot" + ClockText.Plain(i));
            obj.Transform.SetParent(ring.Transform, keepWorldPose: false);
            var image = obj.AddComponent<Image>();
            image.roundness = 1f;
            image.blocksPointer = false;
            image.color = dotColour;
            image.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre - new Vector2(dot * 0.5f), centre + new Vector2(dot * 0.5f));
            dots[i] = image;
        }
    }

    protected override void LateUpdate()
    {
        colourBlind = SignalColours.ColourBlind(Prefs);
        var judge = checkParkingPosition;
        if (judge == null)
            return;
        float speed = judge.carController != null ? judge.carController.speed : 0f;
        bool over = raceController != null && raceController.raceCompleted;

        ShowHits(judge.collisionsCount);
        ShowLimit(speed);
        ShowSpots();
        ShowRing(judge, speed, over);
    }

    private void ShowHits(int count)
    {
        if (count < lastCount)
        {
            flashLeft = FlashSeconds;
            knockSound?.Play();
            rig?.Shake(ShakeMetres, ShakeSeconds);
        }
        lastCount = count;
        hitsLeft = Math.Clamp(count, 0, 3);
        // The flash runs on unscaled time: the losing hit freezes the game.
        if (flashLeft > 0f)
            flashLeft = MathF.Max(0f, flashLeft - Time.UnscaledDeltaTime);
        bool blinkOn = flashLeft > 0f && ((int)(flashLeft * 10f) & 1) == 0;

        for (int i = 0; i < pips.Count; i++)
        {
            bool left = i < hitsLeft;
            // The pip just lost blinks while the flash lasts.
            bool justLost = i == hitsLeft && flashLeft > 0f;
            pips[i].color = justLost && blinkOn ? SignalColours.BadFor(colourBlind) : pipColour;
            if (i < pipHoles.Count)
                pipHoles[i].Enabled = !left;
        }
        hitsLeftText?.Text = hitsLeftTexts[hitsLeft];
        if (hitFlash != null)
            hitFlash.color = SignalColours.BadFor(colourBlind).WithAlphaScaled(flashLeft / FlashSeconds * 0.6f);
        var label = uiManager?.collisionsCountText;
        if (label != null)
        {
            // Neutral until something happened: it blinks on a counted hit and stays a warning once
            // the next hit would lose the race.
            var warning = hitsLeft <= 1 ? SignalColours.CloseFor(colourBlind) : labelResting;
            label.color = flashLeft > 0f ? (blinkOn ? SignalColours.BadFor(colourBlind) : labelResting) : warning;
        }
    }

    private void ShowLimit(float speed)
    {
        // The frozen game keeps the last speed, so a speeding loss keeps its "!" on the result screen.
        speedBand = SignalColours.Band(speed, CheckParkingPosition.SpeedLimit);
        limitText?.Text = speedBand == SpeedBand.Over ? limitOverLine : limitLine;
        var colour = SignalColours.ForSpeed(speedBand, limitColour, colourBlind);
        if (limitText != null)
            limitText.color = colour;
        if (gaugeFill != null)
        {
            float share = Math.Clamp(speed / CheckParkingPosition.SpeedLimit, 0f, 1f);
            gaugeFill.offsetMax = new Vector2(gaugeFill.offsetMin.X + (gaugeWidth * share), gaugeFill.offsetMax.Y);
            gaugeFill.color = colour;
        }
    }

    private void ShowSpots()
    {
        var good = SignalColours.GoodFor(colourBlind);
        float yaw = view != null ? YawOf(view.Transform.Forward) : 0f;
        // Every tick turns the same way: one turn for the four.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        for (int i = 0; i < 4; i++)
        {
            var sensor = sensors[i];
            bool lit = sensor != null && sensor.inPosition;
            spotsLit[i] = lit;
            var pad = spotRenderers[i];
            if (pad != null)
                pad.Material.Color = lit ? SignalColours.LitSpotFor(colourBlind) : spotColours[i];
            var tick = worldTicks[i];
            if (tick != null)
            {
                tick.visible = lit;
                tick.Material.Color = good;
                // Turned to face the camera, so the tick reads the same from any side.
                tick.Transform.Rotation = facing;
            }
            if (i < wheelMarks.Count)
                wheelMarks[i].color = lit ? good : markColour;
            if (i < wheelTicks.Count)
                wheelTicks[i]?.Text = lit ? Tick : "";
        }
    }

    private void ShowRing(CheckParkingPosition judge, float speed, bool over)
    {
        allIn = judge.carInPlacePercent == 100;
        fill = FillFor(judge.timeParked);
        stopCue = !over && allIn && fill >= 1f && speed > CheckParkingPosition.RestSpeed;
        var good = SignalColours.GoodFor(colourBlind);
        // Out of the bay the ring fades but keeps the judge's progress: parked time adds up over visits.
        float alpha = allIn || (over && raceController!.raceWon) ? 1f : FadedRing;
        // The dots only change with the fill, the fade or the colours: most frames they stand as they are.
        var ringLook = (fill, alpha, good, dotColour);
        if (ringLook != ringShown)
        {
            ringShown = ringLook;
            for (int i = 0; i < RingDots; i++)
            {
                var dot = dots[i];
                if (dot == null)
                    continue;
                float share = Math.Clamp((fill * RingDots) - i, 0f, 1f);
                dot.color = Color.Lerp(dotColour, good, share).WithAlphaScaled(share > 0f ? alpha : 1f);
            }
        }

        if (ringText != null)
        {
            int tenths = Math.Clamp((int)MathF.Ceiling(judge.timeParked * 10f), 0, remainingTexts.Length - 1);
            ringText.Text = fill >= 1f ? Tick : remainingTexts[tenths];
            ringText.color = fill >= 1f ? good : Color.White.WithAlphaScaled(allIn ? 1f : 0.6f);
        }

        if (caption != null)
        {
            string text;
            Color colour = Color.White;
            if (over && raceController!.raceWon && allIn)
            {
                text = "Parked!";
                colour = good;
            }
            else if (stopCue)
            {
                text = "Stop!";
                colour = SignalColours.CloseFor(colourBlind);
            }
            else if (allIn)
            {
                text = "Hold still";
            }
            else
            {
                text = "All 4 wheels on the spots";
            }
            caption.Text = text;
            caption.color = colour;
        }
    }

    /// <summary>The ring's fill for the judge's remaining parked time: full exactly when none is left.</summary>
    public static float FillFor(float timeParked)
    {
        if (timeParked <= 0f)
            return 1f;
        return Math.Clamp(1f - (timeParked / ParkedSeconds), 0f, AlmostFull);
    }

    private static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);
}
