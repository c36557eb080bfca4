/*
 * Runs the Showcase scene through WindowedApp and checks its screenshot, its JSON dump or its
 * error output. Widget colours are compared with constants, but the box's are worked out:
 * BoxFacesSeenByTheCamera loads the same scene in an engine inside the test process, projects the
 * box's faces to pixels and repeats the lighting formula on the CPU. A change to the shader's
 * light or fog must therefore be made here too. The input tests write a small recording, play it
 * and read a label's text from the dump through FindComponent.
 */
using System.Numerics;
using System.Text.Json;
using BayRush.Platform.Rendering;
using BayRush.Tests.Fixtures;

namespace BayRush.Desktop.Tests;

/// <summary>The Showcase scene in a real window: what the screenshot shows and what a recorded click does.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bayrush-desktop-tests", Guid.NewGuid().ToString("N"));

    public ShowcaseWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void Showcase_Screenshot_ShowsTheWidgetsAndALitBox()
    {
        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "Showcase", "--frames", "20", "--screenshot", "shot.png", "--prefs", "p.db");
        Assert.True(code == 0, stderr);
        var png = Png.Load(Path.Combine(dir, "shot.png"));
        // The pixel positions below, and the projection of the box, hold only at this size.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Widgets at their reference rects (the window is 1280×720, so one unit is one pixel).
        AssertNear((224, 60, 138), png[1180, 590], 3, "swatch image");
        AssertNear((48, 92, 160), png[240, 580], 3, "button, normal look");
        AssertNear((110, 110, 120), png[240, 660], 3, "button, disabled look");

        // The red box: the face turned to the sun and the one turned away, as the shader should light them.
        var (lit, shaded) = BoxFacesSeenByTheCamera();
        // The projected position is fractional; the cast truncates it to the pixel that contains
        // it.
        var litPixel = png[(int)lit.Pixel.X, (int)lit.Pixel.Y];
        var shadedPixel = png[(int)shaded.Pixel.X, (int)shaded.Pixel.Y];
        AssertNear(lit.Expected, litPixel, 12, "sunlit face of the box");
        AssertNear(shaded.Expected, shadedPixel, 12, "shaded face of the box");
        // Guards the contrast itself: two faces of similar brightness would fail here even if both
        // matched their computed colours.
        Assert.True(litPixel.R > shadedPixel.R + 60, $"lit {litPixel} should be far brighter than shaded {shadedPixel}");
    }

    [WindowFact]
    public void RecordedClick_ThroughTheVeil_ChangesTheLabel()
    {
        // (100, 564) is on the button and under the veil, a group that takes no clicks.
        File.WriteAllText(Path.Combine(dir, "click.json"), """{ "segments": [ { "at": 0.5, "click": { "x": 100, "y": 564 } } ] }""");

        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "Showcase", "--seconds", "1.5", "--input", "click.json", "--dump", "d.json", "--prefs", "p.db");

        Assert.True(code == 0, stderr);
        // The document must stay open while the label is read, since the element found points into
        // it.
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        var label = FindComponent(dump.RootElement.GetProperty("objects"), "Click Count", "Label");
        Assert.Equal("Clicked 1 ×", label.GetProperty("text").GetString());
    }

    [WindowFact]
    public void HoldingTheOnScreenGasPad_DrivesTheTouchReadersVerticalAxisToFull()
    {
        // The click puts the pointer on the pad; holding the button keeps it pressed there.
        File.WriteAllText(Path.Combine(dir, "hold.json"), """
            { "segments": [ { "at": 0.3, "click": { "x": 1200, "y": 100 } }, { "from": 0.4, "to": 2.0, "hold": [ "Mouse0" ] } ] }
            """);

        // The run stops at 1.5 s while the hold lasts until 2.0 s, so the dump is taken with the
        // pad still pressed.
        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "Showcase", "--seconds", "1.5", "--input", "hold.json", "--dump", "d.json", "--prefs", "p.db");

        Assert.True(code == 0, stderr);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        var label = FindComponent(dump.RootElement.GetProperty("objects"), "Touch Axes", "Label");
        Assert.Equal("Horizontal 0.00  Vertical 1.00", label.GetProperty("text").GetString());
    }

    /// <summary>
    /// A plain Fact, because this test wants the display to be absent.
    /// </summary>
    [Fact]
    public void WithoutADisplay_TheWindowedRunSaysSoInOneLine()
    {
        var (code, stdout, stderr) = WindowedApp.RunWithoutDisplay(dir, "--scene", "Showcase", "--frames", "1", "--prefs", "p.db");

        Assert.NotEqual(0, code);
        Assert.Contains("--headless", stderr);
        // Trim removes the final line break, which would otherwise add an empty second entry.
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// Pixel is a position in the 1280×720 screenshot; Expected holds the channels on the 0 to 255
    /// scale.
    /// </summary>
    private readonly record struct Face(Vector2 Pixel, (int R, int G, int B) Expected);

    /// <summary>Projects the box's faces with the scene's own camera and works out the shader's colours for them.</summary>
    private static (Face Lit, Face Shaded) BoxFacesSeenByTheCamera()
    {
        // Taking camera, box and sun from the loaded scene means that moving them there needs no
        // new numbers here.
        using var engine = TestEngines.Create(assets: TestEngines.ShippedAssets);
        engine.Scenes.LoadSceneNow("Showcase");
        var camera = engine.Graphics.MainCamera!;
        var box = engine.FindByName("Box")!;
        var sun = engine.Graphics.Sun!;
        var baseColor = box.GetComponent<MeshRenderer>()!.color;
        Face? lit = null, shaded = null;
        // Both start outside the 0 to 1 range of the Lambert term, so the first visible face
        // becomes lit and shaded at once, and later ones replace it only when strictly brighter or
        // darker.
        float best = -1, worst = 2;
        foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY })
        {
            // The box is a unit cube in its local space, so half a unit along an axis is the
            // centre of a face. The bottom face is not among the candidates.
            var normal = box.Transform.TransformDirection(local);
            var centre = box.Transform.TransformPoint(local * 0.5f);
            // A face whose normal points away from the camera is hidden, and its projected centre
            // would sample some other surface.
            if (Vector3.Dot(normal, camera.Transform.Position - centre) <= 0)
                continue;
            // Direction is the way the light travels, so it is negated to point towards the sun.
            // Faces turned away get 0 rather than negative light.
            float lambert = MathF.Max(0, Vector3.Dot(normal, -sun.Direction));
            var screen = camera.WorldToScreenPoint(centre, new Vector2(1280, 720));
            // A daylight scene: fog in the horizon colour from 60 % of the draw distance (320 at most) out.
            float far = MathF.Min(camera.farClip, 320f), t = Math.Clamp((Vector3.Distance(camera.Transform.Position, centre) - (0.6f * far)) / (0.4f * far), 0f, 1f);
            // Smoothstep: 1 means no fog, 0 means fog colour alone. With far = 320 the fog starts
            // at 192; at distance 256, t is 0.5 and so is the result.
            float fog = 1f - (t * t * (3f - (2f * t)));
            // The sky lights faces turned up more than faces turned down.
            float sky = 0.7f + (0.45f * ((normal.Y * 0.5f) + 0.5f));
            // Base colour times the sum of ambient and sun light, then blended with the fog colour
            // by the fog factor. The sky factor is 1.15 for a face pointing straight up and 0.925
            // for a vertical one.
            int Channel(byte b, byte ambient, byte light, byte fogColor) =>
                (int)MathF.Round(((fogColor / 255f * (1 - fog)) + (b / 255f * ((ambient / 255f * sky) + (light / 255f * sun.intensity * lambert)) * fog)) * 255f);
            var face = new Face(new Vector2(screen.X, screen.Y), (
                Channel(baseColor.R, sun.ambientColor.R, sun.color.R, 0xCF),
                Channel(baseColor.G, sun.ambientColor.G, sun.color.G, 0xE6),
                Channel(baseColor.B, sun.ambientColor.B, sun.color.B, 0xFF)));
            if (lambert > best) { best = lambert; lit = face; }
            if (lambert < worst) { worst = lambert; shaded = face; }
        }
        // Throws if no face was turned to the camera.
        return (lit!.Value, shaded!.Value);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel separately: 60 with a tolerance of 3
    /// accepts 57 to 63.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"{what}: expected about {expected}, the screenshot shows {actual}");
    }

    /// <summary>
    /// Needs both the object name and the component type; an object with the right name but without
    /// the component does not end the search.
    /// </summary>
    private static JsonElement FindComponent(JsonElement objects, string name, string type)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name)
                foreach (var c in o.GetProperty("components").EnumerateArray())
                    if (c.GetProperty("type").GetString() == type)
                        return c;
            if (o.TryGetProperty("children", out var children) && FindComponent(children, name, type) is { ValueKind: JsonValueKind.Object } found)
                return found;
        }
        // A default element has the kind Undefined, which the pattern above rejects, so the search
        // goes on with the next sibling. At the top level, the caller's GetProperty then throws.
        return default;
    }
}
