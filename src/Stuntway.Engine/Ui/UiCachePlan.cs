using System.Runtime.CompilerServices;

namespace Stuntway.Engine;

/// <summary>
/// Which widgets of the draw order a backend may draw from a cached layer, and when that layer is
/// stale. Each frame the backend hands over every widget in draw order with a fingerprint of what
/// it draws (content, colour, position, alpha, focus) and its bounds in pixels. A widget whose
/// fingerprint has held for <see cref="SettleFrames"/> frames is cached, unless it overlaps a live
/// widget drawn before it (it must stay above that one); the rest are drawn live over the layer.
/// The layer is redrawn when the cached set, one of their fingerprints or the screen changes.
/// </summary>
public sealed class UiCachePlan
{
    /// <summary>
    /// Two seconds: a timer that changes once a second stays live instead of redrawing the layer twice a second.
    /// </summary>
    public const int SettleFrames = 120;

    UiElement?[] _elements = new UiElement?[256];
    ulong[] _prints = new ulong[256];
    int[] _quiet = new int[256];
    UiRect[] _bounds = new UiRect[256];
    bool[] _live = new bool[256];
    UiRect[] _regions = new UiRect[64];
    int _count, _lastCount, _regionCount;
    ulong _screen, _key;
    bool _forced = true;

    /// <summary>Off, every widget is live and the layer is never drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Times the layer was drawn, and widgets drawn from it in the last frame (the bench reports them).</summary>
    public int Redraws { get; private set; }
    public int CachedCount { get; private set; }

    /// <summary>Pixels the layer covers on screen (the regions' area).</summary>
    public float RegionPixels { get; private set; }

    /// <summary>Widgets added this frame.</summary>
    public int Count => _count;

    /// <summary>The cached layer must be drawn again this frame before it is shown.</summary>
    public bool Redraw { get; private set; }

    /// <summary>Disjoint whole-pixel rectangles that cover every cached widget: the parts of the layer to show.</summary>
    public ReadOnlySpan<UiRect> Regions => _regions.AsSpan(0, _regionCount);

    /// <summary>Whether the widget added <paramref name="index"/>-th this frame comes from the layer.</summary>
    public bool IsCached(int index) => !_live[index];

    /// <summary>The layer's pixels are gone (a new target, a lost context): draw it again.</summary>
    public void Invalidate() => _forced = true;

    public void Begin(int screenW, int screenH, float uiScale)
    {
        _count = 0;
        _screen = (ulong)HashCode.Combine(screenW, screenH, uiScale);
    }

    public void Add(UiElement element, ulong fingerprint, UiRect bounds)
    {
        int i = _count++;
        if (i == _elements.Length) Grow();
        if (ReferenceEquals(_elements[i], element) && _prints[i] == fingerprint)
        {
            if (_quiet[i] < SettleFrames) _quiet[i]++;
        }
        else
        {
            _elements[i] = element;
            _prints[i] = fingerprint;
            _quiet[i] = 0;
        }
        _bounds[i] = bounds;
    }

    public void End()
    {
        for (int i = _count; i < _lastCount; i++) _elements[i] = null;
        _lastCount = _count;
        var key = new HashCode();
        key.Add(_screen);
        int cached = 0;
        for (int i = 0; i < _count; i++)
        {
            bool live = _quiet[i] < SettleFrames || !Enabled;
            for (int j = 0; j < i && !live; j++)
                if (_live[j] && Overlap(_bounds[j], _bounds[i])) live = true;
            _live[i] = live;
            if (live) continue;
            cached++;
            key.Add(i);
            key.Add(RuntimeHelpers.GetHashCode(_elements[i]!));
            key.Add(_prints[i]);
        }
        ulong k = cached == 0 ? 0 : (ulong)key.ToHashCode() | 1;
        Redraw = cached > 0 && (k != _key || _forced);
        if (Redraw) { _forced = false; Redraws++; }
        CachedCount = cached;
        _key = k;
        BuildRegions();
    }

    void BuildRegions()
    {
        _regionCount = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_live[i]) continue;
            var b = _bounds[i];
            var r = new UiRect(MathF.Floor(b.X), MathF.Floor(b.Y), 0, 0);
            r = r with { W = MathF.Ceiling(b.X + b.W) - r.X, H = MathF.Ceiling(b.Y + b.H) - r.Y };
            if (r.W <= 0 || r.H <= 0) continue;
            if (_regionCount == _regions.Length) Array.Resize(ref _regions, _regions.Length * 2);
            _regions[_regionCount++] = r;
        }
        // Overlapping rectangles would show the layer twice there: merge them until none overlap.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int a = 0; a < _regionCount; a++)
                for (int b = a + 1; b < _regionCount; b++)
                {
                    if (!Overlap(_regions[a], _regions[b])) continue;
                    _regions[a] = Union(_regions[a], _regions[b]);
                    _regions[b] = _regions[--_regionCount];
                    merged = true;
                    b = a;
                }
        }
        float area = 0f;
        for (int i = 0; i < _regionCount; i++) area += _regions[i].W * _regions[i].H;
        RegionPixels = area;
    }

    static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    static UiRect Union(UiRect a, UiRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.X + a.W, b.X + b.W) - x, MathF.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    void Grow()
    {
        int n = _elements.Length * 2;
        Array.Resize(ref _elements, n);
        Array.Resize(ref _prints, n);
        Array.Resize(ref _quiet, n);
        Array.Resize(ref _bounds, n);
        Array.Resize(ref _live, n);
    }

    /// <summary>
    /// Everything a widget's look depends on besides its rectangle and alpha on screen (which the
    /// caller passes in, after its ancestors' scaling and dimming): its kind, colours, shape, fill,
    /// outline, text, hover, hold and focus, and <paramref name="animation"/> for what moves by itself.
    /// </summary>
    public static ulong Fingerprint(UiElement e, UiRect onScreen, float alpha, float animation = 0f)
    {
        var h = new HashCode();
        h.Add(onScreen);
        h.Add(alpha);
        h.Add(animation);
        h.Add(e.LayoutScale);
        switch (e)
        {
            case UiImage img:
                h.Add(img.Color); h.Add(img.Shape); h.Add(img.Icon); h.Add(img.CornerRadius);
                h.Add(img.Outline); h.Add(img.OutlineColor); h.Add(img.FillAmount); h.Add(img.FillMethod);
                h.Add(img.GradientBottom);
                if (img is UiButton b)
                {
                    h.Add(b.Interactable); h.Add(b.Hovered); h.Add(b.Held); h.Add(b.Focused); h.Add(b.HoverTint);
                }
                break;
            case UiText t:
                h.Add(t.Text); h.Add(t.FontSize); h.Add(t.Color); h.Add(t.Align); h.Add(t.Bold); h.Add(t.Shadow);
                break;
            case UiSlider s:
                h.Add(s.Normalized); h.Add(s.BackColor); h.Add(s.FillColor); h.Add(s.HandleColor); h.Add(s.ShowHandle);
                break;
        }
        h.Add(e.GetType());
        return (ulong)(uint)h.ToHashCode() | ((ulong)(uint)HashCode.Combine(onScreen.X, onScreen.Y, alpha, e.GetType()) << 32);
    }
}
