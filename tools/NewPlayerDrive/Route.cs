using System.Numerics;

namespace BayRush.Tools.NewPlayerDrive;

/// <summary>
/// The line a first-time player would aim along in one race level: points on the ground (x, z) and,
/// per point, the speed in mph above which they lift off the throttle on the way to it.
/// </summary>
public sealed record Route(string Level, (double X, double Z, double LiftAboveMph)[] Points)
{
    public Vector2 Point(int i) => new((float)Points[i].X, (float)Points[i].Z);

    /// <summary>The routes the committed win recordings were driven along.</summary>
    public static readonly Route[] All =
    [
        // Straight with three crate walls: through the right gap, the left one, the right one again.
        new("Level01", [(3, -3, 99), (3, 25, 99), (8.5, 60, 99), (8.5, 80, 99), (-2.5, 140, 99), (-2.5, 160, 99),
            (8.5, 215, 99), (8.5, 235, 99), (3, 290, 99), (3, 330, 99)]),
        // One bend to the right, then a pair of crates on each side of the long straight.
        new("Level03", [(3, -3, 99), (3, 86, 50), (33, 132, 50), (30.5, 160, 99), (30.5, 180, 99), (35, 205, 99),
            (35, 222, 99), (33, 262, 99), (33, 300, 99)]),
        // Cones to weave through, a bend left, a bend right past crates and barrels.
        new("Level05", [(3, -3, 99), (3, 68, 50), (-27, 110, 50), (-27, 176, 50), (-8, 203, 50), (11, 236, 99),
            (11, 262, 99), (15, 282, 99), (15.5, 300, 99), (14, 330, 99)]),
        // Three bends and two ramps.
        new("Level07", [(3, -3, 99), (3, 80, 50), (43, 120, 50), (43, 170, 50), (3, 230, 50), (3, 300, 50),
            (33, 340, 50), (33, 440, 99)]),
    ];
}
