using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// The scene's sun: a directional light along its object's forward axis, with the ambient light and the
/// distance fog that go with it. The first enabled light is the sun; a second one is a fill (or rim)
/// light that adds its colour from its own side, without shadow, ambient or fog.
/// </summary>
public sealed class Light : Component
{
    [SceneField] public Color color = new(255, 250, 235);
    [SceneField] public float intensity = 0.85f;
    [SceneField] public Color ambientColor = new(70, 76, 90);
    [SceneField] public Color fogColor = new(165, 190, 215);
    /// <summary>Exponential-squared fog: 0 turns it off.</summary>
    [SceneField] public float fogDensity = 0.012f;
    [SceneField] public bool shadows = true;

    protected internal override void OnEnable() => Engine.Graphics.Add(this);

    protected internal override void OnDisable() => owner?.Engine?.Graphics.Remove(this);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}
