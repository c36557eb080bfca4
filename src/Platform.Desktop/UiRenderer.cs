/*
 * Turns the engine's UI elements into raylib shapes, textures and text. Draw lays out each canvas,
 * scales each element's rect to pixels, applies its pop and offset, and hands it to the drawing
 * method for its type. Labels take a longer path: LayoutOf returns the lines cached on the label
 * or rebuilds them through AddLine, and DrawLabel places them. One font serves both measuring and
 * drawing, so stored widths match what reaches the screen. Construct it once raylib's window is
 * open, since loading the font uploads a texture.
 */
using System.Numerics;
using System.Text;
using BayRush.Platform.Hosting;
using BayRush.Platform.Ui;
using Raylib_cs;
using Image = BayRush.Platform.Ui.Image;
using Texture = BayRush.Platform.Rendering.Texture;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Draws the canvases in sort order with the UI font. Text is laid out (wrapped, measured, turned into
/// UTF-8) only when a label's text, size or width changes, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to every label size, so text
    /// drawn much larger turns soft.
    /// </summary>
    private const int AtlasSize = 64;

    // The keyboard focus ring: the HUD's accent, a few units outside the selectable.
    private static readonly Color FocusRingColor = new(245, 197, 66, 255);
    /// <summary>
    /// Gap and thickness are in UI units; DrawFocusRing multiplies them by the UI scale.
    /// </summary>
    private const float FocusRingGap = 5f;
    private const float FocusRingThickness = 3f;

    private readonly Engine engine;
    /// <summary>
    /// Maps a platform texture to its raylib one. This class only borrows the result and does not
    /// unload it.
    /// </summary>
    private readonly Func<Texture, Texture2D> textureOf;
    private Font font;
    /// <summary>
    /// True only when LoadFont loaded the file itself; raylib's default font belongs to raylib and
    /// must not be unloaded here.
    /// </summary>
    private readonly bool ownsFont;
    // Reused by every wrap, so laying out a label builds no delegate or list of its own.
    private readonly List<string> wrapped = new();
    /// <summary>
    /// Takes only the text, so the size travels in measureSize, which must be set before each wrap.
    /// </summary>
    private readonly Func<string, float> measure;
    private float measureSize;

    /// <summary>
    /// One label's laid-out lines, kept in its BackendData. Text, PixelSize, Width and Wrap are the
    /// key that LayoutOf compares; the rest is the result.
    /// </summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public float PixelSize;
        public float Width;
        public bool Wrap;
        // Line buffers are kept and refilled when the text changes (a race clock changes every frame),
        // so only a longer line or more lines than before allocate; LineCount says how many are in use.
        public readonly List<byte[]> Lines = new();
        /// <summary>
        /// Runs parallel to Lines, in pixels before any pop is applied.
        /// </summary>
        public readonly List<float> LineWidths = new();
        public int LineCount;
    }

    public UiRenderer(Engine engine, string fontPath, Func<Texture, Texture2D> textureOf)
    {
        this.engine = engine;
        this.textureOf = textureOf;
        font = LoadFont(fontPath, out ownsFont);
        // The lambda reads font and measureSize when it is called, not when it is built, so one
        // delegate serves all sizes.
        measure = text => Raylib.MeasureTextEx(font, text, measureSize, 0f).X;
    }

    public Font Font => font;

    private Font LoadFont(string path, out bool owned)
    {
        // ASCII, Latin-1 (accented letters), the euro sign, typographic punctuation and the tick mark.
        var codepoints = new List<int>();
        // Printable ASCII is 32 to 126 and the next loop adds 160 to 255; the control codes
        // between them have no glyphs. A character missing from this set cannot be drawn properly,
        // so new UI symbols must be added here.
        for (int c = 32; c < 127; c++)
            codepoints.Add(c);
        for (int c = 160; c < 256; c++)
            codepoints.Add(c);
        // Arrows for the key hints, the tick for the parking HUD.
        foreach (char c in "€–—‘’“”•…×✓←↑→↓")
            codepoints.Add(c);
        var cps = codepoints.ToArray();
        var loaded = File.Exists(path) ? Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length) : default;
        // The file test comes first so that the empty default font is never passed to raylib.
        if (!File.Exists(path) || !Raylib.IsFontValid(loaded) || loaded.GlyphCount == 0)
        {
            engine.Log.Warning($"The UI font '{path}' did not load; text falls back to raylib's font (no €).");
            owned = false;
            return Raylib.GetFontDefault();
        }
        // Must precede the filter call: raylib applies trilinear filtering only to a texture that
        // already has mipmaps, and the ref call records their count in the struct. Without them,
        // text far below the atlas size would shimmer.
        Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        owned = true;
        return loaded;
    }

    /// <summary>
    /// Adds to drawCalls without resetting it. It counts one per visible element plus one per focus
    /// ring, not actual raylib calls: an empty label still counts.
    /// </summary>
    public void Draw(ref int drawCalls)
    {
        var canvases = engine.Ui.Canvases;
        float scale = engine.Graphics.UiScale;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            // Must run before any Rect is read below.
            canvas.Layout();
            var elements = canvas.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e.Alpha <= 0f)
                    continue;
                var r = e.Rect.Scaled(scale);
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                // Labels get the rect from before the pop, because their cached layout depends on
                // its width; a popped width would force a new wrap on every frame of an animation.
                var laidOut = rect;
                float pop = e.DrawScale;
                if (pop != 1f || e.DrawOffset != Vector2.Zero)
                    rect = Popped(rect, pop, e.DrawOffset * scale);
                switch (e)
                {
                    case Label label: DrawLabel(label, laidOut, scale, pop, e.DrawOffset * scale); break;
                    case Image image: DrawImage(image, rect); break;
                    case Button button: DrawButton(button, rect); break;
                    case TouchButton pad: Raylib.DrawRectangleRounded(rect, 0.3f, 8, SceneRenderer.ToRl(pad.CurrentColor.WithAlphaScaled(pad.Alpha))); break;
                    case Toggle toggle: DrawToggle(toggle, rect); break;
                    case Slider slider: DrawSlider(slider, rect); break;
                }
                drawCalls++;
                // Drawn after the element, so the ring lies on top, and around the popped rect, so
                // it follows the animation.
                if (e is Selectable { FocusShown: true })
                {
                    DrawFocusRing(rect, scale, e.Alpha);
                    drawCalls++;
                }
            }
        }
    }

    /// <summary>
    /// Scales about the centre, then shifts by pixels. A rect at X 10, 100 wide, with pop 1.2
    /// becomes 120 wide at X 0.
    /// </summary>
    private static Rectangle Popped(Rectangle rect, float pop, Vector2 shift)
    {
        float w = rect.Width * pop, h = rect.Height * pop;
        return new Rectangle(rect.X + ((rect.Width - w) * 0.5f) + shift.X, rect.Y + ((rect.Height - h) * 0.5f) + shift.Y, w, h);
    }

    private void DrawImage(Image image, Rectangle rect)
    {
        // The colour tints a texture or fills the plain shape. A texture wins over roundness and
        // is stretched to the rect whatever its proportions.
        var color = SceneRenderer.ToRl(image.color.WithAlphaScaled(image.Alpha));
        if (image.Texture != null)
        {
            var tex = textureOf(image.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, color);
        }
        else if (image.roundness > 0f)
        {
            Raylib.DrawRectangleRounded(rect, image.roundness, 8, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private static void DrawButton(Button button, Rectangle rect)
    {
        Raylib.DrawRectangleRounded(rect, 0.3f, 8, SceneRenderer.ToRl(button.CurrentColor.WithAlphaScaled(button.Alpha)));
    }

    private static void DrawFocusRing(Rectangle rect, float scale, float alpha)
    {
        float gap = FocusRingGap * scale;
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + (2 * gap), rect.Height + (2 * gap));
        // The thickness has a floor of 2 pixels: at scale 0.5 it would be 1.5, so 2 is used.
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.3f, 8, MathF.Max(2f, FocusRingThickness * scale), Raylib.ColorAlpha(FocusRingColor, alpha));
    }

    private static void DrawToggle(Toggle toggle, Rectangle rect)
    {
        // A square box at the left of the rect; the toggle's label, a child, sits to its right.
        float side = rect.Height;
        var box = new Rectangle(rect.X, rect.Y, side, side);
        Raylib.DrawRectangleRounded(box, 0.25f, 6, SceneRenderer.ToRl(toggle.CurrentColor.WithAlphaScaled(toggle.Alpha)));
        if (toggle.isOn)
        {
            // A quarter is left free on each side, so a 40 pixel box holds a 20 pixel check.
            float inset = side * 0.25f;
            var check = new Rectangle(box.X + inset, box.Y + inset, side - (2 * inset), side - (2 * inset));
            Raylib.DrawRectangleRounded(check, 0.2f, 6, SceneRenderer.ToRl(toggle.checkColor.WithAlphaScaled(toggle.Alpha)));
        }
    }

    private static void DrawSlider(Slider slider, Rectangle rect)
    {
        float a = slider.Alpha;
        // The track takes 40% of the height, at least 2 pixels, and is centred: a height of 30
        // gives a 12 pixel track 9 below the top.
        float trackHeight = MathF.Max(2f, rect.Height * 0.4f);
        var track = new Rectangle(rect.X, rect.Y + ((rect.Height - trackHeight) * 0.5f), rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 8, SceneRenderer.ToRl(slider.CurrentColor.WithAlphaScaled(a)));
        var fill = track with { Width = track.Width * slider.NormalizedValue };
        if (fill.Width > 0.5f)
            Raylib.DrawRectangleRounded(fill, 1f, 8, SceneRenderer.ToRl(slider.fillColor.WithAlphaScaled(a)));
        // The handle appears only when something listens for changes, so a slider without
        // listeners reads as a progress bar. Its centre sits at the end of the fill, so at either
        // extreme half of it overhangs the track.
        if (slider.onValueChanged.Count > 0)
            Raylib.DrawCircleV(new Vector2(track.X + fill.Width, rect.Y + (rect.Height * 0.5f)), rect.Height * 0.5f, SceneRenderer.ToRl(slider.handleColor.WithAlphaScaled(a)));
    }

    private void DrawLabel(Label label, Rectangle rect, float scale, float pop, Vector2 shift)
    {
        if (label.text.Length == 0)
            return;
        // Laid out at the label's own size; a pop only draws the same lines bigger about the centre
        // (with no letter spacing, widths grow in proportion), so it costs no new layout.
        float laidSize = label.fontSize * scale;
        var layout = LayoutOf(label, laidSize, rect.Width);
        float size = laidSize * pop;
        if (pop != 1f || shift != Vector2.Zero)
            rect = Popped(rect, pop, shift);
        float lineHeight = size;
        float blockHeight = lineHeight * layout.LineCount;
        // Relies on TextAnchor's values running row by row, three columns each: 5 gives column 2
        // and row 1, which is right-aligned in the middle row.
        int anchor = (int)label.alignment;
        int column = anchor % 3, row = anchor / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.Y + rect.Height - blockHeight,
        };
        var color = SceneRenderer.ToRl(label.color.WithAlphaScaled(label.Alpha));
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = layout.LineWidths[i] * pop;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - w) * 0.5f),
                _ => rect.X + rect.Width - w,
            };
            // The array is pinned because raylib reads it as a zero-terminated string. Positions
            // are rounded to whole pixels for sharp glyphs, while y itself stays unrounded so the
            // error does not build up over lines.
            fixed (byte* p = layout.Lines[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
            y += lineHeight;
        }
    }

    /// <summary>Measures a string at a pixel size (for tests and the overlay).</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, 0f);

    /// <summary>
    /// Returns the cached layout when the key matches, otherwise refills it in place. Width matters
    /// only when wrapping, so an unwrapped label can change width freely without a new layout.
    /// </summary>
    private TextLayout LayoutOf(Label label, float size, float width)
    {
        if (label.BackendData is not TextLayout layout)
        {
            layout = new TextLayout();
            label.BackendData = layout;
        }
        // An equal text set again keeps its layout: callers need not guard their writes.
        else if (string.Equals(layout.Text, label.text, StringComparison.Ordinal) && layout.PixelSize == size && layout.Wrap == label.wrap && (!label.wrap || layout.Width == width))
        {
            return layout;
        }
        layout.Text = label.text;
        layout.PixelSize = size;
        layout.Width = width;
        layout.Wrap = label.wrap;
        // Only the count is reset; the buffers stay for AddLine to reuse.
        layout.LineCount = 0;
        string text = label.text;
        // Paragraphs are walked in place: a text without wraps lays out without building strings.
        for (int start = 0; start <= text.Length;)
        {
            // The start may equal the text length, where IndexOf returns -1 and an empty last line
            // results. "a\n" therefore gives two lines, "a" and "".
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            if (!label.wrap)
            {
                AddLine(layout, text.AsSpan(start, end - start), size);
            }
            else
            {
                wrapped.Clear();
                // The measure delegate reads this during the wrap, so it must be set first.
                measureSize = size;
                TextWrap.Wrap(text.Substring(start, end - start), width, measure, wrapped);
                foreach (var line in wrapped)
                    AddLine(layout, line, size);
            }
            start = end + 1;
        }
        return layout;
    }

    private void AddLine(TextLayout layout, ReadOnlySpan<char> line, float size)
    {
        int at = layout.LineCount++;
        // One extra byte holds the terminating zero.
        int needed = Encoding.UTF8.GetByteCount(line) + 1;
        if (at == layout.Lines.Count)
        {
            layout.Lines.Add(new byte[Math.Max(needed, 32)]);
            layout.LineWidths.Add(0f);
        }
        else if (layout.Lines[at].Length < needed)
        {
            // At least doubles, so text that grows slowly seldom allocates: a 32 byte buffer that
            // needs 41 becomes 64.
            layout.Lines[at] = new byte[Math.Max(needed, layout.Lines[at].Length * 2)];
        }
        byte[] bytes = layout.Lines[at];
        int length = Encoding.UTF8.GetBytes(line, bytes);
        // The buffer may still hold the tail of a longer earlier line; this zero cuts it off.
        bytes[length] = 0;
        float width = 0f;
        // An empty line keeps width 0 but still takes up a line's height in DrawLabel.
        if (length > 0)
        {
            fixed (byte* p = bytes)
                width = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f).X;
        }
        layout.LineWidths[at] = width;
    }

    public void Dispose()
    {
        if (ownsFont)
            Raylib.UnloadFont(font);
    }
}
