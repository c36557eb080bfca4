using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>
/// Fades everything under its object by <see cref="alpha"/>; when not interactable, or fully
/// transparent, nothing under it takes pointer input and clicks reach what lies beneath.
/// </summary>
public sealed class Group : Component
{
    [SceneField] public float alpha = 1f;
    [SceneField] public bool interactable = true;

    [SceneField]
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }
}
