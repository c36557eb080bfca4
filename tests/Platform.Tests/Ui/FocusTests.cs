using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Ui;

public sealed class FocusTests : IDisposable
{
    // A base button outside any panel; a menu panel with a 2×2 grid (three buttons and a toggle);
    // a dialog over it, hidden at first, whose default is its second button.
    private const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Go", "components": [ { "type": "Button", "submitOnEnter": true, "cancelOnEscape": true, "shortcut": "KeyR",
                "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [0, 0], "offsetMax": [100, 40] } ] },
            { "name": "Menu", "components": [ { "type": "FocusScope" }, { "type": "Group", "alpha": 0, "interactable": false } ], "children": [
              { "name": "A", "components": [ { "type": "Button",
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [400, 200], "offsetMax": [600, 260] } ] },
              { "name": "B", "components": [ { "type": "Button", "shortcut": "KeyR",
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [640, 200], "offsetMax": [840, 260] } ] },
              { "name": "C", "components": [ { "type": "Button", "cancelOnEscape": true,
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [400, 300], "offsetMax": [600, 360] } ] },
              { "name": "D", "components": [ { "type": "Toggle",
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [640, 420], "offsetMax": [680, 460] } ] } ] },
            { "name": "Dialog", "active": false, "components": [ { "type": "FocusScope", "firstFocus": "Canvas/Dialog/No" } ], "children": [
              { "name": "Yes", "components": [ { "type": "Button",
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [400, 500], "offsetMax": [600, 560] } ] },
              { "name": "No", "components": [ { "type": "Button", "cancelOnEscape": true,
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [640, 500], "offsetMax": [840, 560] } ] } ] }
          ] } ] }
        """;

    private readonly Engine engine = TestEngines.WithRecorders();
    private readonly ScriptedInput input = new();
    private readonly List<string> clicks = new();

    public FocusTests()
    {
        engine.InputSource = input;
        engine.Scenes.LoadSceneFromText(Scene);
        foreach (var name in new[] { "Go", "A", "B", "C", "Yes", "No" })
            Find<Button>(name).Clicked += () => clicks.Add(name);
        engine.RunFrame(1 / 60.0);
    }

    public void Dispose() => engine.Dispose();

    private SceneObject Object(string name) =>
        engine.FindByName("Canvas")!.Transform.Find(name is "Yes" or "No" ? "Dialog/" + name : name) is { } t ? t.SceneObject
        : engine.FindByName("Canvas")!.Transform.Find("Menu/" + name)!.SceneObject;

    private T Find<T>(string name) where T : class => Object(name).GetComponent<T>()!;

    private void Press(params Key[] keys)
    {
        foreach (var k in keys)
            input.Press(k);
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);   // and up again
    }

    private void OpenMenu()
    {
        var group = Find<Group>("Menu");
        group.alpha = 1;
        group.interactable = true;
        engine.RunFrame(1 / 60.0);
    }

    private string? Shown()
    {
        string? shown = null;
        foreach (var s in engine.FindObjectsOfType<Selectable>())
            if (s.FocusShown)
                shown = shown == null ? s.SceneObject.Name : shown + "+" + s.SceneObject.Name;
        return shown;
    }

    [Fact]
    public void WithNoPanelOpen_TabAndArrowsTakeNoFocus_AndTheKeysReachTheButtonsAsBefore()
    {
        Press(Key.Tab);
        Press(Key.ArrowDown);
        Assert.Null(Shown());
        Press(Key.Enter);
        Press(Key.Escape);
        Press(Key.KeyR);
        Assert.Equal(["Go", "Go", "Go"], clicks);
    }

    [Fact]
    public void TabAndArrows_MoveAShownFocusThroughThePanel_AndEnterPressesIt()
    {
        OpenMenu();
        Assert.Null(Shown());
        // The first press only shows where the focus is: the panel's first selectable.
        Press(Key.Tab);
        Assert.Equal("A", Shown());

        var steps = new (Key[] Keys, string Expected)[]
        {
            ([Key.Tab], "B"),
            ([Key.Tab], "C"),
            ([Key.Tab], "D"),
            ([Key.Tab], "A"),                 // round the end
            ([Key.ShiftLeft, Key.Tab], "D"),  // and back
            ([Key.ArrowUp], "B"),
            ([Key.ArrowLeft], "A"),
            ([Key.ArrowDown], "C"),
            ([Key.ArrowDown], "D"),           // off the line, but the only one that way
            ([Key.ArrowLeft], "C"),
            ([Key.ArrowUp], "A"),
            ([Key.ArrowRight], "B"),          // in line beats the nearer one below
            ([Key.ArrowUp], "B"),             // nothing above: it stays
        };
        for (int i = 0; i < steps.Length; i++)
        {
            Press(steps[i].Keys);
            Assert.True(steps[i].Expected == Shown(), $"step {i}: {Shown()}, not {steps[i].Expected}");
        }

        Press(Key.Enter);
        Assert.Equal(["B"], clicks);
        Press(Key.ArrowDown);
        Press(Key.Enter);
        Assert.True(Find<Toggle>("D").isOn);

        // The mouse takes over: the ring goes, and comes back on the next Tab where it was.
        input.MovePointer(10, 700);
        engine.RunFrame(1 / 60.0);
        Assert.Null(Shown());
        Press(Key.Tab);
        Assert.Equal("D", Shown());
    }

    [Fact]
    public void TheTopmostOpenPanel_OwnsEnterEscapeAndShortcuts_UntilItCloses()
    {
        OpenMenu();
        Press(Key.KeyR);
        Assert.Equal(["B"], clicks);   // the panel's own R, not the base button's behind it

        Object("Dialog").SetActive(true);
        engine.RunFrame(1 / 60.0);
        Press(Key.KeyR);
        Assert.Equal(["B"], clicks);   // nothing in the dialog answers R
        Press(Key.Enter);              // its default, shown or not
        Assert.Null(Shown());
        Press(Key.Escape);             // a key user: the focus shows from now on
        Assert.Equal(["B", "No", "No"], clicks);
        Assert.Equal("No", Shown());

        Object("Dialog").SetActive(false);
        engine.RunFrame(1 / 60.0);
        // Back in the menu, the focus starts again at its default.
        Assert.Equal("A", Shown());
        Press(Key.Escape);
        Assert.Equal(["B", "No", "No", "C"], clicks);
    }

    [Fact]
    public void AnUnusableSelectableIsSkipped_AndTheDefaultFallsBackToTheFirstUsable()
    {
        Find<Button>("A").interactable = false;
        OpenMenu();
        Press(Key.Enter);
        Assert.Equal(["B"], clicks);
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("B", Shown());   // B, C, D and round, never A
    }

    [Fact]
    public void Gamepad_StartIsEscape_AIsEnter_BIsEscapeOnlyInAPanel_AndTheDPadMovesTheFocus()
    {
        Press(Key.Joystick1);
        Assert.Empty(clicks);          // B in play means nothing
        Press(Key.Joystick7);
        Assert.Equal(["Go"], clicks);

        OpenMenu();
        Assert.Equal("A", Shown());    // a pad user: the focus shows at once
        Press(Key.Joystick12);         // D-pad down
        Assert.Equal("C", Shown());
        Press(Key.Joystick11);         // D-pad right
        Press(Key.Joystick0);
        Assert.True(Find<Toggle>("D").isOn);
        Press(Key.Joystick1);
        Assert.Equal(["Go", "C"], clicks);
    }

    [Fact]
    public void ThePadsAreWanted_OnceAFingerTouches_OrWhenTheSettingsAskFromTheStart()
    {
        Assert.False(engine.TouchInput.ControlsWanted);
        input.Click(300, 300);          // a mouse is not a touch
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
        Assert.False(engine.TouchInput.ControlsWanted);
        input.Touch(300, 300);
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
        Assert.True(engine.TouchInput.ControlsWanted);

        using var asked = TestEngines.Create(assets: Path.GetTempPath(), settings: new GameSettings { ShowTouchControls = true });
        Assert.True(asked.TouchInput.ControlsWanted);
    }
}
