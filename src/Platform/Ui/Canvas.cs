using System.Numerics;
using System.Runtime.InteropServices;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Ui;

/// <summary>
/// The root of a screen-space UI: the window's area in reference units (1280×720 for a 16:9 window,
/// wider or taller otherwise). Each frame the UI stage (<see cref="UiSystem.Dispatch"/>) lays out the elements
/// under it and hands them the pointer and the keys; higher <see cref="sortOrder"/> canvases lie on top.
/// </summary>
public sealed class Canvas : Component, IDumpRect
{
    [SceneField] public int sortOrder;

    [NonSceneField] private readonly List<UiElement> elements = new();
    [NonSceneField] private readonly List<FocusScope> scopes = new();
    [NonSceneField] private readonly List<TouchButton> touchButtons = new();

    /// <summary>Elements in drawing order (later ones on top), as of the last layout.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Keyboard panels shown under this canvas, in drawing order, as of the last layout.</summary>
    public IReadOnlyList<FocusScope> Scopes => scopes;

    // The touch pads among the elements, so the UI stage need not look through every label for them.
    internal List<TouchButton> TouchButtons => touchButtons;

    public UiRect CanvasRect
    {
        get
        {
            var size = owner?.Engine?.Graphics.CanvasSize ?? new Vector2(Rendering.Graphics.ReferenceWidth, Rendering.Graphics.ReferenceHeight);
            return new UiRect(0, 0, size.X, size.Y);
        }
    }

    protected internal override void OnEnable() => Engine.Ui.Add(this);

    protected internal override void OnDisable() => owner?.Engine?.Ui.Remove(this);

    /// <summary>Works out every shown element's rect, alpha and reachability, in drawing order.</summary>
    /// <remarks>
    /// Which objects are shown and what each holds changes only with the hierarchy stamp, so the walk
    /// that finds them (and their components) runs only then; every other layout goes through the list
    /// it made, reading the anchors, offsets and alphas afresh.
    /// </remarks>
    public void Layout()
    {
        Rewalk();
        Place(CanvasRect, new Vector2(float.NaN), false);
    }

    /// <summary>
    /// The same, also finding the topmost reachable element under <paramref name="pointer"/> that stops
    /// pointers (<see cref="PointerHit"/>) on the way, so the hit test needs no second pass.
    /// </summary>
    internal void Layout(Vector2 pointer)
    {
        Rewalk();
        Place(CanvasRect, pointer, true);
    }

    /// <summary>What the last <see cref="Layout(Vector2)"/> found under the pointer.</summary>
    internal UiElement? PointerHit => pointerHit;

    /// <summary>
    /// Whether another canvas lies above or below this one, as of the last walk: then an element can be
    /// laid out by both, and only the later layout's values stand.
    /// </summary>
    internal bool Nested => nested;

    [NonSceneField] private UiElement? pointerHit;
    [NonSceneField] private bool nested;

    private void Rewalk()
    {
        int stamp = owner?.Engine?.HierarchyStamp ?? -1;
        if (stamp >= 0 && stamp == walkedStamp)
            return;
        walkedStamp = stamp;
        nodes.Clear();
        elements.Clear();
        scopes.Clear();
        touchButtons.Clear();
        nested = false;
        for (var up = Transform.Parent; up != null && !nested; up = up.Parent)
            nested = up.SceneObject.GetComponent<Canvas>() != null;
        Walk(Transform, -1);
    }

    // The shown objects under the canvas, parents before children, as of the last walk.
    [NonSceneField] private readonly List<Node> nodes = new();
    [NonSceneField] private int walkedStamp = -1;

    private struct Node
    {
        public int Parent;
        public UiElement? Element;
        public Group? Group;
        public FocusScope? Scope;
        public bool ElementOn;
        // This layout's results, which the children start from.
        public UiRect Rect;
        public float Alpha;
        public bool Reachable;
        public int Inner;
    }

    private void Walk(Transform parent, int parentIndex)
    {
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy)
                continue;
            var element = obj.GetComponent<UiElement>();
            var group = obj.GetComponent<Group>();
            var own = obj.GetComponent<FocusScope>();
            if (obj.GetComponent<Canvas>() != null)
                nested = true;
            var node = new Node
            {
                Parent = parentIndex,
                Element = element,
                Group = group != null && group.IsActiveAndEnabled ? group : null,
                Scope = own != null && own.IsActiveAndEnabled ? own : null,
                ElementOn = element != null && element.IsActiveAndEnabled,
            };
            int index = nodes.Count;
            nodes.Add(node);
            if (node.Scope != null)
                scopes.Add(node.Scope);
            if (node.ElementOn)
            {
                elements.Add(element!);
                if (element is TouchButton pad)
                    touchButtons.Add(pad);
            }
            Walk(child, index);
            // A hidden element with nothing shown under it and no panel to open changes nothing a
            // layout writes (a HUD keeps dozens of switched-off icons), so it needs no place in the list.
            if (!node.ElementOn && node.Scope == null && nodes.Count == index + 1)
                nodes.RemoveAt(index);
        }
    }

    private void Place(UiRect canvasRect, Vector2 pointer, bool findHit)
    {
        var list = CollectionsMarshal.AsSpan(nodes);
        UiElement? hit = null;
        for (int i = 0; i < list.Length; i++)
        {
            ref var n = ref list[i];
            UiRect parentRect;
            float a;
            bool r;
            int inner;
            if (n.Parent >= 0)
            {
                ref var p = ref list[n.Parent];
                (parentRect, a, r, inner) = (p.Rect, p.Alpha, p.Reachable, p.Inner);
            }
            else
            {
                (parentRect, a, r, inner) = (canvasRect, 1f, true, -1);
            }
            var element = n.Element;
            var rect = element != null ? element.PlaceIn(parentRect) : parentRect;
            var group = n.Group;
            if (group != null)
            {
                a *= Math.Clamp(group.alpha, 0f, 1f);
                r &= group.interactable;
            }
            r &= a > 0f;
            if (n.Scope != null)
            {
                n.Scope.open = r;
                inner = i;
            }
            if (n.ElementOn)
            {
                element!.rect = rect;
                element.alpha = a * element.DrawAlpha;
                element.reachable = r;
                // Stored only when it changes: a reference store costs a write barrier every time.
                var scope = inner >= 0 ? list[inner].Scope : null;
                if (element.scope != scope)
                    element.scope = scope;
                // Later elements lie on top, so the last one found is the topmost.
                if (r && rect.Contains(pointer) && element.BlocksPointer)
                    hit = element;
            }
            (n.Rect, n.Alpha, n.Reachable, n.Inner) = (rect, a, r, inner);
        }
        if (findHit)
            pointerHit = hit;
    }

    public bool TryGetReferenceRect(out Vector4 rect)
    {
        rect = CanvasRect.ToVector4();
        return true;
    }
}
