using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Draws the store's <see cref="SaveNotice"/> as a small pill in the strip below the bottom-right HUD
/// panels, over every scene, while saving is slow or failing.
/// </summary>
internal sealed unsafe class SaveNoticeView
{
    private const float FontSize = 15f;
    private readonly Engine engine;
    private readonly UiRenderer ui;
    private readonly SqlitePreferenceStore store;
    private readonly SaveNotice notice = new();
    private string? shown;
    private byte[] bytes = [0];
    private float textWidth;

    public SaveNoticeView(Engine engine, UiRenderer ui, SqlitePreferenceStore store)
    {
        this.engine = engine;
        this.ui = ui;
        this.store = store;
    }

    public void Draw()
    {
        notice.Update(store.Status, engine.Time.UnscaledDeltaTime);
        var text = notice.Text;
        if (text == null)
            return;
        if (!ReferenceEquals(text, shown))
        {
            // Only when the notice changes: the string overload would encode the text every frame.
            shown = text;
            bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            textWidth = ui.Measure(text, FontSize).X;
        }
        var g = engine.Graphics;
        float scale = g.UiScale;
        // The menus and levels keep their bottom 24 px free of panels; the pill fits there, right-aligned with them.
        float w = (textWidth + 20f) * scale, h = 21f * scale;
        var panel = new Rectangle(g.ScreenWidth - w - (30f * scale), g.ScreenHeight - h - (2f * scale), w, h);
        Raylib.DrawRectangleRounded(panel, 1f, 8, new Color(26, 34, 51, 230));
        // A failure in warm amber so it reads as a warning; plain saving in white.
        var colour = ReferenceEquals(text, SaveNotice.SavingText) ? new Color(255, 255, 255, 255) : new Color(255, 204, 102, 255);
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(ui.Font, (sbyte*)p, new Vector2(panel.X + (10f * scale), panel.Y + (3f * scale)), FontSize * scale, 0f, colour);
    }
}
