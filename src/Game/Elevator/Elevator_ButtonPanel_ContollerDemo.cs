using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// The panel's demonstration: once a second it counts the display up by one, sets each arrow at random
/// and lights a random button, darkening the others half of the time.
/// </summary>
public sealed class Elevator_ButtonPanel_ContollerDemo : Component
{
    public bool Demo;
    public float Timer;
    public int _num;

    protected override void Start()
    {
        Timer = Time.TimeSinceStart;
    }

    protected override void FixedUpdate()
    {
        if (!Demo)
        {
            Destroy(this);
            return;
        }
        if (!(Time.TimeSinceStart > Timer + 1f))
            return;
        Timer = Time.TimeSinceStart;
        _num++;
        var panel = GetComponent<Elevator_ButtonPanel_Contoller>();
        if (panel == null)
            return;
        if (_num > (panel.NumElementOff1.Count > 0 ? 99 : 9))
            _num = 0;
        panel.DrawNum(_num);
        bool up = Random.Value >= 0.5f;
        bool down = Random.Value >= 0.5f;
        panel.DrawArrow(up, down);
        if (Random.Value >= 0.5f)
            panel.DisableButtons();
        panel.EnableButton(Random.Next(panel.Buttons.Count));
    }

    public bool randomBoolean() => Random.Value >= 0.5f;
}
