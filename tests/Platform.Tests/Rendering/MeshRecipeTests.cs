/*
 * Builds meshes from recipes and checks their geometry against figures worked out by hand. Most
 * tests call Mesh.FromRecipe directly and walk the vertices or triangles it returns; one goes
 * through renderers in a loaded scene to see when a mesh is shared and how a composite is put
 * together. Hatchback supplies the car body and its glass to both the table of kinds and the
 * lofting test, so a change to its numbers moves the expected values in the latter.
 */
using System.Numerics;
using BayRush.Platform.Rendering;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

/// <summary>The generated meshes beyond boxes: their size, winding and normals, and one mesh per recipe.</summary>
public sealed class MeshRecipeTests
{
    /// <summary>
    /// Profile heights are fractions of size.Y above offset.Y: the roof point at 1 lands at -0.31 +
    /// 1.33 = 1.02. An arch holds its place along z in X and its radius in Y. The body and the
    /// glass differ in the glass flag alone.
    /// </summary>
    private static MeshRecipe Hatchback(bool glass = false) => new()
    {
        size = new Vector3(1.7f, 1.33f, 3.6f),
        offset = new Vector3(0f, -0.31f, 0f),
        profile = new() { new(0f, 0.30f), new(0.04f, 0.52f), new(0.28f, 0.60f), new(0.43f, 1f), new(0.86f, 0.98f), new(0.97f, 0.62f), new(1f, 0.30f) },
        arches = new() { new(1.15f, 0.36f), new(-1.15f, 0.36f) },
        pillars = new() { 0.62f },
        glass = glass,
    };

    /// <summary>
    /// The counts are written as products to show the grid behind them. The rounded box has 8 × 8
    /// vertices on each of 6 faces, 384 in all, and 7 × 7 quads of 6 indices, 1764. Torus and tyre
    /// have one more ring of vertices than segments, 33 for 32 and 21 for 20.
    /// </summary>
    public static TheoryData<string, PrimitiveShape, MeshRecipe, int, int, bool> Kinds => new()
    {
        // name, shape, recipe, vertices (0: not fixed), indices (0: not fixed), vertex colours
        { "rounded box", PrimitiveShape.RoundedBox, new MeshRecipe { size = new(2f, 1f, 0.5f), radius = 0.1f, segments = 3 }, 6 * 8 * 8, 6 * 7 * 7 * 6, false },
        { "torus", PrimitiveShape.Torus, new MeshRecipe { radius = 0.5f, thickness = 0.1f, segments = 32 }, 33 * 11, 32 * 10 * 6, false },
        // Tyre 21 × 8; each face: dish 22, lip 42, barrel 80, five spokes 120, hub 22.
        { "wheel", PrimitiveShape.Wheel, new MeshRecipe { radius = 0.31f, thickness = 0.24f, segments = 20 }, 168 + (2 * 286), 3 * (280 + (2 * 180)), true },
        { "lofted body", PrimitiveShape.Lofted, Hatchback(), 0, 0, true },
        { "lofted glass", PrimitiveShape.Lofted, Hatchback(glass: true), 0, 0, false },
    };

