using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Tests.Levels;

/// <summary>
/// The shipped levels with each of the six cars placed: the player's car must not be mistaken for a
/// parked one, and it wears an arrow from the first frame until "GO!".
/// </summary>
public sealed class PlayerCarStandsOutTests
{
    // CIE76 difference in Lab: under about 25 two car colours pass for one at a glance in the 3D view.
    private const double DistinctLab = 25;
    private const int CarCount = 6;

    public static TheoryData<string> ParkingLevels => new() { "Level02", "Level04", "Level06", "Level08" };

    [Theory]
    [MemberData(nameof(ParkingLevels))]
    public void No_parked_car_wears_a_colour_close_to_the_placed_players(string level)
    {
        for (int car = 0; car < CarCount; car++)
        {
            using var run = Placed(level, car);
            var player = BodyColour(run.Engine.FindWithTag("Player")!);
            var parked = run.Engine.FindAllWithTag("ParkingCars");
            Assert.NotEmpty(parked);
            foreach (var other in parked)
            {
                double d = LabDistance(player, BodyColour(other));
                Assert.True(d >= DistinctLab, $"{level}, car {car + 1} ({player}): {other.Name} is {BodyColour(other)}, only {d:0.0} apart");
            }
        }
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    public void The_arrow_is_over_the_car_through_the_countdown_and_gone_soon_after_go(string level)
    {
        using var run = Placed(level, 3);
        var car = run.Engine.FindWithTag("Player")!;
        var marker = car.GetComponent<PlayerMarker>()!;
        var game = run.Engine.FindObjectOfType<GameController>()!;
        run.Host.RunSeconds(1);

        var arrow = car.Transform.Find("PlayerMarker")!.SceneObject;
        Assert.True(marker.shown && arrow.ActiveInHierarchy);
        // Above the roof, over the car's middle, and nothing in it for the physics to hit.
        var body = car.Transform.Find("Body")!;
        float roof = body.LocalPosition.Y + body.SceneObject.GetComponent<MeshRenderer>()!.Mesh.Positions.Max(p => p.Y * body.LocalScale.Y);
        var local = car.Transform.InverseTransformPoint(arrow.Transform.Position);
        Assert.InRange(local.Y, roof, roof + 1f);
        Assert.InRange(MathF.Abs(local.X) + MathF.Abs(local.Z), 0f, 0.01f);
        var inArrow = new List<Collider>();
        arrow.GetComponentsInChildren(inArrow, includeHidden: true);
        Assert.Empty(inArrow);

        run.Host.RunUntil(() => game.startRaceCountDown < 0.1f, maxSeconds: 10);
        Assert.True(arrow.ActiveInHierarchy, "the arrow left before GO");

        run.Host.RunUntil(() => run.Race.startClock, maxSeconds: 1);
        run.Host.RunSeconds(0.5);
        Assert.False(marker.shown);
        Assert.False(arrow.ActiveInHierarchy);
    }

    private static LevelRun Placed(string level, int activeCar)
    {
        var run = new LevelRun(null, null);
        run.Prefs.SetInt(StoredKeys.ActiveCar, activeCar);
        run.Engine.Scenes.LoadSceneNow(level);
        return run;
    }

    // A car's paint: the renderer on a parked car itself, the "Body" child of a player's car.
    private static Color BodyColour(SceneObject car)
    {
        var own = car.GetComponent<MeshRenderer>();
        if (own != null)
            return own.color;
        return car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.color;
    }

    private static double LabDistance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
