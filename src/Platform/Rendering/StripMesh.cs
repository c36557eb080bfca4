using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A ribbon through points added one by one (skid marks, smoke trails): each point sets the ribbon's
/// width and colour there; <see cref="Break"/> lifts it so the next point starts a new piece; when full,
/// the oldest points drop off. Adding points allocates nothing.
/// </summary>
/// <remarks>
/// Each piece fades in over its first <see cref="EndFade"/> metres and out over its last, so a mark
/// never starts or stops with a hard edge; with a <see cref="Lifetime"/>, <see cref="Age"/> fades points
/// out as they get old and drops them once they are gone.
/// </remarks>
/// <remarks>
/// Layout: each segment has its own four vertices, so the index buffer never changes and the backend only
/// rewrites vertex data; a segment across a break collapses to a point and draws nothing.
/// </remarks>
public sealed class StripMesh
{
    private readonly Vector3[] points;
    private readonly Vector3[] lefts;
    private readonly Vector3[] rights;
    private readonly Color[] colors;
    private readonly float[] distances;
    private readonly bool[] joined;
    private readonly float[] ages;
    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Vector2[] uvs;
    private readonly Color[] vertexColors;
    private bool broken = true;

    /// <param name="capacity">Points kept (at least 2); the ribbon has one segment fewer.</param>
    /// <param name="uvLength">World length one repeat of the texture covers along the ribbon.</param>
    public StripMesh(int capacity, float uvLength = 1f)
    {
        if (capacity < 2 || (capacity - 1) * 4 > ushort.MaxValue + 1)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A strip holds 2 to 16384 points.");
        Capacity = capacity;
        UvLength = uvLength > 0 ? uvLength : 1f;
        points = new Vector3[capacity];
        lefts = new Vector3[capacity];
        rights = new Vector3[capacity];
        colors = new Color[capacity];
        distances = new float[capacity];
        joined = new bool[capacity];
        ages = new float[capacity];
        int segments = capacity - 1;
        positions = new Vector3[segments * 4];
        normals = new Vector3[segments * 4];
        uvs = new Vector2[segments * 4];
        vertexColors = new Color[segments * 4];
        var indices = new ushort[segments * 6];
        for (int s = 0; s < segments; s++)
        {
            ushort b = (ushort)(s * 4);
            indices[(s * 6) + 0] = b; indices[(s * 6) + 1] = (ushort)(b + 2); indices[(s * 6) + 2] = (ushort)(b + 1);
            indices[(s * 6) + 3] = (ushort)(b + 1); indices[(s * 6) + 4] = (ushort)(b + 2); indices[(s * 6) + 5] = (ushort)(b + 3);
        }
        Array.Fill(normals, Vector3.UnitY);
        Mesh = new Mesh(positions, normals, uvs, indices) { IsDynamic = true, Colors = vertexColors, IndexCount = 0 };
    }

    public int Capacity { get; }
    public float UvLength { get; }

    /// <summary>Metres over which each piece fades in at its start and out at its end; 0 for hard ends.</summary>
    public float EndFade
    {
        get => endFade;
        set
        {
            endFade = value;
            coloursKept = false;
        }
    }

    /// <summary>Seconds a point lasts under <see cref="Age"/>, fading over the last third; 0 keeps it for good.</summary>
    public float Lifetime
    {
        get => lifetime;
        set
        {
            lifetime = value;
            coloursKept = false;
        }
    }

    private float endFade;
    private float lifetime;
    // Whether the vertex colours are those of the points as they stand, but for ageing since.
    private bool coloursKept;

    /// <summary>Points held now.</summary>
    public int Count { get; private set; }

    /// <summary>The mesh to give a <see cref="MeshRenderer"/> (set its material transparent for fading ends).</summary>
    public Mesh Mesh { get; }