    /// <summary>
    /// Runs the same checks on each kind: the counts where they are fixed, then unit normals, then
    /// each triangle's index range, area and winding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_has_its_counts_unit_normals_and_triangles_facing_their_normals(string name, PrimitiveShape shape, MeshRecipe recipe, int vertices, int indices, bool colours)
    {
        var mesh = Mesh.FromRecipe(shape, recipe);

        if (vertices > 0)
            Assert.Equal(vertices, mesh.Positions.Length);
        if (indices > 0)
            Assert.Equal(indices, mesh.Indices.Length);
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0, name);
        Assert.Equal(colours, mesh.Colors != null);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // Checked before the positions are read, so a bad index fails with the kind's name and
            // not with an exception.
            Assert.True(Math.Max(a, Math.Max(b, c)) < mesh.Positions.Length, name);
            // The cross product is twice the triangle's area long and points to the side from
            // which the corners run counter-clockwise, so it serves both checks below.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 0f, $"{name}: triangle {i / 3} has no area");
            // Wound counter-clockwise seen from where the normals point: the lit side is the outside.
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    [Fact]
    public void Rounded_box_and_torus_normals_point_straight_out_of_their_surface()
    {
        var box = Mesh.FromRecipe(PrimitiveShape.RoundedBox, new MeshRecipe { size = new(2f, 1f, 0.5f), radius = 0.1f });
        // Half the size less the radius: (1 - 0.1, 0.5 - 0.1, 0.25 - 0.1). The rounded box is this
        // inner box grown by 0.1 in every direction.
        var inner = new Vector3(0.9f, 0.4f, 0.15f);
        for (int i = 0; i < box.Positions.Length; i++)
        {
            var p = box.Positions[i];
            // Clamping gives the nearest point of the inner box, and the way from there to the
            // vertex is the true normal. A vertex at (1, 0, 0) clamps to (0.9, 0, 0), leaving
            // (0.1, 0, 0), one radius long.
            var outward = p - Vector3.Clamp(p, -inner, inner);
            Assert.InRange(outward.Length(), 0.0999f, 0.1001f);
            Assert.True(Vector3.Dot(Vector3.Normalize(outward), box.Normals[i]) > 0.9999f, $"vertex {i} at {p}");
        }
        // Rounding the edges must not shrink the box: it still reaches half its size on each axis.
        Assert.Equal(new Vector3(1f, 0.5f, 0.25f), Max(box.Positions));

        var ring = Mesh.FromRecipe(PrimitiveShape.Torus, new MeshRecipe { radius = 0.5f, thickness = 0.1f });
        for (int i = 0; i < ring.Positions.Length; i++)
        {
            var p = ring.Positions[i];
            // The nearest point on the circle through the middle of the tube: flatten the vertex
            // to y 0, then set its distance from the axis to the ring's radius.
            var core = Vector3.Normalize(p with { Y = 0 }) * 0.5f;
            Assert.True(Vector3.Dot(Vector3.Normalize(p - core), ring.Normals[i]) > 0.9999f, $"vertex {i} at {p}");
        }
    }

    [Fact]
    public void Lofted_body_fills_its_size_clears_the_wheels_and_wears_its_glass_above_the_waist()
    {
        var recipe = Hatchback();
        var body = Mesh.FromRecipe(PrimitiveShape.Lofted, recipe);
        var min = Min(body.Positions);
        var max = Max(body.Positions);
        // Width and length are centred, so they reach half of 1.7 and half of 3.6 to either side;
        // height is measured up from the offset.
        Assert.Equal(0.85f, max.X, 3);
        Assert.Equal(-0.85f, min.X, 3);
        Assert.Equal(1.8f, max.Z, 3);
        Assert.Equal(-1.8f, min.Z, 3);
        Assert.Equal(-0.31f + 1.33f, max.Y, 3);
        // About -0.017, lower than the profile's own lowest point, which at 0.30 of the height
        // would be 0.089.
        Assert.Equal(-0.31f + (0.22f * 1.33f), min.Y, 2);

        // Nothing of the shell reaches into a wheel's arch, so a turning tyre never shows through paint.
        foreach (var arch in recipe.arches)
        {
            foreach (var p in body.Positions)
            {
                float dz = p.Z - arch.X;
                // The arch is a circle about y 0, so the lowest height allowed at dz is √(r² -
                // dz²): 0.36 in the middle, 0.30 at dz 0.2. The last centimetre before the rim,
                // where the circle is almost upright, is left out.
                if (MathF.Abs(dz) < arch.Y - 0.01f)
                    Assert.True(p.Y >= MathF.Sqrt((arch.Y * arch.Y) - (dz * dz)) - 0.005f, $"{p} is inside the arch at z {arch.X}");
            }
        }

        // The underside is darker than the roof.
        Assert.True(body.Colors![Array.IndexOf(body.Positions, Lowest(body.Positions))].R < body.Colors[Array.IndexOf(body.Positions, Highest(body.Positions))].R);

        var glass = Mesh.FromRecipe(PrimitiveShape.Lofted, Hatchback(glass: true));
        // 0.6 is the height of the profile point where the bonnet ends, which puts the waist at
        // about 0.49.
        float waist = -0.31f + (0.6f * 1.33f);
        // The upper bound is the painted body's roof, so glass must not stand out above it.
        Assert.All(glass.Positions, p => Assert.InRange(p.Y, waist, max.Y));
        Assert.True(Max(glass.Positions).X > 0.5f && Min(glass.Positions).X < -0.5f, "side windows on both sides");
        Assert.True(Max(glass.Positions).Z > 0.5f, "a windscreen ahead of the roof");
    }

