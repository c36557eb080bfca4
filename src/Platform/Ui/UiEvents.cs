using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Ui;

/// <summary>
/// Hands the frame's pointer and keys to the UI once per frame, across every canvas: the topmost
/// element under the pointer that stops pointers gets it; a click is the pointer going down and up
/// over the same selectable. The keys go to the topmost open <see cref="FocusScope"/>: Tab and the
/// arrows move its focus, Enter presses the focused selectable, Escape and shortcuts press its buttons.
/// </summary>
internal sealed class UiEvents
{
    // The gamepad as the desktop device reports it: A, B, Start and the D-pad.
    private const Key PadA = Key.Joystick0;
    private const Key PadB = Key.Joystick1;
    private const Key PadStart = Key.Joystick7;
    private const Key PadUp = Key.Joystick10;
    private const Key PadRight = Key.Joystick11;
    private const Key PadDown = Key.Joystick12;
    private const Key PadLeft = Key.Joystick13;

    private long processedFrame = -1;
    private Selectable? hovered;
    private Selectable? pressed;
    private FocusScope? activeScope;
    private Selectable? focused;
    private bool focusVisible;
    private Vector2 lastPointer;
    private readonly List<Selectable> candidates = new();
    private UiSystem? ui;
    private TouchInput? touch;

    /// <summary>The topmost open keyboard panel, as of the last pass.</summary>
    public FocusScope? ActiveScope => activeScope;

    /// <summary>The selectable Enter would press now (shown or not), as of the last pass.</summary>
    public Selectable? Focused => focused;

