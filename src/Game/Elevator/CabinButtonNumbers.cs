using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Elevator;

/// <summary>
/// Prints each cabin button's stage on its face, in the segment style of the panel's display, so a
/// visitor can tell which button goes where: light digits on an unlit button, dark ones on a lit one.
/// </summary>
/// <remarks>
/// Sits beside the panel's controller and numbers its buttons in the controller's order (stage 1
/// first). Each number is a thin plate of its own just in front of the button, so the button's sides
/// stay plain; the plates are made before the first frame, and a frame only swaps the picture of a
/// button that was lit or put out.
/// </remarks>
public sealed class CabinButtonNumbers : Component
{
    private const int Side = 48;
    private const int Dot = 6;
    private const float PlateSize = 0.06f;
    // In front of the lit element's face, which stands proud of the unlit one.
    private const float PlateDepth = -0.0095f;

    // Digits 0 to 9, five rows of three dots each, top row first.
    private static readonly string[] glyphs =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    public Color digitColor = new(232, 234, 237);
    public Color litDigitColor = new(70, 46, 0);

    [NonSceneField] private MeshRenderer?[] plates = [];
    [NonSceneField] private MeshRenderer?[] lamps = [];
    [NonSceneField] private Texture?[] unlit = [];
    [NonSceneField] private Texture?[] lit = [];
    [NonSceneField] private bool[] shownLit = [];

    protected override void Start()
    {
        var panel = GetComponent<Elevator_ButtonPanel_Contoller>();
        if (panel == null)
            return;
        int count = panel.Buttons.Count;
        plates = new MeshRenderer?[count];
        lamps = new MeshRenderer?[count];
        unlit = new Texture?[count];
        lit = new Texture?[count];
        shownLit = new bool[count];
        for (int i = 0; i < count; i++)
        {
            var button = panel.Buttons[i]?.SceneObject.GetComponent<Elevator_ButtonPanel_ButtonContoller>();
            var off = button?.ElementOff?.SceneObject.GetComponent<MeshRenderer>();
            var on = button?.ElementOn?.SceneObject.GetComponent<MeshRenderer>();
            if (button == null || off == null)
                continue;
            unlit[i] = Face(i + 1, off.color, digitColor);
            lit[i] = on == null ? unlit[i] : Face(i + 1, on.color, litDigitColor);
            lamps[i] = on;
            plates[i] = Plate(button.Transform, unlit[i]!);
        }
        Update();
    }

    protected override void Update()
    {
        for (int i = 0; i < plates.Length; i++)
        {
            var plate = plates[i];
            if (plate == null)
                continue;
            bool on = lamps[i]?.visible ?? false;
            if (on == shownLit[i])
                continue;
            shownLit[i] = on;
            plate.SetTexture(on ? lit[i] : unlit[i]);
        }
    }

    private MeshRenderer Plate(Transform button, Texture face)
    {
        var plate = SceneObject.Create(Engine, "Number");
        plate.Transform.SetParent(button, keepWorldPose: false);
        // A plane faces up; turned to face the visitor in front of the panel.
        plate.Transform.SetLocalPositionAndRotation(new System.Numerics.Vector3(0f, 0f, PlateDepth), Rotation.Euler(-90f, 0f, 0f));
        plate.Transform.LocalScale = new System.Numerics.Vector3(PlateSize, 1f, PlateSize);
        var renderer = plate.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Plane;
        renderer.castShadows = false;
        renderer.Material.Color = Color.White;
        renderer.SetTexture(face);
        return renderer;
    }

    /// <summary>The number centred on a square of the button's colour.</summary>
    public static Texture Face(int number, Color background, Color ink)
    {
        var px = new byte[Side * Side * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = background.R;
            px[i + 1] = background.G;
            px[i + 2] = background.B;
            px[i + 3] = 255;
        }
        int tens = number / 10 % 10, units = number % 10;
        int digits = number >= 10 ? 2 : 1;
        int width = (digits * 3 * Dot) + ((digits - 1) * Dot);
        int left = (Side - width) / 2, top = (Side - (5 * Dot)) / 2;
        if (digits == 2)
        {
            Glyph(px, tens, left, top, ink);
            left += 4 * Dot;
        }
        Glyph(px, units, left, top, ink);
        return new Texture(Side, Side, px);
    }

    private static void Glyph(byte[] px, int digit, int left, int top, Color ink)
    {
        string rows = glyphs[digit];
        for (int cell = 0; cell < 15; cell++)
        {
            if (rows[cell] != '1')
                continue;
            // The plate shows the picture's first row at its foot, so rows go in bottom first.
            int x0 = left + (cell % 3 * Dot), y0 = top + ((4 - (cell / 3)) * Dot);
            for (int y = y0; y < y0 + Dot; y++)
            {
                for (int x = x0; x < x0 + Dot; x++)
                {
                    int i = ((y * Side) + x) * 4;
                    px[i] = ink.R;
                    px[i + 1] = ink.G;
                    px[i + 2] = ink.B;
                }
            }
        }
    }
}
