using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Scenery;

/// <summary>
/// Sets the height of a parking-deck column: its upper piece, the direct child "Column_Up", is scaled
/// to the height, and the column's own box volume is kept spanning base and upper piece.
/// </summary>
public sealed class ColumnControllerParking : Component
{
    private const string UpperPieceName = "Column_Up";

    private SceneObject? ColumnUpObject;

    /// <summary>Gives the upper piece height <paramref name="_y"/>; the box then spans 0 to <paramref name="_y"/> + 1.</summary>
    public void newHeight(float _y)
    {
        var up = FindUpperPiece();
        // A column without its upper piece has nothing to scale; leave it as built.
        if (up == null)
            return;
        Vector3 scale = up.Transform.LocalScale;
        up.Transform.LocalScale = new Vector3(scale.X, _y, scale.Z);
        var box = GetComponent<BoxCollider>();
        if (box == null)
            return;
        Vector3 size = box.Size;
        box.Size = new Vector3(size.X, _y + 1f, size.Z);
        Vector3 centre = box.Center;
        box.Center = new Vector3(centre.X, (_y + 1f) * 0.5f, centre.Z);
    }

    /// <summary>The column's full height: the upper piece's height plus the one-unit base.</summary>
    public float TakeHeight()
    {
        var up = FindUpperPiece();
        return (up == null ? 0f : up.Transform.LocalScale.Y) + 1f;
    }

    private SceneObject? FindUpperPiece()
    {
        if (ColumnUpObject == null)
        {
            // Every match is taken in turn, so with two upper pieces the later one wins.
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.Name == UpperPieceName)
                    ColumnUpObject = child;
            }
        }
        return ColumnUpObject;
    }
}
