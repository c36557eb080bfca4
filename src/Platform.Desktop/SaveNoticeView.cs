using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Draws the store's <see cref="SaveNotice"/> as a small panel in the bottom-right corner, over every
/// scene, while saving is slow or failing.
/// </summary>
internal sealed unsafe class SaveNoticeView
{
    private const float FontSize = 16f;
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
        float w = (textWidth + 24f) * scale, h = (FontSize + 14f) * scale;
        var panel = new Rectangle(g.ScreenWidth - w - (16f * scale), g.ScreenHeight - h - (16f * scale), w, h);
        Raylib.DrawRectangleRounded(panel, 0.4f, 8, new Color(26, 34, 51, 217));
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(ui.Font, (sbyte*)p, new Vector2(panel.X + (12f * scale), panel.Y + (7f * scale)), FontSize * scale, 0f,
                new Color(255, 255, 255, 255));
    }
}
