using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// Pointer and focus handling of all live canvases, run once a frame after input is polled.
/// Draw order (and so pointer priority, last on top): canvases by sort order, then tree order.
/// </summary>
public sealed class UiSystem
{
    // Sized for the busiest screens, so a panel first shown mid-drive grows no list.
    readonly List<Canvas> _canvases = new(32);
    readonly List<UiElement> _drawOrder = new(512);
    readonly List<UiButton> _focusable = new(128);
    UiButton? _pressTarget;
    UiSlider? _dragSlider;
    UiButton? _focus;

    public UiButton? Focused => _focus is { IsLive: true } ? _focus : null;

    /// <summary>Live elements in draw order, rebuilt every frame (renderers use the same order).</summary>
    public IReadOnlyList<UiElement> DrawOrder => _drawOrder;

    /// <summary>The pointer in reference units.</summary>
    public Vector2 Pointer { get; private set; }

    internal void Update(InputState input, SceneDirector scenes, float realDelta)
    {
        Canvas.LayoutVersion++;
        Collect(scenes);
        var (scale, offset) = Canvas.Fit(input.ScreenSize);
        Vector2 ToReference(Vector2 p) => (p - offset) / MathF.Max(scale, 1e-6f);
        Pointer = ToReference(input.MousePosition);

        for (int i = 0; i < _drawOrder.Count; i++)
            if (_drawOrder[i] is UiButton b) { b.Hovered = false; b.SinceClick += realDelta; }

        var top = TopAt(Pointer);
        if (top is UiButton hb && hb.Interactable && input.PointerActive) hb.Hovered = true;

        bool pressed = input.WasPressed(MouseButton.Left), released = input.WasReleased(MouseButton.Left);
        // Both inside one frame: a button that ends up down was released first (the end of an
        // earlier press) and pressed again; one that ends up up was a whole click.
        bool releaseFirst = pressed && released && input.IsDown(MouseButton.Left);
        var releasedAt = ToReference(input.ReleasedAt(MouseButton.Left));
        if (releaseFirst) { Release(releasedAt); released = false; }
        // Where the press happened, which the frame's pointer state may not have caught up with.
        var pressedAt = ToReference(input.PressedAt(MouseButton.Left));
        if (pressed)
        {
            input.PointerActive = true;
            var at = pressedAt == Pointer ? top : TopAt(pressedAt);
            _pressTarget = at as UiButton is { Interactable: true } pb ? pb : null;
            _dragSlider = at as UiSlider is { Interactable: true } sl ? sl : null;
            if (_pressTarget != null) SetFocus(null);
        }
        if (_dragSlider != null)
        {
            // A click inside one frame still sets the value where it landed.
            if ((input.IsDown(MouseButton.Left) || pressed) && _dragSlider.IsLive)
            {
                var r = _dragSlider.Rect;
                float x = input.IsDown(MouseButton.Left) ? Pointer.X : pressedAt.X;
                _dragSlider.Value = _dragSlider.MinValue + Math.Clamp((x - r.X) / MathF.Max(r.W, 1f), 0f, 1f) * (_dragSlider.MaxValue - _dragSlider.MinValue);
            }
            else _dragSlider = null;
        }
        for (int i = 0; i < _drawOrder.Count; i++)
            if (_drawOrder[i] is UiButton b) b.Held = b == _pressTarget && input.IsDown(MouseButton.Left) && b.IsLive && b.Rect.Contains(Pointer);
        if (released) Release(releasedAt);

        Navigate(input);
    }

    void Release(Vector2 at)
    {
        var target = _pressTarget;
        _pressTarget = null;
        if (target != null && target.IsLive && target.Rect.Contains(at) && TopAt(at) == target) target.Click();
    }

