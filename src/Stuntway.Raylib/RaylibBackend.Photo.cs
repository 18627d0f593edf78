using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Stuntway.Engine;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

public sealed partial class RaylibBackend
{
    // Same arithmetic as ScreenGrade.Apply, so the saved shot matches the screen.
    const string GradeShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 rowR;
        uniform vec4 rowG;
        uniform vec4 rowB;
        uniform float vignette;
        uniform vec2 falloff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
            vec2 d = fragTexCoord - vec2(0.5);
            float r = length(d) / 0.70710678;
            float t = clamp((r - falloff.x) / (falloff.y - falloff.x), 0.0, 1.0);
            float k = 1.0 - vignette * t * t * (3.0 - 2.0 * t);
            finalColor = vec4(clamp(vec3(dot(rowR, c), dot(rowG, c), dot(rowB, c)) * k, 0.0, 1.0), 1.0);
        }
        """;

    Shader _grade;
    bool _gradeTried;
    int _rowR, _rowG, _rowB, _vignetteLoc, _falloffLoc;
    RenderTexture2D _view;

    /// <summary>
    /// Runs the smaller view's path once, on a tiny target, before the first frame: the first call
    /// through each native entry point makes its marshalling stub, and the path's first run
    /// mid-drive, when the view first stepped down, allocated 400 B for them. Sized twice, so the
    /// target's unloading is run too; what it draws into the window is cleared by the first frame.
    /// </summary>
    void WarmScaledView()
    {
        FitView(4, 4);
        FitView(2, 2);
        RlRaylib.BeginTextureMode(_view);
        RlRaylib.EndTextureMode();
        StretchView(2, 2, grade: false);
    }

    // These three are compiled once, fully: code compiled in tiers binds each call on its first
    // run, so the smaller view's path would still allocate the first time it ran after the warm-up.

    /// <summary>
    /// The 3D view: straight to the window, or through an off-screen target while it is drawn smaller
    /// than the window (stretched to fit) or while a grade is on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawScene(EngineHost host, int w, int h)
    {
        var (vw, vh) = ViewSize(w, h);
        bool grade = ScreenGrade.Active && GradeReady();
        if (!grade && vw == w && vh == h)
        {
            _scene.Render(host, w, h);
            return;
        }
        FitView(vw, vh);
        RlRaylib.BeginTextureMode(_view);
        _scene.Render(host, vw, vh);
        RlRaylib.EndTextureMode();
        StretchView(w, h, grade);
    }

    /// <summary>Makes the off-screen target <paramref name="vw"/> by <paramref name="vh"/> unless it is already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FitView(int vw, int vh)
    {
        if (_view.Id != 0 && _view.Texture.Width == vw && _view.Texture.Height == vh) return;
        if (_view.Id != 0) RlRaylib.UnloadRenderTexture(_view);
        _view = RlRaylib.LoadRenderTexture(vw, vh);
        RlRaylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Copies the off-screen target over the window's <paramref name="w"/> by <paramref name="h"/> pixels, graded when asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StretchView(int w, int h, bool grade)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        if (grade)
        {
            var (r, g, b) = ScreenGrade.Rows(ScreenGrade.Grade);
            RlRaylib.SetShaderValue(_grade, _rowR, r, ShaderUniformDataType.Vec4);
            RlRaylib.SetShaderValue(_grade, _rowG, g, ShaderUniformDataType.Vec4);
            RlRaylib.SetShaderValue(_grade, _rowB, b, ShaderUniformDataType.Vec4);
            RlRaylib.SetShaderValue(_grade, _vignetteLoc, ScreenGrade.Vignette, ShaderUniformDataType.Float);
            RlRaylib.SetShaderValue(_grade, _falloffLoc, new Vector2(ScreenGrade.VignetteInner, ScreenGrade.VignetteOuter), ShaderUniformDataType.Vec2);
            RlRaylib.BeginShaderMode(_grade);
        }
        // A render target's rows run bottom up: a negative height draws it upright. It covers the
        // window, so it is copied, not blended: blending would read back every pixel under it.
        int vw = _view.Texture.Width, vh = _view.Texture.Height;
        Rlgl.DisableColorBlend();
        RlRaylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, vw, -vh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (grade) RlRaylib.EndShaderMode();
    }

    bool GradeReady()
    {
        if (_gradeTried) return _grade.Id != 0;
        _gradeTried = true;
        _grade = RlRaylib.LoadShaderFromMemory(null, GradeShader);
        if (_grade.Id == 0 || !RlRaylib.IsShaderValid(_grade))
        {
            Log.Warn("photo: the colour-grade shader did not compile; the view is shown ungraded (saved shots are still graded)");
            _grade = default;
            return false;
        }
        _rowR = RlRaylib.GetShaderLocation(_grade, "rowR");
        _rowG = RlRaylib.GetShaderLocation(_grade, "rowG");
        _rowB = RlRaylib.GetShaderLocation(_grade, "rowB");
        _vignetteLoc = RlRaylib.GetShaderLocation(_grade, "vignette");
        _falloffLoc = RlRaylib.GetShaderLocation(_grade, "falloff");
        return true;
    }

    /// <summary>
    /// Draws the 3D view of the last drawn state, without UI and without the grade, into an
    /// off-screen target of the given size and reads it back (RGB, rows top to bottom); the caller
    /// grades it with <see cref="ScreenGrade.Apply"/>. Null before the first frame or when the
    /// driver refuses a target that large.
    /// </summary>
    public unsafe RgbImage? RenderShot(int width, int height)
    {
        if (_lastHost == null || _framesDrawn == 0 || _disposed || width <= 0 || height <= 0) return null;
        var target = RlRaylib.LoadRenderTexture(width, height);
        if (target.Id == 0) return null;
        try
        {
            RlRaylib.BeginTextureMode(target);
            _scene.Render(_lastHost, width, height);
            RlRaylib.EndTextureMode();
            var img = RlRaylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (img.Data == null || img.Width != width || img.Height != height) return null;
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) RlRaylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                int n = width * height;
                var rgb = new byte[n * 3];
                var src = (byte*)img.Data;
                // The target's rows run bottom up.
                for (int y = 0; y < height; y++)
                {
                    var from = src + (long)(height - 1 - y) * width * 4;
                    int to = y * width * 3;
                    for (int x = 0; x < width; x++)
                    {
                        rgb[to + x * 3] = from[x * 4];
                        rgb[to + x * 3 + 1] = from[x * 4 + 1];
                        rgb[to + x * 3 + 2] = from[x * 4 + 2];
                    }
                }
                return new RgbImage(width, height, rgb);
            }
            finally
            {
                RlRaylib.UnloadImage(img);
            }
        }
        finally
        {
            RlRaylib.UnloadRenderTexture(target);
        }
    }

    void DisposePhoto()
    {
        if (_view.Id != 0) RlRaylib.UnloadRenderTexture(_view);
        if (_grade.Id != 0) RlRaylib.UnloadShader(_grade);
    }
}
