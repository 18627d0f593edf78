using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// Root of a 2D overlay. Children with UI elements are laid out in reference units of
/// 1280 x 720, scaled uniformly to fit the window and centred.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher draws on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>False keeps this canvas at its designed size whatever <see cref="UiScale"/> says.</summary>
    public bool FollowsUiScale { get; set; } = true;

    static float _uiScale = 1f;

    /// <summary>
    /// The player's UI scale, 1 to 2: every widget placed straight on a canvas (or on a full-screen
    /// stretched root) grows by it about its anchor point, children with it, as far as the 1280 x 720
    /// reference area allows; a panel that would leave the screen grows only until it touches the edge.
    /// </summary>
    public static float UiScale
    {
        get => _uiScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
            if (v == _uiScale) return;
            _uiScale = v;
            LayoutVersion++;
        }
    }

    /// <summary>Grows every frame and at every scale change: how far each panel may grow is worked out once per version.</summary>
    internal static long LayoutVersion { get; set; }

    /// <summary>Pixel scale and offset of the reference area in a window of the given size.</summary>
    public static (float Scale, Vector2 Offset) Fit(Vector2 screen)
    {
        float s = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        return (s, new Vector2((screen.X - ReferenceWidth * s) * 0.5f, (screen.Y - ReferenceHeight * s) * 0.5f));
    }

    /// <summary>
    /// A rectangle in reference units to window pixels. With <paramref name="fills"/>, one that covers
    /// the whole reference area (a shade, a backdrop) covers the whole window: in a window of another
    /// shape than 16:9 the reference area is a band, and a shade kept to it would leave bright strips beside it.
    /// </summary>
    public static UiRect ToWindow(UiRect r, Vector2 screen, bool fills = false)
    {
        var (s, o) = Fit(screen);
        var p = new UiRect(r.X * s + o.X, r.Y * s + o.Y, r.W * s, r.H * s);
        if (!fills || !CoversReference(r)) return p;
        float x0 = MathF.Min(p.X, 0f), y0 = MathF.Min(p.Y, 0f);
        return new UiRect(x0, y0, MathF.Max(p.X + p.W, screen.X) - x0, MathF.Max(p.Y + p.H, screen.Y) - y0);
    }

    /// <summary>Whether a rectangle in reference units covers the whole reference area.</summary>
    public static bool CoversReference(UiRect r) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.X + r.W >= ReferenceWidth - 0.5f && r.Y + r.H >= ReferenceHeight - 0.5f;
}

/// <summary>A rectangle in reference units: X, Y of the top-left corner, width, height.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
}

