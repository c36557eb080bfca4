using System.Globalization;
using System.Numerics;
using BayRush.Platform.Hosting;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// The F3 overlay: frame time, fixed steps this frame and draw calls, refreshed four times a second,
/// scaled with the window.
/// </summary>
internal sealed class Overlay
{
    private readonly Engine engine;
    private readonly UiRenderer ui;
    private string text = "";
    private double sinceRefresh = double.MaxValue;

    public Overlay(Engine engine, UiRenderer ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    public bool Visible { get; set; }

    public double FrameSeconds { get; set; }

    public void Draw()
    {
        if (!Visible)
            return;
        sinceRefresh += FrameSeconds;
        if (sinceRefresh >= 0.25)
        {
            // Rebuilt a few times a second only: the text is for eyes, and building it allocates.
            sinceRefresh = 0;
            text = string.Create(CultureInfo.InvariantCulture,
                $"frame {FrameSeconds * 1000:0.00} ms\nfixed steps {engine.Time.FixedStepsThisFrame}\ndraw calls {engine.Graphics.DrawCalls}\nquality {engine.Graphics.QualityLevel}");
        }
        // Sized on the 1280×720 reference like the HUD, so it stays readable in a large window.
        float scale = engine.Graphics.UiScale;
        Raylib.DrawRectangleRec(new Rectangle(8 * scale, 8 * scale, 230 * scale, 104 * scale), new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(ui.Font, text, new Vector2(16 * scale, 14 * scale), 20 * scale, 0, new Color(255, 255, 255, 255));
    }
}
