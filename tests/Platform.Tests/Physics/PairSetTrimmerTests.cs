using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class PairSetTrimmerTests
{
    [Fact]
    public void JitterStillHasThePairSetMembersTheTrimmerUses()
    {
        // Reflection on Jitter2 2.13.0's internal pair set: a package update that renames or drops
        // DynamicTree.potentialPairs or PairHashSet.Resize(int) turns the trim off silently in the game.
        Assert.True(PairSetTrimmer.Available, "Jitter2's DynamicTree.potentialPairs / PairHashSet.Resize(int) are gone: update PairSetTrimmer");
    }

    [Fact]
    public void TheSetShrinksAfterAStepAndGrowsBackForAPileOfBoxes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var tree = s.Engine.Physics.RawWorld.DynamicTree;
        s.Steps(2);
        Assert.True(tree.HashSetInfo.TotalSize <= 1024, $"{tree.HashSetInfo.TotalSize} slots for {tree.HashSetInfo.Count} pairs");

        // Far more pairs than the trimmed set holds: Jitter grows it and every box still lands.
        var boxes = new List<Transform>();
        for (int i = 0; i < 400; i++)
            boxes.Add(s.Box("Crate", new Vector3(i % 20 * 1.2f - 12, 0.5f + i / 200 * 1.1f, i / 20 % 10 * 1.2f - 6), Vector3.One, dynamic: true).Transform);
        s.Steps(60);
        Assert.True(tree.HashSetInfo.Count > 256, $"{tree.HashSetInfo.Count} pairs");
        Assert.All(boxes, b => Assert.True(b.Position.Y > 0.3f, $"box sank to {b.Position}"));
    }
}
