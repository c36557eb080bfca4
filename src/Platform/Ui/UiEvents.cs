using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Ui;

/// <summary>
/// Hands the frame's pointer and keys to the UI once per frame, across every canvas: the topmost
/// element under the pointer that stops pointers gets it; a click is the pointer going down and up
/// over the same selectable.
/// </summary>
internal sealed class UiEvents
{
    private long processedFrame = -1;
    private Selectable? hovered;
    private Selectable? pressed;

    public void Process(Engine engine)
    {
        if (processedFrame == engine.Time.FrameCount)
            return;
        processedFrame = engine.Time.FrameCount;
        var canvases = engine.Graphics.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            canvases[i].Layout();

        var input = engine.Input;
        var pointer = new Vector2(input.PointerX, input.PointerY);
        var target = HitTest(canvases, pointer);
        if (hovered != target)
        {
            if (hovered != null)
                hovered.hovered = false;
            hovered = target;
            if (hovered != null)
                hovered.hovered = true;
        }

        if (input.GetMouseButtonDown(0) && target != null && target.IsInteractable)
        {
            pressed = target;
            pressed.pressed = true;
        }
        if (pressed != null)
        {
            if (!pressed.IsAlive || !pressed.IsActiveAndEnabled)
            {
                Release();
            }
            else if (input.GetMouseButton(0))
            {
                pressed.OnPointerDrag(pointer);
            }
            else
            {
                var p = pressed;
                Release();
                if (p == target)
                    p.OnPointerClick();
            }
        }

        UpdateTouchButtons(engine, canvases, pointer);

        if (input.GetKeyDown(Key.Enter))
            ClickKeyButton(canvases, escape: false);
        if (input.GetKeyDown(Key.Escape))
            ClickKeyButton(canvases, escape: true);
    }

    private static void UpdateTouchButtons(Engine engine, IReadOnlyList<Canvas> canvases, Vector2 pointer)
    {
        var input = engine.Input;
        var touch = engine.TouchInput;
        touch.Clear();
        bool pointerDown = input.GetMouseButton(0);
        for (int c = 0; c < canvases.Count; c++)
        {
            var elements = canvases[c].Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i] is not TouchButton b)
                    continue;
                bool held = false;
                if (b.IsInteractable)
                {
                    held = pointerDown && b.rect.Contains(pointer);
                    for (int t = 0; t < input.TouchCount && !held; t++)
                        held = b.rect.Contains(input.GetTouch(t));
                }
                b.held = held;
                b.pressed = held;
                if (held)
                    touch.Hold(b.control);
            }
        }
        touch.Smooth(engine.Time.unscaledFrameDelta);
    }

    private void Release()
    {
        if (pressed != null)
            pressed.pressed = false;
        pressed = null;
    }

    /// <summary>The selectable under the point, or null when nothing or a blocking element is hit first.</summary>
    internal static Selectable? HitTest(IReadOnlyList<Canvas> canvases, Vector2 point)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var elements = canvases[c].Elements;
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (!e.reachable || !e.BlocksPointer || !e.rect.Contains(point))
                    continue;
                return e as Selectable is { } s && s.IsInteractable ? s : null;
            }
        }
        return null;
    }

    private static void ClickKeyButton(IReadOnlyList<Canvas> canvases, bool escape)
    {
        // The topmost button that answers the key, so a dialog's Back wins over the menu's behind it.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var elements = canvases[c].Elements;
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                if (elements[i] is Button b && (escape ? b.cancelOnEscape : b.submitOnEnter) && b.IsInteractable)
                {
                    b.Click();
                    return;
                }
            }
        }
    }
}
