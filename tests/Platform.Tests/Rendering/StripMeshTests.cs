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
}
