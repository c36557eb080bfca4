using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// Makes the start countdown pop: each number lands from big and faint, "GO!" swells, flashes white
/// and lights the screen for a moment. It only draws; the texts and beeps stay the display's own.
/// </summary>
/// <remarks>
/// Runs late, after the display set this frame's text, and on game time, so a pause holds the pop too.
/// </remarks>
public sealed class CountdownPop : Component
{
    public const float NumberSeconds = 0.3f;
    public const float GoSeconds = 0.5f;
    private const float NumberStartScale = 1.6f;
    private const float GoEndScale = 1.3f;
    private const float FlashSeconds = 0.25f;
    private const float FlashAlpha = 0.3f;

    [NonSceneField] private Label? label;
    [NonSceneField] private Color colour;
    [NonSceneField] private Image? flash;
    [NonSceneField] private string lastText = "";
    [NonSceneField] private bool go;
    [NonSceneField] private float age = float.MaxValue;

    protected override void Start()
    {
        label = FindObjectOfType<UIManager>()?.countDownText;
        if (label == null)
            return;
        colour = label.color;
        lastText = label.text;
        var canvas = CanvasRoot.Of(label);
        if (canvas != null)
        {
            flash = CanvasRoot.Cover(Engine, canvas, "GoFlash");
            flash.color = Color.White.WithAlphaScaled(0f);
        }
    }

    protected override void LateUpdate()
    {
        if (label == null || !label.IsAlive)
            return;
        if (!ReferenceEquals(label.text, lastText))
        {
            lastText = label.text;
            go = lastText == "GO!";
            age = lastText.Length > 0 ? 0f : float.MaxValue;
        }
        if (age == float.MaxValue)
        {
            Rest();
            return;
        }
        age += Time.DeltaTime;
        if (go)
            ShowGo(age);
        else
            ShowNumber(age);
    }

    private void ShowNumber(float t)
    {
        float k = MathX.Clamp01(t / NumberSeconds);
        float eased = 1f - ((1f - k) * (1f - k) * (1f - k));
        label!.DrawScale = NumberStartScale + ((1f - NumberStartScale) * eased);
        label.DrawAlpha = MathX.Clamp01(k * 2f);
        label.color = colour;
        HideFlash();
    }

    private void ShowGo(float t)
    {
        float k = MathX.Clamp01(t / GoSeconds);
        float eased = 1f - ((1f - k) * (1f - k));
        label!.DrawScale = 1f + ((GoEndScale - 1f) * eased);
        label.DrawAlpha = 1f;
        // White at once, back to its own colour over the swell.
        label.color = Color.Lerp(Color.White, colour, k);
        if (flash != null)
        {
            float f = 1f - MathX.Clamp01(t / FlashSeconds);
            flash.Enabled = f > 0f;
            flash.color = Color.White.WithAlphaScaled(FlashAlpha * f * f);
        }
    }

    private void Rest()
    {
        label!.DrawScale = 1f;
        label.DrawAlpha = 1f;
        HideFlash();
    }

    private void HideFlash()
    {
        if (flash != null && flash.Enabled)
            flash.Enabled = false;
    }
}
