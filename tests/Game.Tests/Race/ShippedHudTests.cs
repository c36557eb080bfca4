/*
 * Runs the shipped level scenes through LevelRun and checks their HUD as loaded, not a scene built
 * for the test. Two tests go through all the listed levels, one comparing panel rectangles at
 * several screen sizes and the other checking the goal texts and references. The third plays two
 * levels until they are lost and reads the result panel. The helpers at the end find an element's
 * rectangle and compare two of them.
 */
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Input;
using BayRush.Platform.Ui;

namespace BayRush.Game.Tests.Race;

/// <summary>The shipped levels' HUD: where its panels sit, and what a real loss says.</summary>
public sealed class ShippedHudTests
{
    /// <summary>
    /// Has to stay public and static for MemberData to find it. A level missing from this list is
    /// skipped by both layout and goal tests.
    /// </summary>
    public static TheoryData<string> Levels => new() { "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_result_goal_and_objective_panels_keep_clear_of_the_top_panels_and_the_pads(string scene)
    {
        using var run = new LevelRun(scene, recording: null);
        run.Host.RunFrames(2);
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768) })
        {
            // Comes before any Rect call, because rectangles are computed on request and must all
            // belong to the same size. The sizes cover 16:9 twice and 4:3 once.
            run.Engine.Graphics.SetScreenSize(w, h);
            var top = new[] { Rect(run, "TimePanel"), Rect(run, "LimitPanel"), Rect(run, "SpeedPanel"), Rect(run, "PauseButton") };
            var pads = new[] { Rect(run, "Steer Left"), Rect(run, "Steer Right"), Rect(run, "Brake"), Rect(run, "Accelerate") };
            foreach (string name in new[] { "EndPanel", "GoalPanel", "ObjectivePanel" })
            {
                var panel = Rect(run, name);
                foreach (var other in top)
                    Assert.False(Overlap(panel, other), $"{scene} {w}x{h}: {name} {panel} covers {other}");
                if (name != "EndPanel")   // the pads are hidden under the result panel
                {
                    foreach (var pad in pads)
                        Assert.False(Overlap(panel, pad), $"{scene} {w}x{h}: {name} {panel} covers {pad}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_goal_reminder_and_a_parking_one_names_the_limit_the_speedometer_shows(string scene)
    {
        using var run = new LevelRun(scene, recording: null);
        run.Host.RunFrames(2);
        var ui = run.Engine.FindObjectOfType<UIManager>()!;
        Assert.NotEqual("", ui.goalReminderDescription);
        Assert.Equal(ui.goalReminderDescription, ui.goalReminderText!.Text);
        if (LevelNames.IsParkingLevel(scene))
            Assert.EndsWith("limit " + Speedometer.ShownParkingLimit, ui.goalReminderDescription, StringComparison.Ordinal);
        Assert.NotNull(ui.lossReasonText);
        Assert.NotNull(ui.levelObjectivePanel);
    }

    [Theory]
    [InlineData("Level01", null, "Out of time")]
    [InlineData("Level02", """{ "segments": [ { "from": 8.0, "to": 30, "axes": { "Vertical": 1 } } ] }""", "Too fast: the limit here is 82")]
    public void A_real_loss_says_why_under_a_title_that_is_not_the_wins_colour(string scene, string? segments, string reason)
    {
        // Without segments there is no input at all, so Level01 runs out its clock. Level02 holds
        // full throttle from second 8, when the countdown releases the car, until it breaks the
        // speed limit.
        using var run = new LevelRun(scene, segments == null ? null : InputRecording.Parse(segments, "drive"));
        var race = run.Race;
        // Allows 8 seconds of countdown, the whole time limit and 2 seconds to spare, so even a
        // loss on time falls inside the wait.
        run.Host.RunUntil(() => race.raceCompleted, maxSeconds: 8 + race.timeLimit + 2);
        run.Host.RunFrames(3);

        Assert.False(race.raceWon);
        var ui = run.Engine.FindObjectOfType<UIManager>()!;
        Assert.Equal("You Failed!", ui.raceCompleteText!.Text);
        Assert.Equal(reason, ui.lossReasonText!.Text);
        Assert.NotEqual(ui.winTitleColor, ui.raceCompleteText.color);
    }

    // The pads are hidden at a keyboard until a finger touches, so they are looked up hidden too.
    private static UiRect Rect(LevelRun run, string name) =>
        (run.Engine.FindByName(name) ?? run.Engine.FindByName("Canvas")!.Transform.Find("Controls/" + name)!.SceneObject)
            .GetComponent<UiElement>()!.ComputeRect();

    /// <summary>
    /// The comparisons are strict, so panels that merely touch do not overlap: one ending at x 100
    /// and another starting at 100 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
