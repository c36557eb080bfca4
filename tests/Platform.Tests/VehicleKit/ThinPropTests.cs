/*
 * Checks ThinProp.Blocks, which tells whether a segment with a radius meets a prop's world boxes.
 * One test compares it with a plain recomputation from the mesh corners, over many seeded segments
 * and after successive moves of the prop. The recomputation uses ThinProp's own SegmentMeetsBox,
 * so that comparison is about the boxes and about when they are refreshed. The pole test uses ends
 * worked out by hand instead, just inside and just outside the box.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.VehicleKit;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.VehicleKit;

public sealed class ThinPropTests
{
    // The plain answer: each renderer's eight corners in the world, boxed, grown and slab-tested.
    private static bool BlocksByCorners(IReadOnlyList<MeshRenderer> renderers, Vector3 from, Vector3 to, float radius)
    {
        foreach (var r in renderers)
        {
            // Starts inside out, so the first corner sets both bounds.
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var p in r.Mesh.Positions)
            {
                var w = r.Transform.TransformPoint(p);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
            // The box grows by the radius along each axis and keeps square corners, so Blocks has
            // to give that answer too, not the one for a rounded shape.
            if (r.visible && ThinProp.SegmentMeetsBox(from, to, lo - new Vector3(radius), hi + new Vector3(radius)))
                return true;
        }
        return false;
    }

    [Fact]
    public void Blocks_GivesTheCornerBoxAnswer_ForNearMissesAndHits_WhileThePropStandsAndAfterEveryKindOfMove()
    {
        var engine = TestEngines.Create();
        engine.Scenes.CreateEmptyScene();
        // A swinging sign: a board and a post under a turned, unevenly scaled arm, far from the origin.
        var arm = SceneObject.Create(engine, "Arm", new Vector3(140f, 3f, -75f));
        arm.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f);
        // Uneven scale above a turned child shears it, so the world box has to come from
        // transformed corners; a child's own size and rotation would not give it.
        arm.Transform.LocalScale = new Vector3(1.5f, 0.6f, 2f);
        var board = SceneObject.Create(engine, "Board", Vector3.Zero);
        board.Transform.SetParent(arm.Transform, keepWorldPose: false);
        board.Transform.LocalPosition = new Vector3(0.4f, 1.2f, 0f);
        board.Transform.LocalScale = new Vector3(1.4f, 0.8f, 0.1f);
        var post = SceneObject.Create(engine, "Post", Vector3.Zero);
        post.Transform.SetParent(arm.Transform, keepWorldPose: false);
        post.Transform.LocalScale = new Vector3(0.1f, 2f, 0.1f);
        // Upright in the world: its box is as long as the post itself, the tightest case for a quick bound.
        post.Transform.Rotation = Quaternion.Identity;
        var renderers = new List<MeshRenderer> { board.AddComponent<MeshRenderer>(), post.AddComponent<MeshRenderer>() };
        // The prop sits on the arm, which has no renderer of its own, so its answer has to come
        // from the two children.
        var prop = arm.AddComponent<ThinProp>();

        // The fixed seed repeats the same segments on each run, so a failure can be reproduced.
        var random = new Random(7);
        int hits = 0, misses = 0;
        void Compare(string stage)
        {
            for (int k = 0; k < 400; k++)
            {
                // Segments through points just inside and just outside the boxes' corners, from all sides.
                var corner = renderers[k % 2].Transform.TransformPoint(renderers[k % 2].Mesh.Positions[random.Next(renderers[k % 2].Mesh.Positions.Length)]);
                // The offset is at most 0.75 on each axis, so the segment passes close to the
                // corner, on either side of the box surface.
                var near = corner + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 1.5f;
                var way = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                var (from, to) = (near - (way * 6f), near + (way * (k % 3 == 0 ? 0.5f : 6f)));
                // The cycles of 2, 3 and 4 run through all pairings of renderer, length and radius
                // within 12 steps. For k = 6 that is the board, a segment ending 0.5 past the
                // point, and radius 0.9.
                float radius = k % 4 < 2 ? 0f : 0.9f;
                bool expected = BlocksByCorners(renderers, from, to, radius);
                Assert.True(expected == prop.Blocks(from, to, radius), $"{stage}: segment {from} → {to} (radius {radius}) should {(expected ? "" : "not ")}be blocked");
                (hits, misses) = expected ? (hits + 1, misses) : (hits, misses + 1);
            }
        }

        Compare("standing");
        // No frame is run between a move and its Compare, so Blocks itself has to notice the
        // change. Here only the parent turns; the children's local values stay as they were.
        arm.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        Compare("arm turned");
        board.Transform.LocalPosition += new Vector3(0f, 0.5f, 0.3f);
        Compare("board moved");
        board.Transform.LocalPosition = new Vector3(3f, 2.5f, 0f);
        Compare("board moved well out");
        post.Transform.LocalScale = new Vector3(0.1f, 14f, 0.1f);
        Compare("post stretched");
        arm.Transform.LocalScale = new Vector3(0.8f, 1.3f, 1f);
        Compare("arm rescaled");
        // Even k still aims at the hidden board's corners, so those segments show that it has
        // stopped blocking, while the post still counts.
        renderers[0].visible = false;
        Compare("board hidden");
        // Seven stages of 400 segments make 2800 answers; without a fair share of both kinds, a
        // Blocks that gave one constant answer could nearly pass.
        Assert.True(hits > 200 && misses > 200, $"only {hits} hits and {misses} misses: the segments do not test both sides");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    public void Blocks_ReachesTheVeryEndsOfAnUprightPole(float radius)
    {
        // A pole's world box is as long as the pole: any quick bound that is a hair short shows here.
        var engine = TestEngines.Create();
        engine.Scenes.CreateEmptyScene();
        var pole = SceneObject.Create(engine, "Pole", new Vector3(-60f, 4f, 210f));
        pole.Transform.LocalScale = new Vector3(0.1f, 6f, 0.1f);
        pole.AddComponent<MeshRenderer>();
        var prop = pole.AddComponent<ThinProp>();
        // The mesh reaches 0.5 from its centre, so the pole spans y 1 to 7 and x -60.05 to -59.95.
        // With radius 0 the limits are top 7 and side -59.95; with radius 0.9 they are 7.9 and
        // -59.05.
        float top = 4f + 3f + radius, side = -60f + 0.05f + radius;
        // An offset of 0.002 is far above float spacing at these coordinates, so rounding cannot
        // flip the answer, yet it is small enough to expose a short bound.
        foreach (var (dy, blocked) in new[] { (-0.002f, true), (0.002f, false) })
        {
            var across = new Vector3(-60f, top + dy, 210f);
            Assert.Equal(blocked, prop.Blocks(across - new Vector3(5f, 0f, 0f), across + new Vector3(5f, 0f, 0f), radius));
            var beside = new Vector3(side + dy, 4f, 210f);
            Assert.Equal(blocked, prop.Blocks(beside - new Vector3(0f, 0f, 5f), beside + new Vector3(0f, 0f, 5f), radius));
        }
    }
}
