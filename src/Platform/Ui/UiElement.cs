using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Ui;

/// <summary>
/// A rectangle of a canvas: anchors are fractions of the parent's rect (0,0 top left; 1,1 bottom right),
/// offsets move the rect's corners in reference units. Equal anchors pin a fixed-size rect to a point of
/// the parent; apart, they stretch it. One element per object; children sit in its rect.
/// </summary>
public abstract class UiElement : Component, IDumpRect
{
    [SceneField] public Vector2 anchorMin = new(0.5f, 0.5f);
    [SceneField] public Vector2 anchorMax = new(0.5f, 0.5f);
    [SceneField] public Vector2 offsetMin = new(-80f, -20f);
    [SceneField] public Vector2 offsetMax = new(80f, 20f);

    [NonSceneField] internal UiRect rect;
    [NonSceneField] internal float alpha = 1f;
    [NonSceneField] internal bool reachable = true;
    [NonSceneField] internal FocusScope? scope;

    /// <summary>The rect of the last layout, in reference units.</summary>
    public UiRect Rect => rect;

    /// <summary>Alpha of the groups above, multiplied (1 without groups).</summary>
    public float Alpha => alpha;

    /// <summary>False under a non-interactable or fully transparent group: pointers pass through.</summary>
    public bool ReachableInHierarchy => reachable;

    /// <summary>Whether pointer hits stop at this element (so what lies beneath gets none).</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>
    /// Drawn size about the rect's centre (1 as laid out), for pops and bounces: only the picture grows,
    /// the layout and pointer hits keep the rect as laid out, and a label keeps its text layout.
    /// </summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>Drawn shift in reference units (a shake), like <see cref="DrawScale"/> for the picture only.</summary>
    public Vector2 DrawOffset { get; set; }

    /// <summary>This element's own fade, 0 to 1, on top of its groups' alpha; its children keep theirs.</summary>
    public float DrawAlpha
    {
        get => drawAlpha;
        set => drawAlpha = Math.Clamp(value, 0f, 1f);
    }

    [NonSceneField] private float drawAlpha = 1f;

    /// <summary>Backend state (cached text layout, textures); not scene data.</summary>
    public object? BackendData { get; set; }

    /// <summary>Sets anchors and offsets in one call.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.offsetMin = offsetMin;
        this.offsetMax = offsetMax;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal UiRect PlaceIn(UiRect parent) => parent.Place(anchorMin, anchorMax, offsetMin, offsetMax);

    /// <summary>The rect worked out now from the canvas down, whether or not a layout ran.</summary>
    public UiRect ComputeRect()
    {
        var parent = owner?.Transform.Parent;
        UiRect parentRect = parent == null ? CanvasRectOf(owner?.Engine) : RectOf(parent.SceneObject);
        return PlaceIn(parentRect);
    }

    private static UiRect RectOf(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
            return canvas.CanvasRect;
        var element = obj.GetComponent<UiElement>();
        if (element != null)
            return element.ComputeRect();
        var parent = obj.Transform.Parent;
        return parent == null ? CanvasRectOf(obj.Engine) : RectOf(parent.SceneObject);
    }

    private static UiRect CanvasRectOf(EngineCore? engine)
    {
        var size = engine?.Graphics.CanvasSize ?? new Vector2(Rendering.Graphics.ReferenceWidth, Rendering.Graphics.ReferenceHeight);
        return new UiRect(0, 0, size.X, size.Y);
    }

    public bool TryGetReferenceRect(out Vector4 value)
    {
        value = ComputeRect().ToVector4();
        return true;
    }
}