/// <summary>
/// Any UI widget. Placed by an anchor point in its parent's rectangle (0,0 top-left, 1,1
/// bottom-right), a pivot in its own rectangle, an offset and a size, all in reference units.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Stretch to the parent's rectangle, inset by <see cref="Offset"/> on every side (Size is ignored).</summary>
    public bool Stretch { get; set; }

    /// <summary>Multiplies the drawn size around the centre (press and pop animations).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Multiplies the element's and its children's alpha.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Blocks pointer clicks on elements under it (panels do).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Rectangle in reference units, derived from the parents (and the UI scale) each time it is asked.</summary>
    public UiRect Rect => Layout().Rect;

    /// <summary>The UI scale this element is laid out at: <see cref="Canvas.UiScale"/>, or less for a panel that fits only so.</summary>
    public float LayoutScale => Canvas.UiScale == 1f ? 1f : Layout().K;

    float _fit = 1f;
    long _fitVersion = -1;

    /// <summary>
    /// Rectangle, scale and whether it spans the screen: a full-screen root passes the screen on to
    /// its children, which then scale about their anchors; inside a scaled widget everything takes
    /// its scale, so a panel's layout only grows and never changes shape.
    /// </summary>
    (UiRect Rect, float K, bool Full) Layout()
    {
        UiRect pr;
        float pk;
        bool full;
        if (ParentElement(Owner.Parent, out var canvas) is { } pe) (pr, pk, full) = pe.Layout();
        else
        {
            (pr, pk, full) = (new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight), 1f, true);
            if (canvas is { FollowsUiScale: false })
            {
                // Laid out at its designed size: a stretch or a plain placement, both at scale 1.
                if (Stretch) return (new UiRect(Offset.X, Offset.Y, pr.W - 2 * Offset.X, pr.H - 2 * Offset.Y), 1f, false);
                float bx = pr.W * Anchor.X + Offset.X, by = pr.H * Anchor.Y + Offset.Y;
                return (new UiRect(bx - Size.X * Pivot.X, by - Size.Y * Pivot.Y, Size.X, Size.Y), 1f, false);
            }
        }
        if (Stretch)
        {
            float sk = full ? 1f : pk;
            return (new UiRect(pr.X + Offset.X * sk, pr.Y + Offset.Y * sk, pr.W - 2 * Offset.X * sk, pr.H - 2 * Offset.Y * sk), sk, full);
        }
        float k = full ? FitScale(pr) : pk;
        float ax = pr.X + pr.W * Anchor.X + Offset.X * k;
        float ay = pr.Y + pr.H * Anchor.Y + Offset.Y * k;
        return (new UiRect(ax - Size.X * k * Pivot.X, ay - Size.Y * k * Pivot.Y, Size.X * k, Size.Y * k), k, false);
    }

    static UiElement? ParentElement(SceneObject? p, out Canvas? canvas)
    {
        canvas = null;
        for (; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiElement>() is { } e) return e;
            if (p.GetComponent<Canvas>() is { } c) { canvas = c; break; }
        }
        return null;
    }

    /// <summary>
    /// The scale of a widget placed on the screen: the UI scale, less if its shown part (itself and
    /// its active children) would leave the reference area or run into a neighbour it stood clear
    /// of at scale 1; never below 1. Everything in a widget is linear in its scale about its anchor
    /// point, so its extent at scale 1 gives the answers. Worked out for all neighbours at once.
    /// </summary>
    float FitScale(UiRect parent)
    {
        float want = Canvas.UiScale;
        if (want == 1f) return 1f;
        if (_fitVersion == Canvas.LayoutVersion) return _fit;
        FitGroup(parent, want);
        return _fit;
    }

    // Main thread only, reused so a scaled frame allocates nothing.
    static readonly List<UiElement> Group = new();
    static readonly List<(Vector2 A, Vector2 Min, Vector2 Max)> Extents = new();

    void FitGroup(UiRect parent, float want)
    {
        Group.Clear();
        Extents.Clear();
        // Every widget placed on the screen in this canvas, through full-screen roots and plain objects.
        var top = Owner;
        while (top.Parent != null && top.GetComponent<Canvas>() == null) top = top.Parent;
        if (Owner.GetComponent<Canvas>() != null || top.GetComponent<Canvas>() == null) Group.Add(this);
        else CollectPlaced(top);
        if (!Group.Contains(this)) Group.Add(this);
        long version = Canvas.LayoutVersion;
        // Tentative: the children measured below read it.
        foreach (var e in Group) { e._fitVersion = version; e._fit = want; }
        foreach (var e in Group)
        {
            var pr = e == this ? parent : ParentElement(e.Owner.Parent, out _)?.Rect ?? new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            var a = new Vector2(pr.X + pr.W * e.Anchor.X, pr.Y + pr.H * e.Anchor.Y);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            Extent(e.Owner, ref min, ref max);
            min = (min - a) / want;
            max = (max - a) / want;
            float k = want;
            if (min.X < 0f) k = MathF.Min(k, a.X / -min.X);
            if (min.Y < 0f) k = MathF.Min(k, a.Y / -min.Y);
            if (max.X > 0f) k = MathF.Min(k, (Canvas.ReferenceWidth - a.X) / max.X);
            if (max.Y > 0f) k = MathF.Min(k, (Canvas.ReferenceHeight - a.Y) / max.Y);
            e._fit = Math.Clamp(k, 1f, want);
            Extents.Add((a, min, max));
        }
        // Neighbours that stood apart at scale 1 stay apart: a pair that would meet takes the smaller
        // scale of the two and no more than the scale at which, grown alike, they would touch.
        for (int pass = 0; pass < 12; pass++)
        {
            bool changed = false;
            for (int i = 0; i < Group.Count; i++)
                for (int j = i + 1; j < Group.Count; j++)
                {
                    var (ai, mini, maxi) = Extents[i];
                    var (aj, minj, maxj) = Extents[j];
                    if (Backdrop(mini, maxi) || Backdrop(minj, maxj)) continue;
                    float ki = Group[i]._fit, kj = Group[j]._fit;
                    // Like widgets side by side (a row of level buttons) keep one size.
                    bool alike = Group[i].Owner.Parent == Group[j].Owner.Parent && Group[i].Size == Group[j].Size && Group[i].GetType() == Group[j].GetType();
                    if (alike && ki != kj) { Group[i]._fit = Group[j]._fit = MathF.Min(ki, kj); changed = true; continue; }
                    if (!Apart(ai, mini, maxi, 1f, aj, minj, maxj, 1f) || Apart(ai, mini, maxi, ki, aj, minj, maxj, kj)) continue;
                    float k = MathF.Max(1f, MathF.Min(MathF.Min(ki, kj), Touching(ai, mini, maxi, aj, minj, maxj)));
                    if (k < ki) { Group[i]._fit = k; changed = true; }
                    if (k < kj) { Group[j]._fit = k; changed = true; }
                }
            if (!changed) break;
        }
        Group.Clear();
        Extents.Clear();
    }

    static void CollectPlaced(SceneObject o)
    {
        for (int c = 0; c < o.ChildCount; c++)
        {
            var child = o.GetChild(c);
            if (!child.ActiveSelf || child.GetComponent<Canvas>() != null) continue;
            bool placed = false;
            var comps = child.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiElement { Enabled: true } e)
                {
                    if (!e.Stretch) { Group.Add(e); placed = true; }
                }
            if (!placed) CollectPlaced(child);
        }
    }

    /// <summary>A band across the whole screen (a vignette, a shade) lies under the rest by design.</summary>
    static bool Backdrop(Vector2 min, Vector2 max) =>
        max.X - min.X >= Canvas.ReferenceWidth - 0.5f || max.Y - min.Y >= Canvas.ReferenceHeight - 0.5f;

    static bool Apart(Vector2 ai, Vector2 mini, Vector2 maxi, float ki, Vector2 aj, Vector2 minj, Vector2 maxj, float kj)
    {
        const float Gap = 0.5f;
        return ai.X + maxi.X * ki <= aj.X + minj.X * kj + Gap || aj.X + maxj.X * kj <= ai.X + mini.X * ki + Gap
            || ai.Y + maxi.Y * ki <= aj.Y + minj.Y * kj + Gap || aj.Y + maxj.Y * kj <= ai.Y + mini.Y * ki + Gap;
    }

    /// <summary>The largest common scale at which two widgets apart at scale 1 are still apart along some side.</summary>
    static float Touching(Vector2 ai, Vector2 mini, Vector2 maxi, Vector2 aj, Vector2 minj, Vector2 maxj)
    {
        float best = 1f;
        // Each side: a + k * edge <= b + k * edge', i.e. k * (edge - edge') <= b - a.
        void Side(float a, float edgeA, float b, float edgeB)
        {
            float room = b - a, grow = edgeA - edgeB;
            if (a + edgeA > b + edgeB + 0.5f) return; // not apart on this side at scale 1
            best = MathF.Max(best, grow <= 0f ? float.MaxValue : room / grow);
        }
        Side(ai.X, maxi.X, aj.X, minj.X);
        Side(aj.X, maxj.X, ai.X, mini.X);
        Side(ai.Y, maxi.Y, aj.Y, minj.Y);
        Side(aj.Y, maxj.Y, ai.Y, mini.Y);
        return best;
    }

    static void Extent(SceneObject o, ref Vector2 min, ref Vector2 max)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement { Enabled: true } e)
            {
                var r = e.Rect;
                min = Vector2.Min(min, new Vector2(r.X, r.Y));
                max = Vector2.Max(max, new Vector2(r.X + r.W, r.Y + r.H));
            }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.ActiveSelf && c.GetComponent<Canvas>() == null) Extent(c, ref min, ref max);
        }
    }

    /// <summary>Product of this and the parents' alpha.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<UiElement>() is { } e) a *= e.Alpha;
            return a;
        }
    }

    /// <summary>Places the element: anchor and pivot the same point, e.g. (0.5, 0) for top centre.</summary>
    public T At<T>(Vector2 anchor, Vector2 offset, Vector2 size) where T : UiElement
    {
        Anchor = anchor; Pivot = anchor; Offset = offset; Size = size;
        return (T)this;
    }
}

