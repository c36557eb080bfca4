using System.Numerics;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Tests.Rendering;

public sealed class StripMeshTests
{
    private static readonly Color Ink = new(10, 10, 10, 200);

    [Fact]
    public void Points_MakeSegmentsOfTheirWidth_ABreakLeavesAnEmptySegment_AndTheIndicesNeverChange()
    {
        var strip = new StripMesh(8);
        var indices = strip.Mesh.Indices;
        strip.Add(new Vector3(0, 0, 0), Vector3.UnitX, 1f, Ink);
        strip.Add(new Vector3(0, 0, 2), Vector3.UnitX, 1f, Ink);
        strip.Break();
        strip.Add(new Vector3(0, 0, 5), Vector3.UnitX, 1f, Ink);

        Assert.Equal(12, strip.Mesh.DrawnIndexCount);
        var p = strip.Mesh.Positions;
        Assert.Equal(new Vector3(-0.5f, 0, 0), p[0]);
        Assert.Equal(new Vector3(0.5f, 0, 2), p[3]);
        // The segment across the break collapses onto the new point.
        Assert.All(p[4..8], v => Assert.Equal(new Vector3(0, 0, 5), v));
        Assert.Same(indices, strip.Mesh.Indices);
    }

    [Fact]
    public void AFullStrip_DropsItsOldestPoint()
    {
        var strip = new StripMesh(3);
        for (int z = 0; z < 5; z++)
            strip.Add(new Vector3(0, 0, z), Vector3.UnitX, 2f, Ink);

        Assert.Equal(3, strip.Count);
        Assert.Equal(8, strip.Mesh.DrawnIndexCount / 6 * 4);
        Assert.Equal(2f, strip.Mesh.Positions[0].Z);
        Assert.Equal(4f, strip.Mesh.Positions[7].Z);
    }

    [Fact]
    public void EachPiece_FadesInAtItsStartAndOutAtItsEndOnceEnded_AndIsFullInTheMiddle()
    {
        var strip = new StripMesh(32) { EndFade = 1f };
        for (int z = 0; z <= 10; z++)
            strip.Add(new Vector3(0, 0, z * 0.5f), Vector3.UnitX, 0.2f, Ink);
        strip.Break();
        for (int z = 0; z <= 4; z++)
            strip.Add(new Vector3(3, 0, z * 0.5f), Vector3.UnitX, 0.2f, Ink);

        // First piece: points 0..10, 0.5 m apart; second: 11..15.
        Assert.Equal(0, strip.AlphaAt(0));
        Assert.InRange(strip.AlphaAt(1), 1, Ink.A - 1);
        Assert.Equal(Ink.A, strip.AlphaAt(5));
        Assert.InRange(strip.AlphaAt(9), 1, Ink.A - 1);
        Assert.Equal(0, strip.AlphaAt(10));
        Assert.Equal(0, strip.AlphaAt(11));
        Assert.Equal(Ink.A, strip.AlphaAt(13));
        // The piece still being laid reaches its newest point at full strength: the mark keeps up with the tyre.
        Assert.Equal(Ink.A, strip.AlphaAt(15));
        Assert.Equal(Ink.A, strip.Mesh.Colors![(14 * 4) + 2].A);
        strip.Break();
        Assert.Equal(0, strip.AlphaAt(15));
        // The drawn vertices carry the same fades: the first segment starts clear, a middle one is full,
        // the ended piece's last one ends clear.
        var colors = strip.Mesh.Colors!;
        Assert.Equal(0, colors[0].A);
        Assert.Equal(Ink.A, colors[(5 * 4) + 1].A);
        Assert.Equal(0, colors[(14 * 4) + 2].A);
    }

    [Fact]
    public void AStripFullOfPoints_StaysAtItsCapacity_AndFadesInFromItsNewOldestPoint()
    {
        var strip = new StripMesh(16) { EndFade = 1f };
        var vertices = strip.Mesh.Positions.Length;
        for (int z = 0; z < 500; z++)
            strip.Add(new Vector3(0, 0, z * 0.5f), Vector3.UnitX, 0.2f, Ink);

        Assert.Equal(16, strip.Count);
        Assert.Equal(15 * 6, strip.Mesh.DrawnIndexCount);
        Assert.Equal(vertices, strip.Mesh.Positions.Length);
        // Dropping the old end leaves no hard edge there.
        Assert.Equal(0, strip.AlphaAt(0));
        Assert.Equal(Ink.A, strip.AlphaAt(8));
    }

    [Fact]
    public void Ageing_FadesOldPointsFirst_AndDropsThemOnceGone()
    {
        var strip = new StripMesh(16) { Lifetime = 3f };
        strip.Add(new Vector3(0, 0, 0), Vector3.UnitX, 0.2f, Ink);
        strip.Add(new Vector3(0, 0, 1), Vector3.UnitX, 0.2f, Ink);
        strip.Age(2.5f);
        strip.Add(new Vector3(0, 0, 2), Vector3.UnitX, 0.2f, Ink);

        Assert.InRange(strip.AlphaAt(0), 1, Ink.A - 1);
        Assert.Equal(Ink.A, strip.AlphaAt(2));

        strip.Age(0.5f);
        Assert.Equal(1, strip.Count);
        Assert.Equal(0, strip.Mesh.DrawnIndexCount);
        strip.Age(3f);
        Assert.Equal(0, strip.Count);
    }

    [Fact]
    public void Ageing_FrameByFrame_GivesTheColoursOfAFullRecolour_ThroughAddsBreaksDropsAndFades()
    {
        // Two strips fed the same: the second is made to work out every colour afresh before each
        // ageing (a changed end fade does that), so any segment the first leaves stale shows.
        var (aged, fresh) = (new StripMesh(24) { EndFade = 0.8f, Lifetime = 3f }, new StripMesh(24) { EndFade = 0.8f, Lifetime = 3f });
        var random = new Random(3);
        float along = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            int roll = random.Next(20);
            foreach (var strip in new[] { aged, fresh })
            {
                if (roll < 4)
                    strip.Add(new Vector3(0f, 0f, along), Vector3.UnitX, 0.2f, Ink);
                else if (roll == 4)
                    strip.Break();
                else if (roll == 5 && frame % 7 == 0)
                    strip.Fade(0.9f);
                if (strip == fresh)
                    strip.EndFade = strip.EndFade;
                strip.Age(1f / 60f);
            }
            if (roll < 4)
                along += 0.3f;
            Assert.Equal(fresh.Count, aged.Count);
            Assert.True(fresh.Mesh.Colors!.AsSpan().SequenceEqual(aged.Mesh.Colors!), $"colours differ after frame {frame}");
        }
    }
}
