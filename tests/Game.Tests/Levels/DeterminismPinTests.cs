using System.Security.Cryptography;
using BayRush.Game.Tests.Elevator;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Input;
using BayRush.Platform.Scenes;

namespace BayRush.Game.Tests.Levels;

/// <summary>
/// A pin on the physics: a level's winning recording played as the app plays <c>--input</c>, and the
/// hash of the <c>--dump</c> it leaves compared with the one committed here. A change to the car, the
/// wheels, the solver or a Jitter2 update that moves anything by a bit shows up at once, instead of
/// as a recording that one day stops winning. The level holds an elevator system, whose settings are
/// process-wide, so the run keeps to the elevator tests' one-at-a-time collection.
/// </summary>
[Collection(ElevatorCollection.Name)]
public sealed class DeterminismPinTests
{
    // Update only on purpose: when a change is meant to alter how the game drives, say so in the commit
    // message, and check that the recordings still win (LevelRecordingTests).
    private const string Level02WinDump = "9047558D661FACD394F118998707BD2E0B775CB0B10D696BF9D02EBD4C673D87";

    [Fact]
    public void Level02_winning_recording_leaves_the_pinned_dump()
    {
        var recording = InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", "level02-win.json"));
        using var run = new LevelRun("Level02", recording);
        var race = run.Race;
        run.Host.RunUntil(() => race.raceCompleted, maxSeconds: 8 + race.timeLimit + 2);
        Assert.True(race.raceWon, "the recording no longer wins Level02");
        run.Host.RunSeconds(1);

        using var dump = new MemoryStream();
        SceneDumper.Write(run.Engine, dump);
        string hash = Convert.ToHexString(SHA256.HashData(dump.ToArray()));

        Assert.True(hash == Level02WinDump,
            $"The dump of level02-win.json has changed: its SHA-256 is now {hash}. If the change to the physics, " +
            "the cars or the scene was meant, set Level02WinDump to it and say why in the commit message; " +
            "otherwise something made the same input drive differently.");
    }
}
