using System.Numerics;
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

    /// <summary>Elements in drawing order (later ones on top), as of the last layout.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Keyboard panels shown under this canvas, in drawing order, as of the last layout.</summary>
    public IReadOnlyList<FocusScope> Scopes => scopes;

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

    /// <summary>
    /// Works out every shown element's rect, alpha and reachability, in drawing order. Does nothing
    /// when none of what the last layout read has changed since.
    /// </summary>
    public void Layout()
    {
        var rect = CanvasRect;
        int stamp = owner?.Engine?.HierarchyStamp ?? -1;
        if (stamp >= 0 && stamp == laidOutStamp && rect == laidOutRect && NothingMoved())
            return;
        laidOutStamp = stamp;
        laidOutRect = rect;
        read.Clear();
        elements.Clear();
        scopes.Clear();
        Walk(Transform, rect, 1f, true, null);
    }

    // The values a layout read off each shown object, against which the next frame checks. The
    // hierarchy stamp covers what comes, goes, shows, hides or changes parent; these are plain fields.
    [NonSceneField] private readonly List<ReadValues> read = new();
    [NonSceneField] private int laidOutStamp = -1;
    [NonSceneField] private UiRect laidOutRect;

    private bool NothingMoved()
    {
        var values = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(read);
        for (int i = 0; i < values.Length; i++)
            if (!values[i].StillHolds())
                return false;
        return true;
    }

    private readonly struct ReadValues
    {
        private readonly UiElement? element;
        private readonly Group? group;
        private readonly Vector2 anchorMin, anchorMax, offsetMin, offsetMax;
        private readonly float drawAlpha;
        private readonly float groupAlpha;
        private readonly bool interactable;

        public ReadValues(UiElement? element, Group? group)
        {
            this.element = element;
            this.group = group;
            if (element != null)
            {
                anchorMin = element.anchorMin;
                anchorMax = element.anchorMax;
                offsetMin = element.offsetMin;
                offsetMax = element.offsetMax;
                drawAlpha = element.DrawAlpha;
            }
            if (group != null)
            {
                groupAlpha = group.alpha;
                interactable = group.interactable;
            }
        }

        public bool StillHolds() =>
            (element == null
                || (element.anchorMin == anchorMin && element.anchorMax == anchorMax
                    && element.offsetMin == offsetMin && element.offsetMax == offsetMax
                    && element.DrawAlpha == drawAlpha))
            && (group == null || (group.alpha == groupAlpha && group.interactable == interactable));
    }

    private void Walk(Transform parent, UiRect parentRect, float alpha, bool reachable, FocusScope? scope)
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
            if (element != null || group != null)
                read.Add(new ReadValues(element, group));
            var rect = element != null ? element.PlaceIn(parentRect) : parentRect;
            float a = alpha;
            bool r = reachable;
            if (group != null && group.IsActiveAndEnabled)
            {
                a *= Math.Clamp(group.alpha, 0f, 1f);
                r &= group.interactable;
            }
            r &= a > 0f;
            var inner = scope;
            var own = obj.GetComponent<FocusScope>();
            if (own != null && own.IsActiveAndEnabled)
            {
                own.open = r;
                scopes.Add(own);
                inner = own;
            }
            if (element != null && element.IsActiveAndEnabled)
            {
                element.rect = rect;
                element.alpha = a * element.DrawAlpha;
                element.reachable = r;
                element.scope = inner;
                elements.Add(element);
            }
            Walk(child, rect, a, r, inner);
        }
    }

    public bool TryGetReferenceRect(out Vector4 rect)
    {
        rect = CanvasRect.ToVector4();
        return true;
    }
}
