using System.Numerics;
using Raylib_cs;
using Stuntway.Engine;
using Color = Raylib_cs.Color;

namespace Stuntway.Raylib;

/// <summary>
/// Draws the live UI (the UI system's draw order) over the 3D view: reference units scaled by
/// <see cref="Canvas.Fit"/>; each element's and its ancestors' <see cref="UiElement.Scale"/> (and
/// the button press animation) scale it about their centres; alpha multiplies down the tree.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Focus ring colour: bright, and outlined in dark so it shows on light and dark buttons.</summary>
    static readonly Color FocusColor = new(255, 214, 64, 255);

    readonly FontCache _fonts = new();
    readonly Dictionary<UiText, TextLayout> _layouts = new();
    Scene? _layoutScene;
    float _fit;
    Vector2 _screen;
    double _time;

    public void Render(EngineHost host, int screenW, int screenH, double now)
    {
        var order = host.Ui.DrawOrder;
        if (order.Count == 0) return;
        _screen = new Vector2(screenW, screenH);
        (_fit, _) = Canvas.Fit(_screen);
        if (host.Scenes.Active != _layoutScene)
        {
            // Text elements of an unloaded scene are gone; keep only the keep-alive ones.
            _layoutScene = host.Scenes.Active;
            if (_layouts.Count > 0) PruneLayouts();
            if (_layoutScene != null) LoadFontsOf(_layoutScene);
        }
        _time = now;
        Plan(order, screenW, screenH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (_plan.Redraw) DrawLayer(order, screenW, screenH);
        Rlgl.EnableColorBlend();
        if (_plan.Regions.Length > 0 && !DrawTrials.Is("ui-layer-off")) ShowLayer(screenH);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Shapes2D.UseDefaultTexture();
        for (int i = 0; i < order.Count; i++)
            if (!_plan.IsCached(i) && !DrawTrials.Is("ui-live-off")) Draw(order[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void Draw(UiElement e)
    {
        switch (e)
        {
            case UiButton b: DrawButton(b); break;
            case UiImage img: DrawImage(img, img.Color, Transform(img, out float sc, fillsWindow: true), sc, img.EffectiveAlpha * InheritedDim(img)); break;
            case UiText t: DrawText(t); break;
            case UiSlider s: DrawSlider(s); break;
        }
    }

    // Widgets that did not change for a while are drawn once into a layer of the window's size and
    // shown from it: a HUD's soft-edged panels are thousands of triangles, each costing setup under
    // software GL, while a few textured rectangles cost their pixels only.
    readonly UiCachePlan _plan = new();
    internal UiCachePlan CachePlan => _plan;
    internal bool CacheOn { get => _plan.Enabled; set => _plan.Enabled = value; }
    RenderTexture2D _layer;

    /// <summary>
    /// Fingerprint and pixel bounds of every widget. The bounds are generous: what a widget draws
    /// outside them (a focus ring, a shadow, a handle) would be lost from the layer or drawn in the
    /// wrong order over it.
    /// </summary>
    void Plan(IReadOnlyList<UiElement> order, int screenW, int screenH)
    {
        _plan.Begin(screenW, screenH, _fit);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            // Same placement as the draw: a whole-area picture covers the whole window.
            var r = Transform(e, out float scale, fillsWindow: e is UiImage);
            float alpha = e.EffectiveAlpha * InheritedDim(e);
            float animation = 0f;
            float pad = MathF.Max(3f, 4f * _fit);
            switch (e)
            {
                case UiButton b:
                    if (b.Focused) { animation = MathF.Sin((float)(_time * 6.0)); pad += 10f * _fit; }
                    pad += b.Outline * scale * b.LayoutScale;
                    break;
                case UiImage img:
                    pad += img.Outline * scale * img.LayoutScale;
                    break;
                case UiText t when !string.IsNullOrEmpty(t.Text):
                    // Text may run past its rectangle; its shadow is offset by a few pixels.
                    int px = PixelSize(t);
                    float k = scale / _fit;
                    if (!_layouts.TryGetValue(t, out var layout)) _layouts[t] = layout = new TextLayout();
                    layout.Update(t.Text, px, t.Bold, _fonts.Get(t.Bold, px));
                    float w = 0f;
                    for (int l = 0; l < layout.Count; l++) w = MathF.Max(w, layout.Widths[l] * k);
                    float blockH = px * k * (1.18f * (layout.Count - 1) + 1f);
                    pad += px * k * 0.1f;
                    float overX = MathF.Max(0f, w - r.Width), overY = MathF.Max(0f, blockH - r.Height) * 0.5f;
                    r = new Rectangle(r.X - overX, r.Y - overY, r.Width + 2f * overX, r.Height + 2f * overY);
                    break;
                case UiSlider:
                    pad += MathF.Max(r.Height * 0.85f, 6f * _fit) * 1.2f;
                    break;
            }
            var onScreen = new UiRect(r.X, r.Y, r.Width, r.Height);
            // What draws nothing (layout containers, faded-out widgets) must not make the layer show its area.
            if (DrawsNothing(e, alpha)) pad = -MathF.Max(r.Width, r.Height);
            var bounds = new UiRect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
            _plan.Add(e, UiCachePlan.Fingerprint(e, onScreen, alpha, animation), Clip(bounds, screenW, screenH));
        }
        _plan.End();
        // Made with the first UI frame and on a resize, not when a panel first settles mid-drive.
        if (_layer.Texture.Width != screenW || _layer.Texture.Height != screenH)
        {
            if (_layer.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib_cs.Raylib.LoadRenderTexture(screenW, screenH);
            _plan.Invalidate();
            _plan.End();
        }
    }

    static bool DrawsNothing(UiElement e, float alpha)
    {
        if (alpha <= 0.002f) return true;
        switch (e)
        {
            case UiButton b when b.Hovered || b.Held || b.Focused: return false;
            case UiImage img:
                if (img.FillAmount <= 0f) return true;
                if (img.Outline > 0f && img.Shape != UiShape.Icon) return false;
                return img.Color.A == 0 && (img.GradientBottom?.A ?? 0) == 0;
            case UiText t: return string.IsNullOrEmpty(t.Text);
            default: return false;
        }
    }

    static UiRect Clip(UiRect r, int w, int h)
    {
        float x0 = MathF.Max(0f, r.X), y0 = MathF.Max(0f, r.Y);
        float x1 = MathF.Min(w, r.X + MathF.Max(0f, r.W)), y1 = MathF.Min(h, r.Y + MathF.Max(0f, r.H));
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The cached widgets in draw order into the layer, with colour premultiplied by alpha and alpha
    /// accumulated as coverage, so showing the layer with premultiplied blending gives the pixels
    /// drawing them straight onto the view gives.
    /// </summary>
    void DrawLayer(IReadOnlyList<UiElement> order, int screenW, int screenH)
    {
        Raylib_cs.Raylib.BeginTextureMode(_layer);
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.EnableColorBlend();
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Shapes2D.UseDefaultTexture();
        for (int i = 0; i < order.Count; i++)
            if (_plan.IsCached(i)) Draw(order[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    void ShowLayer(int screenH)
    {
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var tex = _layer.Texture;
        foreach (var r in _plan.Regions)
        {
            // The layer's rows run bottom to top: a negative height flips the source.
            var src = new Rectangle(r.X, tex.Height - r.Y - r.H, r.W, -r.H);
            if (DrawTrials.Is("ui-layer-tiny")) { Raylib_cs.Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, 2, 2), Vector2.Zero, 0f, Color.White); continue; }
            Raylib_cs.Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Rasterises the sizes of every text of a new scene, shown or not, in its first frame: an atlas
    /// takes 5-15 ms, and made on first showing it stalled the frame a banner or a panel came up in.
    /// Each text's layout is made here too, so a panel first shown mid-drive allocates nothing.
    /// </summary>
    void LoadFontsOf(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<UiText>() is not { } t) continue;
            if (!_layouts.TryGetValue(t, out var layout)) _layouts[t] = layout = new TextLayout();
            if (_fonts.Full) continue;
            // Laid out once with the text it has now, its line buffers fit it when it is first shown.
            int px = PixelSize(t);
            var font = _fonts.Get(t.Bold, px);
            if (!string.IsNullOrEmpty(t.Text)) layout.Update(t.Text, px, t.Bold, font);
        }
    }

    /// <summary>The pixel size a text's atlas is made at: its font size and layout scale fitted to the window, without animation.</summary>
    int PixelSize(UiText t) => Math.Max(1, (int)MathF.Round(t.FontSize * t.LayoutScale * _fit));

    void PruneLayouts()
    {
        List<UiText>? dead = null;
        foreach (var t in _layouts.Keys)
            if (t.Owner == null || t.Owner.IsDestroyed) (dead ??= new()).Add(t);
        if (dead != null) foreach (var t in dead) _layouts.Remove(t);
    }

    /// <summary>The element's rectangle in window pixels after its own and its ancestors' scaling.</summary>
    /// <remarks><paramref name="fillsWindow"/>: a picture over the whole reference area (a shade) covers the whole window.</remarks>
    Rectangle Transform(UiElement e, out float scale, bool fillsWindow = false)
    {
        var r = e.Rect;
        float s = 1f;
        Vector2 t = Vector2.Zero;
        for (var o = e.Owner; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiElement>() is not { } a) { if (o.GetComponent<Canvas>() != null) break; continue; }
            float k = a.Scale * PressScale(a);
            if (k == 1f) continue;
            var c = a.Rect.Center;
            // p' = c + (p - c) * k, applied after what is already composed.
            s *= k;
            t = c + (t - c) * k;
        }
        scale = s * _fit;
        var placed = new UiRect(r.X * s + t.X, r.Y * s + t.Y, r.W * s, r.H * s);
        var w = Canvas.ToWindow(placed, _screen, fillsWindow);
        return new Rectangle(w.X, w.Y, w.W, w.H);
    }

    static float PressScale(UiElement e)
    {
        if (e is not UiButton b || !b.Interactable) return 1f;
        if (b.Held) return 0.94f;
        const float length = 0.22f;
        if (b.SinceClick < length) return 1f - 0.07f * MathF.Sin(MathF.PI * b.SinceClick / length);
        return 1f;
    }

    /// <summary>Children of a button that is not interactable are dimmed with it.</summary>
    static float InheritedDim(UiElement e)
    {
        for (var o = e.Owner.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiButton>() is { Interactable: false }) return 0.5f;
        return 1f;
    }

    static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    void DrawButton(UiButton b)
    {
        var rect = Transform(b, out float scale);
        float alpha = b.EffectiveAlpha * InheritedDim(b);
        var color = b.Color;
        if (!b.Interactable)
        {
            color = Rgba.Lerp(color, new Rgba(120, 124, 130, color.A), 0.55f);
            alpha *= 0.6f;
        }
        DrawImage(b, color, rect, scale, alpha);
        if (b.Hovered || b.Held)
        {
            var tint = b.HoverTint;
            var c = b.Held ? tint with { A = (byte)Math.Min(255, tint.A * 2) } : tint;
            Fill(b, rect, ToColor(c, alpha), ToColor(c, alpha), scale);
        }
        if (b.Focused)
        {
            float pulse = 0.75f + 0.25f * MathF.Sin((float)(_time * 6.0));
            float grow = 5f * _fit, thick = 3f * _fit;
            var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
            float radius = Radius(b, rect, scale) + grow;
            if (b.Shape == UiShape.Circle || b.Shape == UiShape.Icon) radius = MathF.Min(ring.Width, ring.Height) * 0.5f;
            Shapes2D.RoundedOutline(ring.X - _fit, ring.Y - _fit, ring.Width + 2 * _fit, ring.Height + 2 * _fit, radius + _fit, thick + 2 * _fit, new Color((byte)10, (byte)14, (byte)22, (byte)(160 * alpha)));
            Shapes2D.RoundedOutline(ring.X, ring.Y, ring.Width, ring.Height, radius, thick, FocusColor with { A = (byte)(255 * alpha * pulse) });
        }
    }

    static float Radius(UiImage img, Rectangle rect, float scale) => img.Shape switch
    {
        UiShape.Rect => 0f,
        UiShape.Rounded => img.CornerRadius * scale * img.LayoutScale,
        _ => MathF.Min(rect.Width, rect.Height) * 0.5f,
    };

    void DrawImage(UiImage img, Rgba color, Rectangle rect, float scale, float alpha)
    {
        if (alpha <= 0.002f || rect.Width <= 0 || rect.Height <= 0) return;
        float fill = img.FillAmount;
        if (fill <= 0f) return;
        var top = ToColor(color, alpha);
        var bottom = img.GradientBottom is { } g ? ToColor(g, alpha) : top;
        // Invisible fills (layout containers) would still cost their whole area in blending.
        if (top.A == 0 && bottom.A == 0)
        {
            if (img.Outline > 0f && img.Shape != UiShape.Icon) DrawOutline(img, rect, scale, alpha);
            return;
        }

        if (img.Shape == UiShape.Icon)
        {
            bool clip = fill < 1f && img.FillMethod != FillMethod.Radial;
            if (clip) BeginClip(rect, fill, img.FillMethod);
            float size = MathF.Min(rect.Width, rect.Height);
            Icons.Draw(img.Icon, new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), size, top);
            if (clip) Raylib_cs.Raylib.EndScissorMode();
            return;
        }

        if (fill < 1f)
        {
            switch (img.FillMethod)
            {
                case FillMethod.Radial:
                    if (img.Shape == UiShape.Circle)
                        Shapes2D.Pie(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), MathF.Min(rect.Width, rect.Height) * 0.5f, 0f, fill, top);
                    else Shapes2D.RadialRect(rect.X, rect.Y, rect.Width, rect.Height, fill, top);
                    DrawOutline(img, rect, scale, alpha);
                    return;
                case FillMethod.Horizontal when img.Shape != UiShape.Circle:
                    // Bars shrink rather than clip, so the filled end keeps its rounding.
                    rect = rect with { Width = rect.Width * fill };
                    break;
                case FillMethod.Vertical when img.Shape != UiShape.Circle:
                    rect = new Rectangle(rect.X, rect.Y + rect.Height * (1f - fill), rect.Width, rect.Height * fill);
                    break;
                default:
                    BeginClip(rect, fill, img.FillMethod);
                    Fill(img, rect, top, bottom, scale);
                    Raylib_cs.Raylib.EndScissorMode();
                    DrawOutline(img, rect, scale, alpha);
                    return;
            }
        }
        Fill(img, rect, top, bottom, scale);
        DrawOutline(img, rect, scale, alpha);
    }

    void Fill(UiImage img, Rectangle rect, Color top, Color bottom, float scale)
    {
        if (img.Shape == UiShape.Circle)
        {
            Shapes2D.Circle(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), MathF.Min(rect.Width, rect.Height) * 0.5f, top);
            return;
        }
        if (img.Shape == UiShape.Icon)
        {
            Icons.Draw(img.Icon, new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), MathF.Min(rect.Width, rect.Height), top);
            return;
        }
        Shapes2D.RoundedRect(rect.X, rect.Y, rect.Width, rect.Height, Radius(img, rect, scale), top, bottom);
    }

    void DrawOutline(UiImage img, Rectangle rect, float scale, float alpha)
    {
        if (img.Outline <= 0f) return;
        var c = ToColor(img.OutlineColor, alpha);
        float t = MathF.Max(1f, img.Outline * scale * img.LayoutScale);
        if (img.Shape == UiShape.Circle)
        {
            float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            Shapes2D.Arc(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), r - t, r, 0f, 1f, c);
            return;
        }
        Shapes2D.RoundedOutline(rect.X, rect.Y, rect.Width, rect.Height, Radius(img, rect, scale), t, c);
    }

    static void BeginClip(Rectangle r, float fill, FillMethod method)
    {
        if (method == FillMethod.Vertical)
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)MathF.Floor(r.Y + r.Height * (1f - fill)), (int)MathF.Ceiling(r.Width) + 1, (int)MathF.Ceiling(r.Height * fill) + 1);
        else
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height) + 1);
    }

    void DrawText(UiText t)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        float alpha = t.EffectiveAlpha * InheritedDim(t);
        if (alpha <= 0.002f) return;
        var rect = Transform(t, out float scale);
        // The atlas follows the size without animation (window fit only), so a pop or press
        // animation scales the glyphs instead of rasterising a new atlas for every step.
        int px = PixelSize(t);
        // scale / fit is the animation alone: exactly 1 at rest, so text at rest is drawn 1:1.
        float k = scale / _fit;
        float size = px * k;
        var font = _fonts.Get(t.Bold, px);
        if (!_layouts.TryGetValue(t, out var layout)) _layouts[t] = layout = new TextLayout();
        layout.Update(t.Text, px, t.Bold, font);

        float lineH = size * 1.18f;
        float blockH = lineH * (layout.Count - 1) + size;
        float y = rect.Y + (rect.Height - blockH) * 0.5f;
        var color = ToColor(t.Color, alpha);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(120 * alpha * (t.Color.A / 255f)));
        var sOff = new Vector2(MathF.Max(1f, MathF.Round(size * 0.04f)), MathF.Max(1f, MathF.Round(size * 0.07f)));
        for (int i = 0; i < layout.Count; i++)
        {
            float w = layout.Widths[i] * k;
            float x = t.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            var pos = new Vector2(x, y + i * lineH);
            // Whole pixels keep glyphs crisp when drawn 1:1; a scaled (animating) line moves smoothly.
            if (k == 1f) pos = TextLayout.Snap(pos);
            fixed (byte* p = layout.Lines[i])
            {
                // One offset pass: every glyph is two triangles of vertex work under software GL.
                if (t.Shadow) Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, pos + sOff, size, 0f, shadow);
                Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0f, color);
            }
        }
        if (_fonts.WhiteTexel(font, out var white)) Shapes2D.UseTexture(font.Texture.Id, white);
        else Shapes2D.UseDefaultTexture();
    }

    void DrawSlider(UiSlider s)
    {
        float alpha = s.EffectiveAlpha * InheritedDim(s);
        if (alpha <= 0.002f) return;
        var r = Transform(s, out _);
        float radius = r.Height * 0.5f;
        var back = ToColor(s.BackColor, alpha);
        Shapes2D.RoundedRect(r.X, r.Y, r.Width, r.Height, radius, back, back);
        float w = r.Width * Math.Clamp(s.Normalized, 0f, 1f);
        var fill = ToColor(s.FillColor, alpha);
        if (w > 0.5f) Shapes2D.RoundedRect(r.X, r.Y, MathF.Max(w, MathF.Min(r.Height, r.Width)), r.Height, radius, fill, fill);
        if (s.ShowHandle)
        {
            var c = new Vector2(r.X + w, r.Y + r.Height * 0.5f);
            float hr = MathF.Max(r.Height * 0.85f, 6f * _fit);
            Shapes2D.Circle(c + new Vector2(0, hr * 0.12f), hr * 1.04f, new Color((byte)0, (byte)0, (byte)0, (byte)(70 * alpha)));
            Shapes2D.Circle(c, hr, ToColor(s.HandleColor, alpha));
            Shapes2D.Circle(c, hr * 0.45f, ToColor(s.FillColor, alpha));
        }
    }

    public void Dispose()
    {
        if (_layer.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_layer);
        _fonts.Dispose();
    }
}