    void Navigate(InputState input)
    {
        _focusable.Clear();
        // A control drawn under a full-window panel that swallows the pointer cannot be clicked, so
        // the keys cannot reach it either: focus stays among the controls above the topmost such panel.
        for (int i = ModalStart(); i < _drawOrder.Count; i++)
            if (_drawOrder[i] is UiButton { Focusable: true, Interactable: true } b) _focusable.Add(b);
        // A button shown by this frame's click is live but not yet drawn: its focus waits for the next frame.
        if (_focus != null && !_focusable.Contains(_focus) && (!_focus.IsLive || _drawOrder.Contains(_focus))) SetFocus(null);
        if (_focusable.Count == 0) return;

        Vector2 dir = Vector2.Zero;
        if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight)) dir = new(1, 0);
        else if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) dir = new(0, -1);
        else if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown)) dir = new(0, 1);
        else if (input.WasPressed(Key.Tab)) { Cycle(input.IsDown(Key.LeftShift) ? -1 : 1); input.PointerActive = false; return; }

        if (dir != Vector2.Zero)
        {
            input.PointerActive = false;
            if (_focus == null) { SetFocus(FirstFocusable()); return; }
            var next = Nearest(_focus, dir);
            if (next != null) SetFocus(next);
            return;
        }
        // Alt+Enter is the window's full-screen key, not a click.
        bool altEnter = input.WasPressed(Key.Enter) && (input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt));
        if (((input.WasPressed(Key.Enter) && !altEnter) || input.WasPressed(PadButton.South)) && Focused is { } f) f.Click();
    }

    int ModalStart()
    {
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var e = _drawOrder[i];
            if (e is UiButton || !e.BlocksPointer) continue;
            var r = e.Rect;
            if (r.X <= 0.5f && r.Y <= 0.5f && r.X + r.W >= Canvas.ReferenceWidth - 0.5f && r.Y + r.H >= Canvas.ReferenceHeight - 0.5f) return i + 1;
        }
        return 0;
    }

    UiButton FirstFocusable()
    {
        UiButton best = _focusable[0];
        foreach (var b in _focusable)
        {
            var c = b.Rect.Center;
            var bc = best.Rect.Center;
            if (c.Y < bc.Y - 10 || (MathF.Abs(c.Y - bc.Y) <= 10 && c.X < bc.X)) best = b;
        }
        return best;
    }

    void Cycle(int step)
    {
        int i = _focus == null ? -1 : _focusable.IndexOf(_focus);
        i = ((i + step) % _focusable.Count + _focusable.Count) % _focusable.Count;
        SetFocus(_focusable[i]);
    }

    /// <summary>
    /// The button in the next row (or column) that way: nearest along the direction, and of those the
    /// one whose span lines up with this one's, so Down from a wide button reaches the row under it
    /// even when a lined-up button further down is straighter below.
    /// </summary>
    UiButton? Nearest(UiButton from, Vector2 dir)
    {
        var r0 = from.Rect;
        var c0 = r0.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _focusable)
        {
            if (b == from) continue;
            var r = b.Rect;
            var d = r.Center - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // The gap between the two spans across the direction, 0 where they overlap.
            float gap = dir.X != 0
                ? MathF.Max(0f, MathF.Max(r.Y - (r0.Y + r0.H), r0.Y - (r.Y + r.H)))
                : MathF.Max(0f, MathF.Max(r.X - (r0.X + r0.W), r0.X - (r.X + r.W)));
            if (gap > along * 3f) continue;
            float score = along + gap * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    public void SetFocus(UiButton? b)
    {
        if (_focus != null) _focus.Focused = false;
        _focus = b;
        if (b != null) b.Focused = true;
    }

    /// <summary>The topmost element under a point that takes the pointer (buttons, sliders, blocking panels).</summary>
    public UiElement? TopAt(Vector2 p)
    {
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var e = _drawOrder[i];
            bool takes = e.BlocksPointer || e is UiButton || e is UiSlider { Interactable: true };
            if (takes && e.Rect.Contains(p)) return e;
        }
        return null;
    }

    void Collect(SceneDirector scenes)
    {
        _canvases.Clear();
        if (scenes.Active != null) AddCanvases(scenes.Active);
        AddCanvases(scenes.Persistent);
        // Insertion sort: stable, allocation-free, and canvases are few.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _drawOrder.Clear();
        foreach (var c in _canvases) Walk(c.Owner);
    }

    void AddCanvases(Scene s)
    {
        var list = s.CanvasList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsLive) _canvases.Add(list[i]);
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.Enabled) _drawOrder.Add(e);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.GetComponent<Canvas>() == null) Walk(child);
        }
    }
}
