using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Race;

/// <summary>
/// A white arrow bobbing over the player's car while the start countdown runs, so a first look at a
/// full car park tells which car is yours. It shrinks away at "GO!". Drawing only: no collider, no body.
/// </summary>
public sealed class PlayerMarker : Component
{
    /// <summary>Gap between the top of the car's body and the arrow's tip, in metres.</summary>
    public float clearance = 0.15f;
    public float bobHeight = 0.08f;
    /// <summary>Bobs per second.</summary>
    public float bobRate = 1.4f;
    public float shrinkSeconds = 0.25f;
    public Color arrowColor = new(255, 255, 255);
    public Color outlineColor = new(26, 34, 51);
    /// <summary>True while the arrow is drawn (also while it shrinks).</summary>
    public bool shown;

    // Used when the car has no "Body" to measure.
    private const float FallbackTop = 1.3f;
    private const float ArrowSize = 0.5f;

    [NonSceneField] private GameController? gameController;
    [NonSceneField] private RaceController? raceController;
    [NonSceneField] private SceneObject? marker;
    [NonSceneField] private float tipHeight;
    [NonSceneField] private float clock;
    [NonSceneField] private float shrink;

    protected override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        raceController = FindObjectOfType<RaceController>();
        // Outside a level (a test bench, a showroom) there is no countdown to mark.
        if (gameController == null)
            return;

        tipHeight = BodyTop() + clearance;
        marker = SceneObject.Create(Engine, "PlayerMarker");
        marker.Transform.SetParent(Transform, keepWorldPose: false);
        marker.Transform.LocalPosition = new Vector3(0f, tipHeight, 0f);
        marker.Transform.LocalScale = new Vector3(ArrowSize);

        var arrow = ArrowMesh();
        // The dark copy sits a little behind and sticks out round the edge: an outline against a pale sky.
        AddRenderer(marker, "Arrow", arrow, arrowColor, Vector3.Zero, Vector3.One);
        AddRenderer(marker, "Outline", arrow, outlineColor, new Vector3(0f, -0.09f, 0.05f), new Vector3(1.3f, 1.18f, 1f));
        shown = true;
    }

    protected override void Update()
    {
        if (marker == null || !shown)
            return;

        clock += Time.DeltaTime;
        if (shrink <= 0f && CountdownOver())
            shrink = MathF.Max(shrinkSeconds, 1e-3f);

        float scale = ArrowSize;
        if (shrink > 0f)
        {
            shrink -= Time.DeltaTime;
            if (shrink <= 0f)
            {
                shown = false;
                marker.SetActive(false);
                return;
            }
            scale *= shrink / MathF.Max(shrinkSeconds, 1e-3f);
        }
        float bob = bobHeight * 0.5f * (1f + MathF.Sin(clock * bobRate * MathF.Tau));
        marker.Transform.LocalPosition = new Vector3(0f, tipHeight + bob, 0f);
        marker.Transform.LocalScale = new Vector3(scale);
    }

    private bool CountdownOver() =>
        gameController!.startRaceCountDown <= 0f
        || (raceController != null && (raceController.startClock || raceController.raceCompleted));

    // The highest point of the car's body in the car's own space, so each model gets its arrow just
    // above its roof.
    private float BodyTop()
    {
        var body = Transform.Find("Body");
        var renderer = body?.SceneObject.GetComponent<MeshRenderer>();
        if (body == null || renderer == null)
            return FallbackTop;
        float top = float.MinValue;
        var positions = renderer.Mesh.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], Matrix4x4.CreateScale(body.LocalScale) * Matrix4x4.CreateFromQuaternion(body.LocalRotation));
            top = MathF.Max(top, p.Y + body.LocalPosition.Y);
        }
        return top == float.MinValue ? FallbackTop : top;
    }

    private void AddRenderer(SceneObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var obj = SceneObject.Create(Engine, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.color = color;
        renderer.castShadows = false;
        renderer.Mesh = mesh;
    }

    /// <summary>
    /// An arrow pointing down, one unit tall with its tip at the origin, drawn in the car's upright
    /// plane across its width so the chase camera sees it face on; a thin slab so it has edges from above.
    /// </summary>
    private static Mesh ArrowMesh()
    {
        // Outline, counter-clockwise seen from behind the car (from -z).
        Vector2[] outline =
        [
            new(0f, 0f), new(-0.5f, 0.5f), new(-0.2f, 0.5f), new(-0.2f, 1f),
            new(0.2f, 1f), new(0.2f, 0.5f), new(0.5f, 0.5f),
        ];
        const float half = 0.08f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();

        // The head and the shaft are each convex, so each face is two fans.
        int[][] pieces = [[0, 1, 6], [2, 3, 4, 5]];
        foreach (float z in new[] { -half, half })
        {
            var normal = new Vector3(0f, 0f, MathF.Sign(z));
            foreach (var piece in pieces)
            {
                ushort first = (ushort)positions.Count;
                foreach (int k in piece)
                {
                    positions.Add(new Vector3(outline[k], z));
                    normals.Add(normal);
                }
                for (int k = 1; k + 1 < piece.Length; k++)
                    AddTriangle(positions, indices, first, (ushort)(first + k), (ushort)(first + k + 1), normal);
            }
        }

        for (int k = 0; k < outline.Length; k++)
        {
            var a = outline[k];
            var b = outline[(k + 1) % outline.Length];
            var edge = b - a;
            // The outline runs clockwise seen from +z, so the outside of an edge is to its left.
            var normal = Vector3.Normalize(new Vector3(-edge.Y, edge.X, 0f));
            ushort first = (ushort)positions.Count;
            positions.Add(new Vector3(a, -half));
            positions.Add(new Vector3(b, -half));
            positions.Add(new Vector3(b, half));
            positions.Add(new Vector3(a, half));
            for (int n = 0; n < 4; n++)
                normals.Add(normal);
            AddTriangle(positions, indices, first, (ushort)(first + 1), (ushort)(first + 2), normal);
            AddTriangle(positions, indices, first, (ushort)(first + 2), (ushort)(first + 3), normal);
        }

        var uvs = new Vector2[positions.Count];
        return new Mesh(positions.ToArray(), normals.ToArray(), uvs, indices.ToArray());
    }

    // Winds the triangle counter-clockwise seen from the side its normal points to.
    private static void AddTriangle(List<Vector3> positions, List<ushort> indices, ushort a, ushort b, ushort c, Vector3 normal)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        indices.Add(a);
        if (Vector3.Dot(cross, normal) >= 0f)
        {
            indices.Add(b);
            indices.Add(c);
        }
        else
        {
            indices.Add(c);
            indices.Add(b);
        }
    }
}
