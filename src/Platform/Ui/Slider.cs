using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Ui;

/// <summary>
/// A value in a range shown as a filled bar. It only follows the pointer when something is bound to
/// it; the bound operations take no argument and read <see cref="Value"/>.
/// </summary>
public sealed class Slider : Selectable
{
    [SceneField] public float minValue;
    [SceneField] public float maxValue = 1f;
    [SceneField] public float value;
    [SceneField] public bool wholeNumbers;
    [SceneField] public List<OperationBinding> onValueChanged = new();
    [SceneField] public Color fillColor = new(240, 180, 40);
    [SceneField] public Color handleColor = Color.White;

    [SceneField]
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value stands in the range, 0–1.</summary>
    public float NormalizedValue => maxValue > minValue ? Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers)
            v = MathF.Round(v);
        if (v == value)
            return;
        value = v;
        if (!notify)
            return;
        for (int i = 0; i < onValueChanged.Count; i++)
            onValueChanged[i].Invoke();
    }

    public override bool BlocksPointer => onValueChanged.Count > 0;

    internal override void OnPointerDrag(Vector2 pointer)
    {
        if (!IsInteractable || onValueChanged.Count == 0 || rect.Width <= 0)
            return;
        float t = Math.Clamp((pointer.X - rect.X) / rect.Width, 0f, 1f);
        Value = minValue + ((maxValue - minValue) * t);
    }
}
