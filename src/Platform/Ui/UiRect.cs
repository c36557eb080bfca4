using System.Numerics;
using System.Runtime.CompilerServices;

namespace BayRush.Platform.Ui;

/// <summary>A rectangle on the canvas, top-left origin, y down, in reference units.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The rect of a child anchored in this one: anchors are fractions of this rect, offsets reference units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public UiRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        float x0 = X + (anchorMin.X * Width) + offsetMin.X;
        float y0 = Y + (anchorMin.Y * Height) + offsetMin.Y;
        float x1 = X + (anchorMax.X * Width) + offsetMax.X;
        float y1 = Y + (anchorMax.Y * Height) + offsetMax.Y;
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public UiRect Scaled(float scale) => new(X * scale, Y * scale, Width * scale, Height * scale);

    public Vector4 ToVector4() => new(X, Y, Width, Height);
}
