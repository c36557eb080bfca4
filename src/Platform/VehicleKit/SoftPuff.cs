using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>A white disc that fades to clear at its edge: what a puff of smoke looks like up close.</summary>
internal static class SoftPuff
{
    private const int Size = 32;
    private static readonly Lazy<Texture> texture = new(Make);

    /// <summary>Made once per process and never changed, so every engine may share it.</summary>
    public static Texture Texture => texture.Value;

    private static Texture Make()
    {
        var px = new byte[Size * Size * 4];
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                int i = ((y * Size) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * a * (3f - (2f * a)) * 255f);
            }
        }
        return new Texture(Size, Size, px);
    }
}