/// <summary>Icons drawn from primitives by the renderer.</summary>
public enum UiIcon
{
    None, Heart, Coin, Diamond, Lock, Star, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Pause, Play, Home,
    Restart, Next, SoundOn, SoundOff, Music, Gear, Cart, Check, Cross, Share, Steering, Pedal, Nitro, Camera, Trophy, Flag, Clock, Gift,
}

public enum UiShape { Rect, Rounded, Circle, Icon }

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A coloured shape or icon; <see cref="FillAmount"/> draws only part of it (bars, timers).</summary>
public class UiImage : UiElement
{
    float _fill = 1f;

    public Rgba Color { get; set; } = Rgba.White;
    public UiShape Shape { get; set; } = UiShape.Rounded;
    public UiIcon Icon { get; set; }

    /// <summary>Reference units; for Rounded.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Optional outline in reference units (0 = none).</summary>
    public float Outline { get; set; }
    public Rgba OutlineColor { get; set; } = Rgba.White;

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Vertical gradient: the colour at the bottom edge (null = flat).</summary>
    public Rgba? GradientBottom { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines, split at '\n') of text.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>Reference units (pixels at 720p).</summary>
    public float FontSize { get; set; } = 28f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>A soft dark shadow behind the glyphs for legibility over 3D.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>
/// A clickable image. Click handlers run on release over the button, or on Enter / the gamepad's
/// south button while it has the keyboard focus. Not interactable: drawn dimmed, ignores input.
/// </summary>
public sealed class UiButton : UiImage
{
    readonly List<Action> _handlers = new();

