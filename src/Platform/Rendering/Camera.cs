using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A perspective view from its object along its forward axis. The main camera is the one tagged
/// "MainCamera" (else the first enabled one).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    [SceneField] public float fieldOfView = 60f;
    [SceneField] public float nearClip = 0.3f;
    [SceneField] public float farClip = 1000f;
    /// <summary>The sky at the horizon; the top of the sky is a darker shade of it.</summary>
    [SceneField] public Color backgroundColor = new(150, 190, 230);

    protected internal override void OnEnable() => Engine.Graphics.Add(this);

    protected internal override void OnDisable() => owner?.Engine?.Graphics.Remove(this);

    /// <summary>World to view space: x right, y up, z forward (our left-handed world kept as is).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>The ray from the camera through a pixel of a screen (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float tanHalf = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float x = ((2f * pixel.X / screenSize.X) - 1f) * tanHalf * aspect;
        float y = (1f - (2f * pixel.Y / screenSize.Y)) * tanHalf;
        var t = Transform;
        var direction = Vector3.Normalize(t.Forward + (t.Right * x) + (t.Up * y));
        return new Ray(t.Position, direction);
    }

    /// <summary>The ray through a pixel of the engine's current screen.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, Engine.Graphics.ScreenSize);

    /// <summary>Where a world point lands on a screen, in pixels from the top left; z is the depth along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float tanHalf = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float nx = v.X / (v.Z * tanHalf * aspect);
        float ny = v.Y / (v.Z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, v.Z);
    }
}
