using System.Numerics;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// The sun's view for the shadow map: a square box along the light fitted round the near part of the
/// camera's view, so the map's texels go where the player looks. The side grows in steps and the
/// centre moves in whole texels, so shadow edges hold still while the camera moves and turns.
/// </summary>
internal static class ShadowBox
{
    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public const float Reach = 40f;

    private const float SideStep = 8f;
    private const float Depth = 80f;

    /// <summary>The light camera and the side of the square it covers; everything in renderer (mirrored) space.</summary>
    public static (Camera3D View, float Side) Fit(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, Vector3 sunDir, int mapSize)
    {
        var dir = Vector3.Normalize(sunDir);
        var lightUpHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, lightUpHint));
        var lightUp = Vector3.Cross(right, dir);
        var camRight = Vector3.Normalize(Vector3.Cross(forward, up));
        var camUp = Vector3.Cross(camRight, forward);
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f), tanX = tanY * aspect;

        // The slice of the view from the camera to the reach, seen from the sun: its bounds across the light.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            float d = i < 4 ? 0.5f : Reach;
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            var p = eye + (forward * d) + (camRight * (sx * d * tanX)) + (camUp * (sy * d * tanY));
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, lightUp);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float side = MathF.Ceiling((MathF.Max(maxX - minX, maxY - minY) + 2f) / SideStep) * SideStep;
        float texel = side / mapSize;
        float cx = MathF.Floor((minX + maxX) * 0.5f / texel) * texel;
        float cy = MathF.Floor((minY + maxY) * 0.5f / texel) * texel;
        // Along the light the box is centred on the eye's depth: casters up to Depth towards the sun.
        float cz = Vector3.Dot(eye, dir);
        var focus = (right * cx) + (lightUp * cy) + (dir * cz);
        return (new Camera3D(focus - (dir * Depth), focus, lightUp, side, CameraProjection.Orthographic), side);
    }

    /// <summary>Near and far planes of the light camera.</summary>
    public const float Near = 1f;
    public const float Far = Depth * 2f;
}
