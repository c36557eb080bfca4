/*
 * Checks the shading that an occlusion bake writes into vertex colours, where 255 in the red
 * channel is unshaded and lower is darker. One test bakes a joined mesh directly; the other lets a
 * StaticBatch join a loaded scene. Both find the vertex to read through Nearest, by place and
 * facing.
 */
using System.Numerics;
using BayRush.Platform.Rendering;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

public sealed class AmbientOcclusionTests
{
    [Fact]
    public void UnderAnOverhang_IsDarker_ThanTheSameSurfaceInTheOpen_AndASideWallIsNotCoveredByItsOwnTop()
    {
        // A deck 2 m long with a wing 0.4 m over its front half, as one mesh.
        var mesh = Mesh.Combine(new[]
        {
            new MeshPart { position = new Vector3(0, 0.5f, 0), scale = new Vector3(1, 1, 2) },
            new MeshPart { position = new Vector3(0, 1.45f, 0.5f), scale = new Vector3(1, 0.1f, 1) },
        });
        var shade = AmbientOcclusion.Bake(mesh)!;

        // Three box faces meet at this corner, each with its own vertex, so the upward normal
        // picks out the top's.
        byte TopOfDeckAt(float z) => shade[Nearest(mesh, new Vector3(0.5f, 1f, z), Vector3.UnitY)].R;
        Assert.True(TopOfDeckAt(1f) < TopOfDeckAt(-1f) - 20, $"covered {TopOfDeckAt(1f)}, open {TopOfDeckAt(-1f)}");
        // Covered must still not mean black: the wing may take at most 65 levels off.
        Assert.InRange(TopOfDeckAt(1f), 190, 255);
        // The deck's side at the top, in the open: untouched. The wing's underside: shaded.
        Assert.Equal(255, shade[Nearest(mesh, new Vector3(0.5f, 1f, -1f), Vector3.UnitX)].R);
        Assert.True(shade[Nearest(mesh, new Vector3(0.5f, 1.4f, 1f), -Vector3.UnitY)].R < 230);
    }

    [Fact]
    public void EachPartOfABatch_IsShadedByItsOwnShape_NotByTheJoinedMesh()
    {
        // A 10 m post beside a 1 m box: joined, the box's top still sees the sky.
        using var engine = TestEngines.Create();
        engine.Scenes.LoadSceneFromText("""
            { "objects": [ { "name": "Scenery", "components": [ { "type": "StaticBatch" } ], "children": [
              { "name": "Post", "transform": { "position": [0, 5, 0], "scale": [1, 10, 1] }, "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Box", "transform": { "position": [5, 0.5, 0] }, "components": [ { "type": "MeshRenderer" } ] } ] } ] }
            """);
        // The batch is joined by the time this frame has run; Joined is read after it.
        engine.RunFrame(0.02);

        var joined = Assert.Single(engine.FindByName("Scenery")!.GetComponent<StaticBatch>()!.Joined).Mesh;
        Assert.True(joined.OcclusionBaked);
        Assert.Equal(255, joined.Colors![Nearest(joined, new Vector3(5.5f, 1f, 0.5f), Vector3.UnitY)].R);
        // The foot of the box's side is dark, which shows that the parts were really baked and not
        // just left white.
        Assert.True(joined.Colors[Nearest(joined, new Vector3(5.5f, 0f, 0.5f), Vector3.UnitX)].R < 200);
    }

    /// <summary>
    /// Returns the closest vertex whose normal lies within about 26° of the one asked for (cosine
    /// above 0.9), the first one on a tie, or -1 if none faces that way.
    /// </summary>
    private static int Nearest(Mesh mesh, Vector3 at, Vector3 normal)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            float d = Vector3.Distance(mesh.Positions[i], at);
            if (Vector3.Dot(mesh.Normals[i], normal) > 0.9f && d < bestDistance)
                (best, bestDistance) = (i, d);
        }
        return best;
    }
}