    public void Process(EngineCore engine)
    {
        if (processedFrame == engine.Time.FrameCount)
            return;
        processedFrame = engine.Time.FrameCount;
        // Both are the engine's for good: looked up once rather than every frame.
        ui ??= engine.Ui;
        touch ??= engine.TouchInput;
        var canvases = ui.Canvases;
        var input = engine.Input;
        var pointer = new Vector2(input.PointerX, input.PointerY);
        bool nested = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].Layout(pointer);
            nested |= canvases[i].Nested;
        }
        // With canvases inside canvases an element may be laid out twice; only the full test then sees
        // the values that stand.
        var target = nested ? HitTest(canvases, pointer) : TopmostHit(canvases);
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

        UpdateTouchButtons(engine, touch, canvases, pointer);

        // The mouse takes over from the keys: the ring goes until the next Tab or arrow.
        if (pointer != lastPointer || input.GetMouseButtonDown(0))
            focusVisible = false;
        lastPointer = pointer;
        ProcessKeys(input, canvases);
    }

    private void ProcessKeys(InputState input, IReadOnlyList<Canvas> canvases)
    {
        var scope = TopmostScope(canvases);
        if (scope != activeScope)
        {
            activeScope = scope;
            focused = null;
        }
        if (scope != null)
        {
            if (focused == null || !IsCandidate(focused, scope))
                focused = DefaultFocus(canvases, scope);
            if (input.GetKeyDown(Key.Tab))
                MoveInOrder(canvases, scope, input.GetKey(Key.ShiftLeft) || input.GetKey(Key.ShiftRight) ? -1 : 1);
            else if (scope.upDown && (input.GetKeyDown(Key.ArrowUp) || input.GetKeyDown(PadUp)))
                MoveTowards(canvases, scope, new Vector2(0, -1));
            else if (scope.upDown && (input.GetKeyDown(Key.ArrowDown) || input.GetKeyDown(PadDown)))
                MoveTowards(canvases, scope, new Vector2(0, 1));
            else if (scope.leftRight && (input.GetKeyDown(Key.ArrowLeft) || input.GetKeyDown(PadLeft)))
                MoveTowards(canvases, scope, new Vector2(-1, 0));
            else if (scope.leftRight && (input.GetKeyDown(Key.ArrowRight) || input.GetKeyDown(PadRight)))
                MoveTowards(canvases, scope, new Vector2(1, 0));
        }
        else
        {
            focused = null;
        }

        bool cancel = input.GetKeyDown(Key.Escape) || input.GetKeyDown(PadStart) || (scope != null && input.GetKeyDown(PadB));
        if (cancel)
            focusVisible = true;
        ShowFocus();

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(PadA))
        {
            if (focused != null)
                focused.OnPointerClick();
            else
                ClickKeyButton(input, canvases, scope, KeyRole.Submit);
        }
        if (cancel)
            ClickKeyButton(input, canvases, scope, KeyRole.Cancel);
        if (input.AnyKeyDown)
            ClickKeyButton(input, canvases, scope, KeyRole.Shortcut);
    }

    private void ShowFocus()
    {
        if (shownOn != null && (shownOn != focused || !focusVisible))
            shownOn.focusShown = false;
        shownOn = focusVisible ? focused : null;
        if (shownOn != null)
            shownOn.focusShown = true;
    }

    private Selectable? shownOn;

    private static FocusScope? TopmostScope(IReadOnlyList<Canvas> canvases)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var scopes = canvases[c].Scopes;
            for (int i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].IsOpen)
                    return scopes[i];
        }
        return null;
    }

    /// <summary>Whether the keys can reach it in this panel: shown, usable, and a button or toggle of it.</summary>
    private static bool IsCandidate(Selectable s, FocusScope scope) =>
        s is Button or Toggle && s.IsInteractable && (s.scope == scope || (scope.catchAll && s.scope == null));

    private void Collect(IReadOnlyList<Canvas> canvases, FocusScope scope)
    {
        candidates.Clear();
        for (int c = 0; c < canvases.Count; c++)
        {
            var elements = canvases[c].Elements;
            for (int i = 0; i < elements.Count; i++)
                if (elements[i] is Selectable s && IsCandidate(s, scope))
                    candidates.Add(s);
        }
    }

    private Selectable? DefaultFocus(IReadOnlyList<Canvas> canvases, FocusScope scope)
    {
        if (scope.firstFocus != null && scope.firstFocus.IsAlive && IsCandidate(scope.firstFocus, scope))
            return scope.firstFocus;
        Collect(canvases, scope);
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary>Tab: the next selectable in drawing order, round the end. The first press only shows the focus.</summary>
    private void MoveInOrder(IReadOnlyList<Canvas> canvases, FocusScope scope, int step)
    {
        if (!focusVisible)
        {
            focusVisible = true;
            return;
        }
        Collect(canvases, scope);
        if (candidates.Count == 0)
            return;
        int at = focused == null ? -1 : candidates.IndexOf(focused);
        if (at < 0)
            at = step > 0 ? candidates.Count - 1 : 0;
        focused = candidates[(at + step + candidates.Count) % candidates.Count];
    }

    /// <summary>An arrow: the nearest selectable that lies that way, favouring the ones in line. The first press only shows the focus.</summary>
    private void MoveTowards(IReadOnlyList<Canvas> canvases, FocusScope scope, Vector2 direction)
    {
        if (!focusVisible || focused == null)
        {
            focusVisible = true;
            return;
        }
        Collect(canvases, scope);
        var from = focused.rect.Center;
        var across = new Vector2(-direction.Y, direction.X);
        // Ones within 45° of the arrow come first; off-line ones only when nothing lies that way.
        Selectable? best = null;
        bool bestInLine = false;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == focused)
                continue;
            var d = s.rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f)
                continue;
            float off = MathF.Abs(Vector2.Dot(d, across));
            bool inLine = off <= along;
            float score = along + (2f * off);
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                bestScore = score;
                bestInLine = inLine;
                best = s;
            }
        }
        if (best != null)
            focused = best;
    }

    private static void UpdateTouchButtons(EngineCore engine, TouchInput touch, IReadOnlyList<Canvas> canvases, Vector2 pointer)
    {
        var input = engine.Input;
        touch.Clear();
        bool pointerDown = input.GetMouseButton(0);
        for (int c = 0; c < canvases.Count; c++)
        {
            var pads = canvases[c].TouchButtons;
            for (int i = 0; i < pads.Count; i++)
            {
                var b = pads[i];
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

    private static Selectable? TopmostHit(IReadOnlyList<Canvas> canvases)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c].PointerHit is { } e)
                return e as Selectable is { } s && s.IsInteractable ? s : null;
        }
        return null;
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
                // The rect first: most elements are nowhere near the pointer, and it needs no virtual call.
                if (!e.reachable || !e.rect.Contains(point) || !e.BlocksPointer)
                    continue;
                return e as Selectable is { } s && s.IsInteractable ? s : null;
            }
        }
        return null;
    }

    private enum KeyRole
    {
        Submit,
        Cancel,
        Shortcut,
    }

    private static void ClickKeyButton(InputState input, IReadOnlyList<Canvas> canvases, FocusScope? scope, KeyRole role)
    {
        // The topmost button that answers the key, so a dialog's Back wins over the menu's behind it;
        // with a panel open, only its own buttons answer.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var elements = canvases[c].Elements;
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                if (elements[i] is not Button b || !b.IsInteractable)
                    continue;
                bool answers = role switch
                {
                    KeyRole.Submit => b.submitOnEnter,
                    KeyRole.Cancel => b.cancelOnEscape,
                    _ => b.shortcut != Key.None && input.GetKeyDown(b.shortcut),
                };
                if (answers && (scope == null || IsCandidate(b, scope)))
                {
                    b.Click();
                    return;
                }
            }
        }
    }
}
