using System.Numerics;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// Marks the end of a race as the result panel comes up: a win plays a short fanfare, scales the title
/// in and throws confetti over the screen; a loss plays two low notes, shakes the title once and dims
/// the panel's backdrop.
/// </summary>
/// <remarks>
/// The game is frozen under the result panel, so everything here runs on unscaled time. The confetti
/// pieces are made at set-up and only moved afterwards, and their scatter comes from a fixed seed of
/// their own, so the race's random numbers are left alone and every run looks the same.
/// </remarks>
public sealed class FinishFeedback : Component
{
    public const int ConfettiPieces = 64;
    public const float ConfettiSeconds = 2.8f;
    private const float TitleInSeconds = 0.45f;
    private const float TitleStartScale = 0.3f;
    private const float ShakeSeconds = 0.45f;
    private const float ShakeWidth = 14f;
    private const float DimSeconds = 0.3f;
    // Where a lost race's backdrop ends up: nearly opaque and a shade darker than the panel's own colour.
    private const float DimShade = 0.6f;
    private const float Gravity = 900f;
    private const float Drag = 1.4f;

    private static readonly Color[] confettiColours =
    [
        new(0xF5, 0xC5, 0x42), new(0x3C, 0xCB, 0x6B), new(0x2E, 0x86, 0xDE),
        new(0xD6, 0x3A, 0x3A), new(0xE8, 0x70, 0x2A), new(0xFF, 0xFF, 0xFF),
    ];

    [NonSceneField] private UIManager? ui;
    [NonSceneField] private RaceController? race;
    [NonSceneField] private AudioSource? sounds;
    [NonSceneField] private Image[] pieces = [];
    [NonSceneField] private Vector2[] start = [];
    [NonSceneField] private Vector2[] velocity = [];
    [NonSceneField] private float[] spin = [];
    [NonSceneField] private float[] size = [];
    [NonSceneField] private bool shown;
    [NonSceneField] private bool won;
    [NonSceneField] private float age;
    [NonSceneField] private Color backdrop;

    /// <summary>Whether the finish has been marked (the panel came up this run).</summary>
    public bool Played => shown;

    protected override void Start()
    {
        ui = FindObjectOfType<UIManager>();
        race = FindObjectOfType<RaceController>();
        sounds = GetComponent<AudioSource>();
        // Made now, not when the race ends.
        _ = Synth.Fanfare;
        _ = Synth.Fail;
        var canvas = CanvasRoot.Of(ui?.raceCompleteText);
        if (canvas != null)
            MakeConfetti(canvas);
    }

    private void MakeConfetti(Transform canvas)
    {
        pieces = new Image[ConfettiPieces];
        start = new Vector2[ConfettiPieces];
        velocity = new Vector2[ConfettiPieces];
        spin = new float[ConfettiPieces];
        size = new float[ConfettiPieces];
        uint seed = 0x2545F491;
        for (int i = 0; i < ConfettiPieces; i++)
        {
            var obj = SceneObject.Create(Engine, "Confetti");
            obj.Transform.SetParent(canvas, keepWorldPose: false);
            var image = obj.AddComponent<Image>();
            image.blocksPointer = false;
            image.color = confettiColours[(i / 2) % confettiColours.Length];
            image.Enabled = false;
            pieces[i] = image;
            // Two bursts from the lower corners, thrown up and in towards the middle.
            bool left = (i & 1) == 0;
            start[i] = new Vector2(left ? 0.08f : 0.92f, 1.02f);
            float angle = (60f + (Next(ref seed) * 28f)) * MathX.Deg2Rad;
            float speed = 900f + (Next(ref seed) * 650f);
            velocity[i] = new Vector2(MathF.Cos(angle) * speed * (left ? 1f : -1f), -MathF.Sin(angle) * speed);
            spin[i] = 6f + (Next(ref seed) * 10f);
            size[i] = 11f + (Next(ref seed) * 8f);
        }
    }

    // A fixed-seed xorshift: the same scatter every run, without touching the game's random numbers.
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue;
    }

    protected override void LateUpdate()
    {
        if (race == null || ui == null)
            return;
        if (!shown)
        {
            var panel = ui.endRaceGroup;
            if (!race.raceCompleted || panel == null || panel.Alpha <= 0f)
                return;
            shown = true;
            won = race.raceWon;
            age = 0f;
            if (ui.panelBG != null)
                backdrop = ui.panelBG.color;
            if (sounds != null)
                sounds.PlayOneShot(won ? Synth.Fanfare : Synth.Fail);
            for (int i = 0; i < pieces.Length && won; i++)
                pieces[i].Enabled = true;
        }
        age += Time.UnscaledDeltaTime;
        if (won)
        {
            ScaleTitleIn();
            MoveConfetti();
        }
        else
        {
            ShakeTitle();
            DimBackdrop();
        }
    }

    private void DimBackdrop()
    {
        var panel = ui!.panelBG;
        if (panel == null)
            return;
        var dim = new Color((byte)(backdrop.R * DimShade), (byte)(backdrop.G * DimShade), (byte)(backdrop.B * DimShade), (byte)Math.Max(backdrop.A, (byte)250));
        panel.color = Color.Lerp(backdrop, dim, MathX.Clamp01(age / DimSeconds));
    }

    private void ScaleTitleIn()
    {
        var title = ui!.raceCompleteText;
        if (title == null)
            return;
        float k = MathX.Clamp01(age / TitleInSeconds);
        // Ease out with a little overshoot, so the title lands with a bounce.
        const float back = 1.7f;
        float u = k - 1f;
        float eased = 1f + (u * u * (((back + 1f) * u) + back));
        title.DrawScale = TitleStartScale + ((1f - TitleStartScale) * eased);
    }

    private void ShakeTitle()
    {
        var title = ui!.raceCompleteText;
        if (title == null)
            return;
        float k = MathX.Clamp01(age / ShakeSeconds);
        float x = k < 1f ? MathF.Sin(age * MathF.Tau * 7f) * ShakeWidth * (1f - k) : 0f;
        title.DrawOffset = new Vector2(x, 0f);
    }

    private void MoveConfetti()
    {
        if (pieces.Length == 0)
            return;
        var canvas = pieces[0].Transform.Parent!.SceneObject.GetComponent<Canvas>();
        var area = canvas != null ? canvas.CanvasRect : new UiRect(0, 0, Graphics.ReferenceWidth, Graphics.ReferenceHeight);
        float t = MathF.Min(age, ConfettiSeconds);
        // Closed form of a throw under gravity with linear drag, so any frame rate gives the same path.
        float decay = (1f - MathF.Exp(-Drag * t)) / Drag;
        float fall = Gravity / Drag * (t - decay);
        float fade = MathX.Clamp01((ConfettiSeconds - age) / 0.6f);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (fade <= 0f)
            {
                if (piece.Enabled)
                    piece.Enabled = false;
                continue;
            }
            var p = new Vector2(start[i].X * area.Width, start[i].Y * area.Height) + (velocity[i] * decay) + new Vector2(0f, fall);
            // Turning pieces: the width swings through zero as a flat scrap of paper would.
            float w = size[i] * (0.25f + (0.75f * MathF.Abs(MathF.Cos((age * spin[i]) + i))));
            float h = size[i] * 0.6f;
            piece.SetLayout(Vector2.Zero, Vector2.Zero, p - new Vector2(w * 0.5f, h * 0.5f), p + new Vector2(w * 0.5f, h * 0.5f));
            piece.color = confettiColours[(i / 2) % confettiColours.Length].WithAlphaScaled(fade);
        }
    }
}
