using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BayRush.Platform.Desktop;

/// <summary>
/// The short notice the step-down shows when it lowers the quality: a HUD panel at the top of the
/// screen, fading out over its last quarter second.
/// </summary>
internal sealed unsafe class QualityNotice
{
    private const float FontSize = 18f;
    private readonly Engine engine;
    private readonly UiRenderer ui;
    private static readonly byte[] text = System.Text.Encoding.UTF8.GetBytes(QualityStepDown.Notice + "\0");
    private float textWidth = -1f;

    public QualityNotice(Engine engine, UiRenderer ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    public void Draw()
    {
        double left = engine.Graphics.StepDown.NoticeSecondsLeft;
        if (left <= 0)
            return;
        if (textWidth < 0)
            textWidth = ui.Measure(QualityStepDown.Notice, FontSize).X;
        float alpha = (float)Math.Min(1.0, left / 0.25);
        var g = engine.Graphics;
        float scale = g.UiScale;
        float w = (textWidth + 32f) * scale, h = (FontSize + 20f) * scale;
        var panel = new Rectangle((g.ScreenWidth - w) * 0.5f, 16f * scale, w, h);
        // HUD panel colour at 85 % alpha; corners of about 10 px.
        Raylib.DrawRectangleRounded(panel, 10f * scale * 2f / h, 8, new Color(26, 34, 51, (int)(217 * alpha)));
        // Drawn from bytes kept once: the string overload would encode the text every frame.
        fixed (byte* p = text)
            Raylib.DrawTextEx(ui.Font, (sbyte*)p, new Vector2(panel.X + (16f * scale), panel.Y + (10f * scale)), FontSize * scale, 0f,
                new Color(255, 255, 255, (int)(255 * alpha)));
    }
}