    [Fact]
    public void Renderers_naming_equal_recipes_share_one_mesh_and_a_change_makes_another()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "A", "components": [ { "type": "MeshRenderer", "shape": "Wheel", "recipe": { "radius": 0.33, "thickness": 0.24 } } ] },
              { "name": "B", "components": [ { "type": "MeshRenderer", "shape": "Wheel", "recipe": { "radius": 0.33, "thickness": 0.24 } } ] },
              { "name": "C", "components": [ { "type": "MeshRenderer", "shape": "Wheel", "recipe": { "radius": 0.34, "thickness": 0.24 } } ] },
              { "name": "D", "components": [ { "type": "MeshRenderer", "shape": "Torus", "recipe": { "radius": 0.33, "thickness": 0.24 } } ] },
              { "name": "E", "components": [ { "type": "MeshRenderer", "shape": "Composite", "parts": [
                { "shape": "Wheel", "recipe": { "radius": 0.33, "thickness": 0.24 }, "position": [1, 0, 0] },
                { "shape": "Box" } ] } ] }
            ] }
            """, "Recipes");

        Mesh MeshOf(string name) => engine.FindByName(name)!.GetComponent<MeshRenderer>()!.Mesh;

        // Compared by reference: equal values in two separate recipes must lead to the same mesh
        // object.
        Assert.Same(MeshOf("A"), MeshOf("B"));
        Assert.NotSame(MeshOf("A"), MeshOf("C"));
        // D has the same numbers as A, so the shape must count as well as the recipe.
        Assert.NotSame(MeshOf("A"), MeshOf("D"));
        // A composite keeps its wheel's tyre and rim colours, and paints its plain box white.
        var combined = MeshOf("E");
        var wheel = MeshOf("A");
        // A plain box adds 24 vertices, 4 for each of its 6 faces.
        Assert.Equal(wheel.Positions.Length + 24, combined.Positions.Length);
        // Parts are joined in the order listed, so the wheel's vertices come first and can be cut
        // off by its length.
        Assert.Equal(wheel.Colors, combined.Colors![..wheel.Positions.Length]);
        Assert.All(combined.Colors[wheel.Positions.Length..], c => Assert.Equal(Color.White, c));
        // The wheel part stands at [1, 0, 0], so its vertices are those of A moved by one along x.
        Assert.Equal(wheel.Positions[0] + Vector3.UnitX, combined.Positions[0]);
    }

    [Fact]
    public void A_lofted_recipe_without_a_profile_says_so()
    {
        // The size is given, so the missing profile is what has to be reported, by name.
        var e = Assert.Throws<ArgumentException>(() => Mesh.FromRecipe(PrimitiveShape.Lofted, new MeshRecipe { size = new(1.7f, 1.3f, 4f) }));
        Assert.Contains("profile", e.Message);
    }

    /// <summary>
    /// Starts from the lowest float, so the first point replaces it on each axis; the result mixes
    /// axes and need not be one of the points.
    /// </summary>
    private static Vector3 Max(Vector3[] points) => points.Aggregate(new Vector3(float.MinValue), Vector3.Max);

    private static Vector3 Min(Vector3[] points) => points.Aggregate(new Vector3(float.MaxValue), Vector3.Min);

    /// <summary>
    /// Returns a real vertex, unlike Min, which lets the caller find its colour with Array.IndexOf.
    /// </summary>
    private static Vector3 Lowest(Vector3[] points) => points.MinBy(p => p.Y);

    private static Vector3 Highest(Vector3[] points) => points.MaxBy(p => p.Y);
}
