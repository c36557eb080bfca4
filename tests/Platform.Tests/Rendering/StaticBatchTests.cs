/*
 * Checks how a StaticBatch joins the renderers below it into fewer meshes, grouped by look. Each
 * test sets up a scene, from text or object by object, runs one frame so that the joining is done,
 * and then compares batch.Joined with the source primitives and with the renderers still drawn.
 * They cover where the vertices end up, the split at the vertex limit, and the cut by place for a
 * look that is both wide and heavy.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

public sealed class StaticBatchTests
{
    // Two red cubes (one moved, turned and stretched, one under a moved parent), a green one and a
    // see-through one, all under a batch that itself stands off the origin.
    private const string Yard = """
        { "objects": [
          { "name": "Scenery", "transform": { "position": [100, 0, 0] }, "components": [ { "type": "StaticBatch" } ],
            "children": [
              { "name": "A", "components": [ { "type": "MeshRenderer", "color": "#FF0000" } ] },
              { "name": "Group", "transform": { "position": [0, 0, 10] }, "children": [
                { "name": "B", "transform": { "position": [2, 0, 0], "rotation": [0, 90, 0], "scale": [1, 3, 1] },
                  "components": [ { "type": "MeshRenderer", "color": "#FF0000" } ] } ] },
              { "name": "C", "components": [ { "type": "MeshRenderer", "color": "#00FF00", "shape": "Cylinder" } ] },
              { "name": "Glass", "components": [ { "type": "MeshRenderer", "color": "#FFFFFF80" } ] } ] } ] }
        """;

    [Fact]
    public void RenderersOfOneLook_BecomeOneMesh_WithEveryVertexWhereItWasDrawn_AndTheOriginalsStopDrawing()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.LoadSceneFromText(Yard);
        engine.RunFrame(0.02);

        var batch = engine.FindByName("Scenery")!.GetComponent<StaticBatch>()!;
        // Red and green make two; the half-transparent one is left out of the batch.
        Assert.Equal(2, batch.Joined.Count);
        var red = batch.Joined.Single(r => r.color == new Color(255, 0, 0));
        var green = batch.Joined.Single(r => r.color == new Color(0, 255, 0));
        var box = Mesh.Primitive(PrimitiveShape.Box);
        // Both cubes keep all their vertices, none merged. A's come first and B's after them,
        // which the slices below depend on.
        Assert.Equal(box.Positions.Length * 2, red.Mesh.Positions.Length);
        Assert.Equal(box.Indices.Length * 2, red.Mesh.Indices.Length);
        Assert.Equal(Mesh.Primitive(PrimitiveShape.Cylinder).Positions.Length, green.Mesh.Positions.Length);

        // Baked in the batch's space (the batch's own object stands at x 100 and draws them there).
        var (minA, maxA) = Bounds(red.Mesh.Positions.AsSpan(0, box.Positions.Length));
        // A sits at the batch's origin, so its bounds are those of a bare cube; an x near 100
        // would mean that the batch's own position had been baked in and would then be applied
        // twice.
        Assert.Equal(new Vector3(-0.5f), minA);
        Assert.Equal(new Vector3(0.5f), maxA);
        var (minB, maxB) = Bounds(red.Mesh.Positions.AsSpan(box.Positions.Length));
        // B's centre is (2, 0, 10) through its parent, and its height of 3 gives ±1.5 in y. The
        // quarter turn swaps x and z, which are equal, but leaves rounding errors, hence the
        // tolerance.
        AssertNear(new Vector3(1.5f, -1.5f, 9.5f), minB);
        AssertNear(new Vector3(2.5f, 1.5f, 10.5f), maxB);
        // The second cube's indices point at its own vertices.
        Assert.All(red.Mesh.Indices.AsSpan(box.Indices.Length).ToArray(), i => Assert.InRange(i, box.Positions.Length, (box.Positions.Length * 2) - 1));

        var drawn = engine.Graphics.Renderers;
        Assert.DoesNotContain(drawn, r => r.Name is "A" or "B" or "C");
        Assert.Contains(drawn, r => r.Name == "Glass");
        // The two joined renderers and the glass.
        Assert.Equal(3, drawn.Count);
        Assert.All(batch.Joined, r => Assert.True(r.IsBatch && r.IsDrawn));
    }

    [Fact]
    public void ALookWithMoreVerticesThanAMeshHolds_SpillsIntoASecondMesh()
    {
        using var engine = TestEngines.Create();
        var root = SceneObject.Create(engine, "Forest");
        int perSphere = Mesh.Primitive(PrimitiveShape.Sphere).Positions.Length;
        // The division gives the number of whole spheres that fit in one mesh; three more force a
        // second.
        int count = (StaticBatch.MaxVertices / perSphere) + 3;
        for (int i = 0; i < count; i++)
        {
            var tree = SceneObject.Create(engine, $"Tree{i}", new Vector3(i, 0, 0));
            tree.Transform.SetParent(root.Transform);
            tree.AddComponent<MeshRenderer>().shape = PrimitiveShape.Sphere;
        }
        var batch = root.AddComponent<StaticBatch>();
        engine.RunFrame(0.02);

        Assert.Equal(2, batch.Joined.Count);
        Assert.All(batch.Joined, r => Assert.True(r.Mesh.Positions.Length <= StaticBatch.MaxVertices));
        // The total shows that no sphere was lost or doubled where the first mesh filled up.
        Assert.Equal(count * perSphere, batch.Joined.Sum(r => r.Mesh.Positions.Length));
        Assert.Equal(2, engine.Graphics.Renderers.Count);
    }

    [Fact]
    public void AWideLookWithManyVertices_IsCutByPlace_EveryTriangleKeptOnce_AndASmallOneStaysWhole()
    {
        // Spheres every 20 m along 400 m of x, one row at z 0 and one at z 300; and ten red boxes as wide.
        using var engine = TestEngines.Create();
        var root = SceneObject.Create(engine, "Scenery");
        int spheres = 0;
        // 21 places along x in two rows, 42 spheres.
        for (int x = 0; x <= 400; x += 20)
        {
            foreach (int z in new[] { 0, 300 })
            {
                var tree = SceneObject.Create(engine, $"Tree{x}_{z}", new Vector3(x, 0, z));
                tree.Transform.SetParent(root.Transform);
                tree.AddComponent<MeshRenderer>().shape = PrimitiveShape.Sphere;
                spheres++;
            }
        }
        for (int x = 0; x < 400; x += 40)
        {
            var box = SceneObject.Create(engine, $"Box{x}", new Vector3(x, 0, 0));
            box.Transform.SetParent(root.Transform);
            box.AddComponent<MeshRenderer>().color = new Color(255, 0, 0);
        }
        var batch = root.AddComponent<StaticBatch>();
        engine.RunFrame(0.02);

        // The spheres were given no colour, so they carry the default white, which tells them from
        // the red boxes.
        var white = batch.Joined.Where(r => r.color == Color.White).ToList();
        // 401 m by 301 m in 160 m squares: three columns, the two rows of trees in two of the rows.
        Assert.Equal(6, white.Count);
        foreach (var piece in white)
        {
            var (min, max) = Bounds(piece.Mesh.Positions);
            // A triangle goes where its middle is, so a piece reaches past its square by at most a sphere.
            Assert.True(max.X - min.X <= StaticBatch.PieceSize + 1f && max.Z - min.Z <= StaticBatch.PieceSize + 1f, $"{min} .. {max}");
            // Each piece has its own vertex array, so its indices must have been renumbered to
            // start from 0 again.
            Assert.All(piece.Mesh.Indices, i => Assert.InRange(i, 0, piece.Mesh.Positions.Length - 1));
        }
        // Indices are counted here and not vertices, because a vertex shared by triangles on both
        // sides of a cut is needed in both pieces.
        Assert.Equal(spheres * Mesh.Primitive(PrimitiveShape.Sphere).Indices.Length, white.Sum(r => r.Mesh.Indices.Length));
        // Ten boxes span 361 m but have just 240 vertices, so width alone must not cause a cut.
        Assert.Single(batch.Joined, r => r.color == new Color(255, 0, 0));
    }

    /// <summary>
    /// Grows the bounds from an inside-out start, so the first point sets both ends; an empty span
    /// would return that start unchanged.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(ReadOnlySpan<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// For positions that went through a rotation, where exact equality would fail on rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
