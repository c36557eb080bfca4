using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A car's body as one smooth shell: cross-sections along the length, each as tall as the side profile
/// says and as wide as the rounded plan allows, the glasshouse narrowing above the waist, and the
/// underside lifted into an arch over each axle. The glass layer is the window panels of the same shell,
/// lifted a little off it.
/// </summary>
internal static class LoftBuilder
{
    // Half a cross-section, from the middle of the underside round the right side to the middle of the roof.
    private const int HalfPoints = 12;
    private const int RingPoints = (2 * HalfPoints) - 2;
    private const float GlassLift = 0.012f;
    private const float FenderSkin = 0.07f;

    public static Mesh Build(MeshRecipe r)
    {
        if (r.profile.Count < 2)
            throw new ArgumentException("A lofted mesh needs a side profile of at least two points.");
        if (r.size.X <= 0f || r.size.Y <= 0f || r.size.Z <= 0f)
            throw new ArgumentException("A lofted mesh needs a positive width, height and length.");
        var stations = Stations(r);
        var body = new MeshBuilder();
        var cabin = new float[stations.Count];
        var tops = new float[stations.Count];
        Span<Vector2> half = stackalloc Vector2[HalfPoints];
        float length = r.size.Z;
        for (int s = 0; s < stations.Count; s++)
        {
            float x = stations[s];
            float z = r.offset.Z + (length * 0.5f) - (x * length);
            Section(r, x, z, half, out cabin[s], out tops[s], out float bottom);
            for (int j = 0; j < RingPoints; j++)
            {
                var p = RingPoint(half, j);
                var position = new Vector3(p.X, p.Y, z);
                // Darker towards the ground: the light the road and the car's own shadow take away.
                float shade = 0.75f + (0.25f * Math.Clamp((p.Y - bottom) / (0.12f * r.size.Y), 0f, 1f));
                byte v = (byte)MathF.Round(255f * shade);
                body.Vertex(position, Vector3.UnitY, new Vector2(j / (float)RingPoints, x), new Color(v, v, v));
            }
        }
        for (int s = 0; s < stations.Count - 1; s++)
        {
            for (int j = 0; j < RingPoints; j++)
            {
                int a = (s * RingPoints) + j, b = (s * RingPoints) + ((j + 1) % RingPoints);
                int c = b + RingPoints, d = a + RingPoints;
                body.TriangleAsWound(a, b, c);
                body.TriangleAsWound(a, c, d);
            }
        }
        int shell = body.Count;
        body.SmoothNormals(0, shell);
        if (r.glass)
            return Glass(r, body, stations, cabin, tops);
        Cap(body, 0, Vector3.UnitZ);
        Cap(body, (stations.Count - 1) * RingPoints, -Vector3.UnitZ);
        return body.ToMesh(withColors: true);
    }

    // Where cross-sections go: evenly along the car, at every profile point, and crowded where the
    // shape turns fast (the rounded corners of the plan, the arches, beside each pillar).
    private static List<float> Stations(MeshRecipe r)
    {
        var xs = new List<float>();
        for (int i = 0; i <= 40; i++)
            xs.Add(i / 40f);
        foreach (var p in r.profile)
            xs.Add(p.X);
        foreach (float f in stackalloc float[] { 0.04f, 0.12f, 0.25f, 0.45f, 0.7f })
        {
            xs.Add(r.cornerRadius * f);
            xs.Add(1f - (r.cornerRadius * f));
        }
        float length = r.size.Z;
        foreach (var arch in r.arches)
        {
            float centre = (r.offset.Z + (length * 0.5f) - arch.X) / length;
            for (int k = -10; k <= 10; k++)
                xs.Add(centre + (arch.Y / length * MathF.Sin(MathF.PI * 0.5f * k / 10f)));
        }
        foreach (float p in r.pillars)
        {
            xs.Add(p - 0.02f);
            xs.Add(p + 0.02f);
        }
        xs.Sort();
        var kept = new List<float>();
        foreach (float x in xs)
        {
            float c = Math.Clamp(x, 0f, 1f);
            if (kept.Count == 0 || c - kept[^1] > 1e-3f)
                kept.Add(c);
        }
        return kept;
    }

    // The right half of the cross-section at x (share of the length from the front).
    private static void Section(MeshRecipe r, float x, float z, Span<Vector2> p, out float cabinHeight, out float top, out float bottom)
    {
        float height = r.size.Y, length = r.size.Z, ground = r.offset.Y;
        top = ground + (TopAt(r.profile, x) * height);
        bottom = ground + (r.underside * height);
        foreach (var arch in r.arches)
        {
            float dz = z - arch.X;
            if (MathF.Abs(dz) >= arch.Y)
                continue;
            float rise = r.axle + MathF.Sqrt((arch.Y * arch.Y) - (dz * dz));
            bottom = MathF.Max(bottom, rise);
            // A low bonnet over a big wheel swells into a wing instead of letting the tyre through.
            top = MathF.Max(top, rise + FenderSkin);
        }
        bottom = MathF.Min(bottom, top - 0.04f);

        // The plan's corners are quarter circles.
        float fromEnd = MathF.Min(x, 1f - x) * length, corner = r.cornerRadius * length;
        float hw = r.size.X * 0.5f;
        if (fromEnd < corner)
            hw += MathF.Sqrt(MathF.Max(0f, (corner * corner) - ((corner - fromEnd) * (corner - fromEnd)))) - corner;
        float span = top - bottom;
        float rb = MathF.Min(0.07f, span * 0.3f), rs = MathF.Min(0.09f, span * 0.3f);
        float waist = MathF.Max(MathF.Min(ground + (r.belt * height), top - rs), bottom + rb);
        float shade = Math.Clamp(bottom + (0.12f * height), bottom + rb, waist);
        cabinHeight = MathF.Max(0f, top - (waist + rs));
        float t = Math.Clamp(cabinHeight / (0.2f * height), 0f, 1f);
        float roofHalf = MathF.Min(r.cabinTaper * r.size.X * 0.5f, hw - rs);
        float cw = hw - rs + ((roofHalf - (hw - rs)) * t);
        float rr = MathF.Min(0.1f, cabinHeight * 0.6f);
        float c = MathF.Sqrt(0.5f);
        p[0] = new Vector2(0f, bottom);
        p[1] = new Vector2(hw - rb, bottom);
        p[2] = new Vector2(hw - rb + (rb * c), bottom + rb - (rb * c));
        p[3] = new Vector2(hw, bottom + rb);
        p[4] = new Vector2(hw, shade);
        p[5] = new Vector2(hw, waist);
        p[6] = new Vector2(hw - rs + (rs * c), waist + (rs * c));
        p[7] = new Vector2(hw - rs, waist + rs);
        p[8] = new Vector2(cw, top - rr);
        p[9] = new Vector2(cw - rr + (rr * c), top - rr + (rr * c));
        p[10] = new Vector2(cw - rr, top);
        p[11] = new Vector2(0f, top);
    }

