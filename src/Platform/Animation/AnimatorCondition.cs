namespace BayRush.Platform.Animation;

/// <summary>Holds when the boolean parameter <see cref="parameter"/> equals <see cref="value"/>.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public bool value = true;

    public AnimatorCondition() { }

    public AnimatorCondition(string parameter, bool value = true)
    {
        this.parameter = parameter;
        this.value = value;
    }
}
