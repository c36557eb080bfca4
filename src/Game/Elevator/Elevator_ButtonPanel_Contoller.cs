using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// A cabin panel: a one- or two-digit segment display, an up and a down arrow, and a button per stage.
/// It keeps no state: what is lit is whatever was shown last.
/// </summary>
public sealed class Elevator_ButtonPanel_Contoller : Component
{
    public List<Transform> NumElementOff = new();
    public List<Transform> NumElementOn = new();
    public List<Transform> NumElementOff1 = new();
    public List<Transform> NumElementOn1 = new();
    public List<Transform> ArrayElementOff = new();
    public List<Transform> ArrayElementOn = new();
    public List<Transform> Buttons = new();

    // Elements 0 upper left, 1 top, 2 upper right, 3 middle, 4 lower right, 5 bottom, 6 lower left,
    // 7 the extra stroke only the 1 uses.
    private static readonly bool[,] Patterns =
    {
        { true, true, true, false, true, true, true, false },
        { false, false, true, false, true, false, false, true },
        { false, true, true, true, false, true, true, false },
        { false, true, true, true, true, true, false, false },
        { true, false, true, true, true, false, false, false },
        { true, true, false, true, true, true, false, false },
        { true, true, false, true, true, true, true, false },
        { false, true, true, false, true, false, false, false },
        { true, true, true, true, true, true, true, false },
        { true, true, true, true, true, true, false, false },
    };

    // SwitchRule hands out a fresh list, as its callers may keep it; DrawNum draws from these instead
    // so a stage report in the physics step allocates nothing.
    [NonSceneField] private readonly List<bool> scratch = new(8) { false, false, false, false, false, false, false, false };

    public void Undraw()
    {
        for (int i = 0; i < NumElementOn.Count; i++)
        {
            Elevator_Lights.Show(NumElementOn[i], false);
            Elevator_Lights.Show(NumElementOff[i], true);
        }
        for (int i = 0; i < ArrayElementOn.Count; i++)
        {
            Elevator_Lights.Show(ArrayElementOn[i], false);
            Elevator_Lights.Show(ArrayElementOff[i], true);
        }
    }

    public void DisableButtons()
    {
        for (int i = 0; i < Buttons.Count; i++)
            Button(i)?.DeactivateButton();
    }

    // Indexes past the last button, and below the first, are ignored.
    public void EnableButton(int _num)
    {
        if (_num >= 0 && _num <= Buttons.Count - 1)
            Button(_num)?.ActivateButton();
    }

    public void DisableButton(int _num)
    {
        if (_num >= 0 && _num <= Buttons.Count - 1)
            Button(_num)?.DeactivateButton();
    }

    public void DrawArrow(bool _up, bool _down)
    {
        Elevator_Lights.Show(ArrayElementOn[0], _up);
        Elevator_Lights.Show(ArrayElementOff[0], !_up);
        Elevator_Lights.Show(ArrayElementOn[1], _down);
        Elevator_Lights.Show(ArrayElementOff[1], !_down);
    }

    /// <summary>Shows a number as at least two digits: the units digit shows the second, the tens digit the first.</summary>
    public void DrawNum(int _num)
    {
        // "00" formatting without building the text: the first two characters of the decimal digits.
        int first, second;
        if (_num < 10)
        {
            first = 0;
            second = _num;
        }
        else
        {
            int top = _num;
            while (top >= 100)
                top /= 10;
            first = top / 10;
            second = top % 10;
        }
        Draw(Rule(second, scratch), true);
        if (NumElementOff1.Count > 0)
            Draw(Rule(first, scratch), false);
    }

    public void Draw(List<bool> _rule, bool _FirstNum)
    {
        var on = _FirstNum ? NumElementOn : NumElementOn1;
        var off = _FirstNum ? NumElementOff : NumElementOff1;
        for (int i = 0; i < _rule.Count; i++)
        {
            Elevator_Lights.Show(on[i], _rule[i]);
            Elevator_Lights.Show(off[i], !_rule[i]);
        }
    }

    public List<bool> SwitchRule(int _num) => Rule(_num, new List<bool>(8) { false, false, false, false, false, false, false, false });

    private List<bool> Rule(int digit, List<bool> into)
    {
        bool known = digit is >= 0 and <= 9;
        if (!known)
            Log.Info("Can not configure Num");
        for (int i = 0; i < 8; i++)
            into[i] = known && Patterns[digit, i];
        return into;
    }

    public bool DemoActive() => GetComponent<Elevator_ButtonPanel_ContollerDemo>() != null;

    public void Demonstration(bool _on)
    {
        var demo = GetComponent<Elevator_ButtonPanel_ContollerDemo>();
        if (_on && demo == null)
            AddComponent<Elevator_ButtonPanel_ContollerDemo>().Demo = true;
        else if (!_on && demo != null)
            demo.Demo = false;
    }

    private Elevator_ButtonPanel_ButtonContoller? Button(int index) =>
        Buttons[index]?.SceneObject.GetComponent<Elevator_ButtonPanel_ButtonContoller>();
}
