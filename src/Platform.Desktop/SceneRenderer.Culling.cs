using System.Numerics;
using BayRush.Platform.Rendering;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

// Merged scenery is split into pieces by place; a piece wholly outside the view (or outside the shadow
// box, for the sun's pass) is not drawn. Other renderers are small and always drawn.
public sealed partial class SceneRenderer
{
    private Vector3 viewEye, viewForward, viewRight, viewUp;
    private float viewTanX, viewTanY, viewFar;
    private Vector3 shadowFocus, shadowRight, shadowUp;
    private float shadowHalf;

    /// <summary>Takes the eye's frustum for this frame (renderer space).</summary>
    private void SetViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float far)
    {
        viewEye = eye;
        viewForward = Vector3.Normalize(forward);
        viewRight = Vector3.Normalize(Vector3.Cross(viewForward, up));
        viewUp = Vector3.Cross(viewRight, viewForward);
        viewTanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        viewTanX = viewTanY * aspect;
        viewFar = far;
    }

    /// <summary>Takes the sun's box for this frame: the square it covers across the light.</summary>
    private void SetShadowVolume(Camera3D light)
    {
        var dir = Vector3.Normalize(light.Target - light.Position);
        shadowFocus = light.Target;
        shadowUp = Vector3.Normalize(light.Up);
        shadowRight = Vector3.Normalize(Vector3.Cross(dir, shadowUp));
        shadowHalf = light.FovY * 0.5f;
    }

    private bool InView(MeshRenderer r)
    {
        if (!r.IsBatch)
            return true;
        var (c, radius) = SphereOf(r);
        var v = c - viewEye;
        float z = Vector3.Dot(v, viewForward);
        if (z < -radius || z > viewFar + radius)
            return false;
        // Distance to each side plane, scaled by the plane normal's length, against the radius.
        float x = MathF.Abs(Vector3.Dot(v, viewRight)), y = MathF.Abs(Vector3.Dot(v, viewUp));
        return x - (z * viewTanX) <= radius * MathF.Sqrt(1f + (viewTanX * viewTanX))
            && y - (z * viewTanY) <= radius * MathF.Sqrt(1f + (viewTanY * viewTanY));
    }

    private bool InShadowBox(MeshRenderer r)
    {
        if (!r.IsBatch)
            return true;
        var (c, radius) = SphereOf(r);
        var v = c - shadowFocus;
        return MathF.Abs(Vector3.Dot(v, shadowRight)) <= shadowHalf + radius && MathF.Abs(Vector3.Dot(v, shadowUp)) <= shadowHalf + radius;
    }

    private (Vector3 Centre, float Radius) SphereOf(MeshRenderer r)
    {
        if (!meshes.TryGetValue(r.Mesh, out var gpu))
        {
            MeshOf(r.Mesh);
            gpu = meshes[r.Mesh];
        }
        var t = r.Transform;
        var scale = t.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return (Vector3.Transform(gpu.Centre, WorldOf(t)), gpu.Radius * s);
    }

    private static (Vector3 Centre, float Radius) BoundingSphere(Vector3[] points)
    {
        if (points.Length == 0)
            return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
    }

    /// <summary>Whether a renderer is drawn in the eye's pass and in the sun's pass now: the windowed benchmark's plain loop skips the same.</summary>
    internal (bool View, bool Shadow) CullOf(MeshRenderer r)
    {
        var g = engine.Graphics;
        var camera = g.MainCamera!;
        var t = camera.Transform;
        MeshOf(r.Mesh);
        SetViewVolume(Mirror(t.Position), Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, g.ScreenWidth / (float)g.ScreenHeight,
            MathF.Min(camera.farClip, DrawDistanceAt(g.QualityLevel)));
        bool shadow = true;
        if (g.Sun != null)
        {
            var (view, _) = ShadowBox.Fit(Mirror(t.Position), Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView,
                g.ScreenWidth / (float)g.ScreenHeight, Mirror(g.Sun.Direction), ShadowMapSize);
            SetShadowVolume(view);
            shadow = InShadowBox(r);
        }
        return (InView(r), shadow);
    }
}
