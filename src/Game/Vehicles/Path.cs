using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Vehicles;

/// <summary>
/// The root of a traffic loop: its shown descendants, depth first, are the waypoints. In the
/// development view it draws the loop: a wire ball at each waypoint and lines closing the ring.
/// </summary>
public sealed class Path : Component
{
    private const float BallRadius = 0.3f;
    private const int BallSegments = 12;

    public Color lineColor = Color.White;
    public List<Transform> nodes = new();

    /// <summary>Fills <paramref name="into"/> with the shown objects below <paramref name="root"/>, each before its children, leaving out the root.</summary>
    public static void CollectNodes(Transform root, List<Transform> into)
    {
        into.Clear();
        AddChildren(root, into);
    }

    private static void AddChildren(Transform parent, List<Transform> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy)
                continue;
            into.Add(child);
            AddChildren(child, into);
        }
    }

    protected override void Update()
    {
        var graphics = Engine.Graphics;
        if (!graphics.ShowDebug)
            return;
        CollectNodes(Transform, nodes);
        for (int i = 0; i < nodes.Count; i++)
        {
            Vector3 at = nodes[i].Position;
            Ball(graphics, at);
            if (i > 0)
                graphics.DrawLine(nodes[i - 1].Position, at, lineColor);
        }
        if (nodes.Count >= 2)
            graphics.DrawLine(nodes[0].Position, nodes[^1].Position, lineColor);
    }

    private void Ball(Graphics graphics, Vector3 centre)
    {
        const float step = 2f * MathF.PI / BallSegments;
        for (int s = 0; s < BallSegments; s++)
        {
            var (s0, c0) = MathF.SinCos(s * step);
            var (s1, c1) = MathF.SinCos((s + 1) * step);
            graphics.DrawLine(centre + (BallRadius * new Vector3(c0, s0, 0)), centre + (BallRadius * new Vector3(c1, s1, 0)), lineColor);
            graphics.DrawLine(centre + (BallRadius * new Vector3(c0, 0, s0)), centre + (BallRadius * new Vector3(c1, 0, s1)), lineColor);
            graphics.DrawLine(centre + (BallRadius * new Vector3(0, c0, s0)), centre + (BallRadius * new Vector3(0, c1, s1)), lineColor);
        }
    }
}
