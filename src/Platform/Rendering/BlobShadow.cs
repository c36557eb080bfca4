using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// One soft shadow patch on the ground under the whole object, drawn where there is no shadow map
/// (quality 1), in place of the patches its renderers would each get: a car gets one footprint, not
/// one per wheel and lamp, and a tree gets its crown's shade on the ground.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>The ground point under the object, in its own space.</summary>
    [SceneField] public Vector3 center;
    /// <summary>Width (x) and length (z) of the patch, in the object's space.</summary>
    [SceneField] public Vector2 size = new(2f, 4f);

    [NonSceneField] private readonly List<MeshRenderer> covered = new();

    protected internal override void OnEnable()
    {
        Engine.Graphics.Add(this);
        Cover(true);
    }

    protected internal override void OnDisable()
    {
        Cover(false);
        owner?.Engine?.Graphics.Remove(this);
    }

    private void Cover(bool on)
    {
        // Hidden children count too: a part switched on later is still this object's.
        SceneObject.GetComponentsInChildren(covered, includeHidden: true);
        foreach (var r in covered)
            r.UnderBlobShadow = on;
        covered.Clear();
    }
}
