/*
 * Checks canvas layout, pointer and key clicks, and toggles by running a small JSON scene in an
 * engine with scripted input. The constructor loads the scene and runs one frame, so each test
 * starts from a finished layout. A test then changes components or input and reads rects, alphas,
 * the canvas's element list or the calls counted by the tally. Layout and input changes need a
 * frame before they can be checked, while toggles set from code report at once. Positions are in
 * canvas units with y growing downwards, 1280 by 720 unless a test resizes the window.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Ui;

public sealed class UiToolkitTests : IDisposable
{
    // A button under an image; the image sits in a group whose settings each test picks.
    private const string Scene = """
        { "objects": [
          { "name": "Tally", "components": [ { "type": "UiTally" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Corner", "components": [ { "type": "Image", "color": "#FF0000",
                "anchorMin": [1, 1], "anchorMax": [1, 1], "offsetMin": [-120, -60], "offsetMax": [-20, -20] } ] },
            { "name": "Bar", "components": [ { "type": "Image", "color": [0, 0, 1],
                "anchorMin": [0, 0], "anchorMax": [1, 0], "offsetMin": [10, 10], "offsetMax": [-10, 50] } ] },
            { "name": "Button", "components": [ { "type": "Button", "submitOnEnter": true,
                "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "offsetMin": [-100, -30], "offsetMax": [100, 30],
                "onClick": [ { "target": "Tally", "component": "UiTally", "operation": "Hit" } ] } ] },
            { "name": "Veil", "components": [ { "type": "Group", "alpha": 0.5, "interactable": false } ], "children": [
              { "name": "Cover", "components": [ { "type": "Image", "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [0, 0], "offsetMax": [0, 0] } ] } ] },
            { "name": "Choices", "components": [ { "type": "ToggleGroup" } ] },
            { "name": "A", "components": [ { "type": "Toggle", "isOn": true, "group": "Canvas/Choices",
                "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [0, 100], "offsetMax": [40, 140],
                "onValueChanged": [ { "target": "Tally", "component": "UiTally", "operation": "Changed" } ] } ] },
            { "name": "B", "components": [ { "type": "Toggle", "group": "Canvas/Choices",
                "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [0, 150], "offsetMax": [40, 190] } ] }
          ] } ] }
        """;

    private readonly Engine engine = TestEngines.WithRecorders();
    private readonly ScriptedInput input = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so no tally, toggle state or layout carries
    /// over from one case to the next. The frame at the end gives the elements their first rects,
    /// which clicks and checks rely on.
    /// </summary>
    public UiToolkitTests()
    {
        engine.InputSource = input;
        engine.Scenes.LoadSceneFromText(Scene);
        engine.RunFrame(1 / 60.0);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Looks up by object name alone, so names in the scene must stay unique. The null-forgiving
    /// marks only quiet the compiler: a missing object throws here, a missing component where the
    /// result is first used.
    /// </summary>
    private T Find<T>(string name) where T : class => engine.FindByName(name)!.GetComponent<T>()!;

    /// <summary>
    /// A click needs both a press and a release over the same element, so two frames run before the
    /// caller reads the outcome.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        input.Click(x, y);
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
    }

    [Theory]
    // Same aspect, bigger window: the reference rects stay, only the pixel scale changes.
    [InlineData(1280, 720, 1160f, 660f, 1270f)]
    [InlineData(1920, 1080, 1160f, 660f, 1270f)]
    // A wider window shows more canvas: the corner follows the right edge, the bar stretches.
    [InlineData(1600, 720, 1480f, 660f, 1590f)]
    // A taller one: the corner follows the bottom edge.
    [InlineData(1280, 1024, 1160f, 964f, 1270f)]
    public void Anchors_FollowTheEdges_AtEveryWindowSize(int width, int height, float cornerX, float cornerY, float barRight)
    {
        // Rect holds the result of the last layout, so a frame must follow the resize before it is
        // read.
        engine.Graphics.SetScreenSize(width, height);
        engine.RunFrame(1 / 60.0);

        var corner = Find<Image>("Corner");
        // Worked for 1280 by 720: both anchors sit at (1280, 720), so the offsets give 1280 - 120
        // = 1160 and 720 - 60 = 660, with a size of 100 by 40. At 1600 wide only x moves, to 1480.
        Assert.Equal(new UiRect(cornerX, cornerY, 100, 40), corner.Rect);
        // The bar is anchored to both side edges with a 10 unit margin, so its right side is the
        // canvas width less 10: 1270, or 1590 in the wide window.
        Assert.Equal(barRight, Find<Image>("Bar").Rect.Right);
        // The dump's rect is the same, worked out without a layout.
        Assert.True(corner.TryGetReferenceRect(out var dumped));
        Assert.Equal(corner.Rect.ToVector4(), dumped);
    }

    [Theory]
    [InlineData("offsets")]
    [InlineData("set layout")]
    [InlineData("draw alpha")]
    [InlineData("group alpha")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("new parent")]
    [InlineData("destroyed")]
    [InlineData("added")]
    public void TheLayout_SeesEveryKindOfChange_OnTheNextFrame(string change)
    {
        // A few frames with nothing changed first, so the canvas has settled into keeping its layout.
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
        var canvas = Find<Canvas>("Canvas");
        var corner = Find<Image>("Corner");
        Image? added = null;
        switch (change)
        {
            // Writes one component of the vector in place, so no setter runs that could announce
            // the change; the layout has to notice the new value by itself.
            case "offsets": corner.offsetMin.X = -200; break;
            case "set layout": corner.SetLayout(new(0, 0), new(0, 0), new(5, 5), new(50, 30)); break;
            case "draw alpha": corner.DrawAlpha = 0.25f; break;
            case "group alpha": Find<Group>("Veil").alpha = 0.2f; break;
            case "hidden": corner.SceneObject.SetActive(false); break;
            case "disabled": corner.Enabled = false; break;
            // The same anchors and offsets now count from the bar's rect instead of the canvas, so
            // the corner's rect moves although none of its own layout values changed.
            case "new parent": corner.Transform.SetParent(Find<Image>("Bar").Transform, false); break;
            case "destroyed": engine.Destroy(corner.SceneObject); break;
            case "added":
                // Created after the canvas has settled, so it checks that a kept element list
                // takes in newcomers.
                var obj = SceneObject.Create(engine, "Late");
                obj.Transform.SetParent(canvas.Transform, false);
                added = obj.AddComponent<Image>();
                break;
        }
        // The checks come after two frames, so they also cover a frame in which nothing new has
        // changed.
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);

        bool shown = change is not ("hidden" or "disabled" or "destroyed");
        // The element list holds only what is shown, so a hidden, disabled or destroyed corner
        // must have left it; its rect is compared only while it is listed.
        Assert.Equal(shown, canvas.Elements.Contains(corner));
        if (shown)
            Assert.Equal(corner.ComputeRect(), corner.Rect);
        // Read in all the cases, even after Destroy: the managed object can still be read and
        // keeps its alpha of 1.
        Assert.Equal(change == "draw alpha" ? 0.25f : 1f, corner.Alpha);
        // The cover sets no alpha of its own; the value it shows comes from the Veil group, 0.5 in
        // the scene.
        Assert.Equal(change == "group alpha" ? 0.2f : 0.5f, Find<Image>("Cover").Alpha);
        if (added != null)
            Assert.Contains(added, canvas.Elements);
    }

    [Theory]
    [InlineData(false, 0.5f, 1)] // not interactable: the cover lets the click through
    [InlineData(true, 0f, 1)]    // fully transparent: the same
    [InlineData(true, 0.5f, 0)]  // a visible, interactable cover takes the click
    public void AGroupThatTakesNoClicks_LetsThemThroughToTheButton(bool interactable, float alpha, int expectedClicks)
    {
        // The cover stretches over the whole canvas and comes after the button in the scene, so it
        // lies on top of it. Whether the click gets past depends on these two group settings
        // alone.
        var veil = Find<Group>("Veil");
        veil.interactable = interactable;
        veil.alpha = alpha;

        ClickAt(640, 360);

        Assert.Equal(expectedClicks, Find<UiTally>("Tally").clicks);
    }

    [Fact]
    public void SwitchedOffElements_StillPlaceWhatIsShownUnderThem_AndAreLaidOutAgainWhenShown()
    {
        // A switched-off panel with a shown child, switched-off icons with nothing under them on
        // either side of it, and a panel of keys that holds nothing but opens with its group.
        var corner = Find<Image>("Corner");
        corner.Enabled = false;
        var bar = Find<Image>("Bar");
        bar.Enabled = false;
        var label = SceneObject.Create(engine, "Caption");
        label.Transform.SetParent(bar.Transform, keepWorldPose: false);
        var caption = label.AddComponent<Label>();
        // Stretches the caption over the bar with margins of 4 at the sides and 2 above and below.
        caption.SetLayout(new(0, 0), new(1, 1), new(4, 2), new(-4, -2));
        var icon = SceneObject.Create(engine, "Icon");
        icon.Transform.SetParent(bar.Transform, keepWorldPose: false);
        var iconImage = icon.AddComponent<Image>();
        iconImage.Enabled = false;
        var keys = SceneObject.Create(engine, "Keys");
        keys.Transform.SetParent(Find<Group>("Veil").Transform, keepWorldPose: false);
        var scope = keys.AddComponent<FocusScope>();
        // The scope counts as open only while its group is both interactable and not fully
        // transparent. The scene starts the group as not interactable, so this has to be set
        // first.
        Find<Group>("Veil").interactable = true;
        engine.RunFrame(1 / 60.0);

        // The switched-off bar still has the rect (10, 10, 1260, 40), and the caption's margins
        // leave x 10 + 4, y 10 + 2, width 1260 - 8 and height 40 - 4.
        Assert.Equal(new UiRect(14, 12, 1252, 36), caption.Rect);
        Assert.Equal(caption.ComputeRect(), caption.Rect);
        Assert.True(scope.IsOpen);
        Find<Group>("Veil").alpha = 0f;
        engine.RunFrame(1 / 60.0);
        Assert.False(scope.IsOpen);

        // The offset changes while the corner is still off, so a rect remembered from before it
        // was switched off would be out of date: the left side must come out at 1280 - 300 = 980.
        corner.offsetMin = new(-300, -60);
        corner.Enabled = true;
        // Pins the icon to the bar's right edge at full height: the bar ends at 1270, so the icon
        // starts at 1240, 30 wide and 40 high. The bar itself stays switched off throughout.
        iconImage.SetLayout(new(1, 0), new(1, 1), new(-30, 0), new(0, 0));
        iconImage.Enabled = true;
        engine.RunFrame(1 / 60.0);

        Assert.Equal(corner.ComputeRect(), corner.Rect);
        Assert.Equal(980f, corner.Rect.X);
        Assert.Equal(new UiRect(1240, 10, 30, 40), iconImage.Rect);
        Assert.Contains(iconImage, Find<Canvas>("Canvas").Elements);
    }

    [Theory]
    [InlineData(1, 0)]  // a canvas drawn over the button's, with a blocking sheet: the sheet takes the click
    [InlineData(-1, 1)] // the same canvas drawn underneath: the button on top gets it
    public void ACanvasDrawnOnTop_TakesTheClick_OneUnderneathDoesNot(int sortOrder, int expectedClicks)
    {
        // The cover must let clicks through here, or it would stop the click itself and hide the
        // effect of the canvas order.
        Find<Group>("Veil").interactable = false;
        var sheetCanvas = SceneObject.Create(engine, "Overlay");
        var overlay = sheetCanvas.AddComponent<Canvas>();
        // The order counts from when a canvas is shown: set it, then show the canvas again.
        overlay.Enabled = false;
        overlay.sortOrder = sortOrder;
        overlay.Enabled = true;
        var sheet = SceneObject.Create(engine, "Sheet");
        sheet.Transform.SetParent(sheetCanvas.Transform, keepWorldPose: false);
        // Fills its canvas, so it lies across the click point in both cases and only the sort
        // order decides which canvas is asked first.
        sheet.AddComponent<Image>().SetLayout(new(0, 0), new(1, 1), new(0, 0), new(0, 0));
        engine.RunFrame(1 / 60.0);

        ClickAt(640, 360);

        Assert.Equal(expectedClicks, Find<UiTally>("Tally").clicks);
    }

    [Fact]
    public void AClick_NeedsDownAndUpOverTheSameButton_AndANonInteractableButtonTakesNone()
    {
        var tally = Find<UiTally>("Tally");
        // The centre of the button, which spans 540 to 740 across and 330 to 390 down.
        input.MovePointer(640, 360);
        input.Hold(Key.Mouse0);
        engine.RunFrame(1 / 60.0);
        input.MovePointer(10, 300); // dragged off before release
        // The move and the release fall in the same frame, so the release is judged at (10, 300),
        // outside the button.
        input.Release(Key.Mouse0);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(0, tally.clicks);

        Find<Button>("Button").interactable = false;
        // The tally is still 0 from the first half, so a click that got through would show.
        ClickAt(640, 360);
        Assert.Equal(0, tally.clicks);
    }

    [Fact]
    public void Enter_ClicksTheSubmitButton()
    {
        // One frame is enough, unlike for a pointer click: the button answers the key going down
        // and does not wait for its release.
        input.Press(Key.Enter);
        engine.RunFrame(1 / 60.0);

        Assert.Equal(1, Find<UiTally>("Tally").clicks);
    }

    [Fact]
    public void ToggleSetWithoutNotify_CallsNothing_WhileASetCallsItsBindingWithTheNewState()
    {
        var a = Find<Toggle>("A");
        var tally = Find<UiTally>("Tally");

        a.SetIsOnWithoutNotify(false);
        // Puts A back on, which the next step needs: turning B on can only switch A off if A is
        // on.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(0, tally.changes);

        Find<Toggle>("B").IsOn = true; // the group turns A off, and A says so
        Assert.False(a.isOn);
        // Only A is bound to the tally, so the count of 1 is A's own change; B's goes uncounted.
        Assert.Equal(1, tally.changes);
        Assert.False(tally.lastState);
    }

    [Fact]
    public void ToggleGroup_KeepsExactlyOneOn_WhenTogglesAreClicked()
    {
        var a = Find<Toggle>("A");
        var b = Find<Toggle>("B");

        // B spans 150 to 190 down and A 100 to 140, both from 0 to 40 across, so x 20 with y 170
        // or 120 hits the middle of one of them. A starts switched on.
        ClickAt(20, 170); // B
        Assert.Equal((false, true), (a.isOn, b.isOn));
        ClickAt(20, 170); // B again: the one that is on stays on
        Assert.Equal((false, true), (a.isOn, b.isOn));
        ClickAt(20, 120); // A
        Assert.Equal((true, false), (a.isOn, b.isOn));
    }
}
