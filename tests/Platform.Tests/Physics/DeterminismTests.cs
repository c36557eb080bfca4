/*
 * Checks that the physics simulation repeats exactly when run twice in one process. RunPile builds
 * a fresh scene each time, steps it and folds the bodies' state into one hash through Mix, so a
 * single differing bit at any step should change the result.
 */
using System.Numerics;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of tumbling boxes with pushes, hashed bit for bit over every pose.</summary>
    internal static ulong RunPile(int steps)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var obj = s.Box("Box" + i, new Vector3(i % 3 * 0.7f, 1 + i * 0.9f, i / 3 * 0.4f), new Vector3(1, 0.6f, 0.8f), dynamic: true);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
            bodies.Add(obj.GetComponent<Rigidbody>()!);
        }
        ulong hash = 14695981039346656037UL;
        for (int step = 0; step < steps; step++)
        {
            // Pushes go round the boxes in turn: step 0 pushes box 0, step 25 box 1. In 300 steps
            // each of the 12 gets exactly one.
            if (step % 25 == 0)
                bodies[step / 25 % bodies.Count].AddForce(new Vector3(3, 2, -1), ForceMode.VelocityChange);
            s.Steps(1);
            foreach (var rb in bodies)
            {
                var t = rb.Transform;
                hash = Mix(hash, t.Position.X, t.Position.Y, t.Position.Z);
                hash = Mix(hash, t.Rotation.X, t.Rotation.Y, t.Rotation.Z);
                hash = Mix(hash, t.Rotation.W, rb.Velocity.X, rb.Velocity.Y);
            }
        }
        return hash;
    }

    private static ulong Mix(ulong h, float a, float b, float c)
    {
        foreach (float f in stackalloc[] { a, b, c })
        {
            // Raw bits rather than values, so even 0 and -0 count as different; no tolerance hides
            // a small drift.
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        return h;
    }

    [Fact]
    public void TwoRunsInOneProcessGiveIdenticalPoses()
    {
        Assert.Equal(RunPile(300), RunPile(300));
    }
}