    /// <summary>
    /// Adds a point. <paramref name="across"/> is the direction of the ribbon's width there (for a skid
    /// mark: the car's right on the road), <paramref name="normal"/> the side it faces.
    /// </summary>
    public void Add(Vector3 point, Vector3 across, float width, Color color, Vector3? normal = null)
    {
        if (Count == Capacity)
            DropOldest();
        int i = Count;
        var half = (across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) : Vector3.UnitX) * (width * 0.5f);
        points[i] = point;
        lefts[i] = point - half;
        rights[i] = point + half;
        colors[i] = color;
        joined[i] = !broken && i > 0;
        ages[i] = 0f;
        distances[i] = joined[i] ? distances[i - 1] + Vector3.Distance(points[i - 1], point) : 0f;
        broken = false;
        Count++;
        if (i > 0)
            WriteSegment(i - 1, normal ?? Vector3.UnitY);
        Mesh.IndexCount = Math.Max(0, Count - 1) * 6;
        // A point added to a piece being laid leaves the weights of the points before it as they were
        // (its piece stays open), so only the new segment needs colours.
        if (coloursKept)
            Recolour(i - 1, i - 1);
        else
            Recolour();
    }

    /// <summary>Grows every point older; points past <see cref="Lifetime"/> drop off.</summary>
    /// <remarks>Per frame. Allocates nothing; does nothing without a lifetime.</remarks>
    public void Age(float seconds)
    {
        if (Lifetime <= 0f || Count == 0)
            return;
        // A point younger than the start of the age fade draws as it did last frame; only the
        // segments up to the youngest point in its fade need new colours.
        float fadeFrom = Lifetime * 2f / 3f;
        int fading = -1;
        for (int i = 0; i < Count; i++)
        {
            ages[i] += seconds;
            if (ages[i] > fadeFrom)
                fading = i;
        }
        while (Count > 0 && ages[0] >= Lifetime)
        {
            DropOldest();
            fading--;
        }
        Mesh.IndexCount = Math.Max(0, Count - 1) * 6;
        if (!coloursKept)
            Recolour();
        else if (fading >= 0)
            Recolour(fading);
    }

    /// <summary>The alpha drawn at point <paramref name="index"/> (0 = oldest), after its end and age fades.</summary>
    public byte AlphaAt(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return colors[index].WithAlphaScaled(Weight(index, DistanceToPieceEnd(index, out bool open), open)).A;
    }

    /// <summary>The next point starts a new piece of ribbon (the tyre left the ground); the piece just ended now fades out at its end.</summary>
    public void Break()
    {
        if (broken)
            return;
        broken = true;
        Recolour();
    }

    public void Clear()
    {
        coloursKept = false;
        Count = 0;
        broken = true;
        Mesh.IndexCount = 0;
        Mesh.MarkChanged();
    }

    /// <summary>Multiplies every point's alpha (a trail fading as a whole); points at 0 stay invisible.</summary>
    public void Fade(float factor)
    {
        for (int i = 0; i < Count; i++)
            colors[i] = colors[i].WithAlphaScaled(factor);
        Recolour();
    }

    // Vertex colours from the points' own, times the end and age fades. Walks newest to oldest so the
    // distance to each piece's end is known without a second pass.
    private void Recolour() => Recolour(0, Count);

    private void Recolour(int last) => Recolour(0, last);

    // Only segments first to last; the walk weighs one point more, the far end of the last segment.
    private void Recolour(int first, int last)
    {
        float pieceEnd = 0f;
        float nextWeight = 0f;
        bool open = false;
        for (int i = Count - 1; i >= Math.Max(0, first); i--)
        {
            if (i == Count - 1 || !joined[i + 1])
            {
                pieceEnd = distances[i];
                open = i == Count - 1 && !broken;
            }
            if (i > last + 1)
                continue;
            float w = Weight(i, pieceEnd - distances[i], open);
            int s = i;
            if (s <= last && s >= first && s < Count - 1 && joined[s + 1])
            {
                int v = s * 4;
                var ca = colors[s].WithAlphaScaled(w);
                var cb = colors[s + 1].WithAlphaScaled(nextWeight);
                vertexColors[v] = ca; vertexColors[v + 1] = ca;
                vertexColors[v + 2] = cb; vertexColors[v + 3] = cb;
            }
            nextWeight = w;
        }
        coloursKept = true;
        Mesh.MarkChanged();
    }

    private float DistanceToPieceEnd(int i, out bool open)
    {
        int end = i;
        while (end + 1 < Count && joined[end + 1])
            end++;
        open = end == Count - 1 && !broken;
        return distances[end] - distances[i];
    }

    // A piece still being laid runs at full strength up to its newest point, so the mark keeps up with
    // the tyre; it fades out at its end once it has ended.
    private float Weight(int i, float toEnd, bool open)
    {
        float w = 1f;
        if (EndFade > 0f)
            w = Smooth(distances[i] / EndFade) * (open ? 1f : Smooth(toEnd / EndFade));
        if (Lifetime > 0f)
            w *= 1f - Smooth((ages[i] - (Lifetime * 2f / 3f)) / (Lifetime / 3f));
        return w;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - (2f * x));
    }

    private void DropOldest()
    {
        coloursKept = false;
        int n = Count - 1;
        Array.Copy(points, 1, points, 0, n);
        Array.Copy(lefts, 1, lefts, 0, n);
        Array.Copy(rights, 1, rights, 0, n);
        Array.Copy(colors, 1, colors, 0, n);
        Array.Copy(distances, 1, distances, 0, n);
        Array.Copy(joined, 1, joined, 0, n);
        Array.Copy(ages, 1, ages, 0, n);
        joined[0] = false;
        // The piece that lost its first point now starts at the next, so it fades in from there.
        float d0 = distances[0];
        for (int i = 0; i < n && (i == 0 || joined[i]); i++)
            distances[i] -= d0;
        int verts = Math.Max(0, (n - 1) * 4);
        Array.Copy(positions, 4, positions, 0, verts);
        Array.Copy(normals, 4, normals, 0, verts);
        Array.Copy(uvs, 4, uvs, 0, verts);
        Array.Copy(vertexColors, 4, vertexColors, 0, verts);
        Count--;
    }

    private void WriteSegment(int s, Vector3 normal)
    {
        int v = s * 4;
        int a = s, b = s + 1;
        if (!joined[b])
        {
            // A gap: four vertices on one spot make two empty triangles.
            for (int k = 0; k < 4; k++)
            {
                positions[v + k] = points[b];
                vertexColors[v + k] = Color.Clear;
            }
            return;
        }
        positions[v] = lefts[a]; positions[v + 1] = rights[a];
        positions[v + 2] = lefts[b]; positions[v + 3] = rights[b];
        float u0 = distances[a] / UvLength, u1 = distances[b] / UvLength;
        uvs[v] = new Vector2(0, u0); uvs[v + 1] = new Vector2(1, u0);
        uvs[v + 2] = new Vector2(0, u1); uvs[v + 3] = new Vector2(1, u1);
        for (int k = 0; k < 4; k++)
            normals[v + k] = normal;
    }
}