    public UiButton() { BlocksPointer = true; }

    public bool Interactable { get; set; } = true;

    /// <summary>Takes part in arrow-key / gamepad focus navigation.</summary>
    public bool Focusable { get; set; } = true;

    public Rgba HoverTint { get; set; } = new(255, 255, 255, 40);

    public bool Hovered { get; internal set; }

    /// <summary>Pointer held down on it (on-screen driving buttons read this every frame).</summary>
    public bool Held { get; internal set; }

    public bool Focused { get; internal set; }

    /// <summary>Seconds since the last click, for the press animation.</summary>
    public float SinceClick { get; internal set; } = 10f;

    public event Action Clicked
    {
        add => _handlers.Add(value);
        remove => _handlers.Remove(value);
    }

    public void AddHandler(Action a) => _handlers.Add(a);

    public void ClearHandlers() => _handlers.Clear();

    public int HandlerCount => _handlers.Count;

    /// <summary>Runs the handlers as a click would; does nothing when not interactable or not live.</summary>
    public bool Click()
    {
        if (!Interactable || !IsLive) return false;
        SinceClick = 0f;
        // Copy: a handler may add or remove handlers or load a scene.
        var copy = _handlers.ToArray();
        foreach (var h in copy)
        {
            try { h(); }
            catch (Exception e) { EngineHost.ReportScriptError(this, "click handler", e); }
        }
        return true;
    }
}

/// <summary>A bar with a value between <see cref="MinValue"/> and <see cref="MaxValue"/>; draggable when interactable.</summary>
public sealed class UiSlider : UiElement
{
    float _value;
    float _max = 1f;

    public float MinValue { get; set; }

    public float MaxValue
    {
        get => _max;
        set => _max = float.IsFinite(value) ? value : 1f;
    }

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MathF.Max(MinValue, _max)) : MinValue;
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0 to 1 along the bar.</summary>
    public float Normalized => _max > MinValue ? (_value - MinValue) / (_max - MinValue) : 0f;

    public bool Interactable { get; set; }
    public Rgba BackColor { get; set; } = new(255, 255, 255, 60);
    public Rgba FillColor { get; set; } = Rgba.Hex(0xFFB300);
    public Rgba HandleColor { get; set; } = Rgba.White;
    public bool ShowHandle { get; set; }

    public event Action<float>? ValueChanged;
}