    // Highest point of the profile over x: a vertical edge (two points at one x) counts at its top.
    private static float TopAt(List<Vector2> profile, float x)
    {
        float best = float.MinValue;
        for (int i = 0; i < profile.Count - 1; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            float lo = MathF.Min(a.X, b.X), hi = MathF.Max(a.X, b.X);
            if (x < lo - 1e-5f || x > hi + 1e-5f)
                continue;
            float y = hi - lo < 1e-5f ? MathF.Max(a.Y, b.Y) : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
            best = MathF.Max(best, y);
        }
        return best == float.MinValue ? (x < profile[0].X ? profile[0].Y : profile[^1].Y) : best;
    }

    // Ring index j: 0 is the middle of the roof, then down the right side (x > 0) to the underside and up the left.
    private static Vector2 RingPoint(Span<Vector2> half, int j) =>
        j < HalfPoints ? half[HalfPoints - 1 - j] : half[j - HalfPoints + 1] * new Vector2(-1f, 1f);

    // Ring indices of the right half's point k and of its mirror on the left.
    private static int Right(int k) => HalfPoints - 1 - k;

    private static int Left(int k) => (HalfPoints - 1 + k) % RingPoints;

    private static void Cap(MeshBuilder b, int first, Vector3 normal)
    {
        var centre = Vector3.Zero;
        for (int j = 0; j < RingPoints; j++)
            centre += b.Positions[first + j];
        centre /= RingPoints;
        int c = b.Vertex(centre, normal, new Vector2(0.5f, 0.5f), b.Colors[first + (RingPoints / 2)]);
        int ring = b.Count;
        for (int j = 0; j < RingPoints; j++)
            b.Vertex(b.Positions[first + j], normal, b.Uvs[first + j], b.Colors[first + j]);
        for (int j = 0; j < RingPoints; j++)
            b.Triangle(c, ring + j, ring + ((j + 1) % RingPoints), normal);
    }

    // Side windows between the waist and the roof's edge; windscreen and rear window across the top
    // where it slopes below the roof line. The roof's rounded edge stays paint: the pillars.
    private static Mesh Glass(MeshRecipe r, MeshBuilder body, List<float> stations, float[] cabin, float[] tops)
    {
        float roofLine = float.MinValue;
        foreach (float t in tops)
            roofLine = MathF.Max(roofLine, t);
        roofLine -= 0.05f * r.size.Y;
        var glass = new MeshBuilder();
        Span<int> side = stackalloc int[] { Right(8), Right(7), Left(7), Left(8) };
        Span<int> screen = stackalloc int[] { Right(11), Right(10), Right(9), Left(9), Left(10), Left(11) };
        for (int s = 0; s < stations.Count - 1; s++)
        {
            if (cabin[s] < 0.04f || cabin[s + 1] < 0.04f)
                continue;
            float mid = (stations[s] + stations[s + 1]) * 0.5f;
            bool pillar = false;
            foreach (float p in r.pillars)
                pillar |= MathF.Abs(mid - p) < 0.02f;
            if (!pillar)
            {
                Panel(body, glass, s, side[0], side[1]);
                Panel(body, glass, s, side[2], side[3]);
            }
            if (tops[s] < roofLine && tops[s + 1] < roofLine)
            {
                Panel(body, glass, s, screen[0], screen[1]);
                Panel(body, glass, s, screen[1], screen[2]);
                Panel(body, glass, s, screen[3], screen[4]);
                Panel(body, glass, s, screen[4], screen[5]);
            }
        }
        if (glass.Count == 0)
            throw new ArgumentException("This profile leaves no room for windows: its roof never rises above the waist.");
        return glass.ToMesh(withColors: false);
    }

    // One window panel between ring points j0 and j1 (in ring order) of stations s and s + 1.
    private static void Panel(MeshBuilder body, MeshBuilder glass, int s, int j0, int j1)
    {
        int a = (s * RingPoints) + j0, b = (s * RingPoints) + j1;
        int c = b + RingPoints, d = a + RingPoints;
        int first = glass.Count;
        foreach (int v in stackalloc int[] { a, b, c, d })
            glass.Vertex(body.Positions[v] + (body.Normals[v] * GlassLift), body.Normals[v], body.Uvs[v], Color.White);
        glass.TriangleAsWound(first, first + 1, first + 2);
        glass.TriangleAsWound(first, first + 2, first + 3);
    }
}
