using Raylib_cs;
using Stuntway.Engine;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// The last drawn frame as RGB, rows top to bottom. After a buffer swap the back buffer's
    /// contents are undefined, so the frame is drawn again from the same (unchanged) state into
    /// the back buffer and read from there; the next frame clears it as usual. Null before the
    /// first frame.
    /// </summary>
    public unsafe RgbImage? CaptureScreen()
    {
        if (_lastHost == null || _framesDrawn == 0 || _disposed) return null;
        PresentPending();
        RlRaylib.BeginDrawing();
        DrawFrame(_lastHost);
        Rlgl.DrawRenderBatchActive();
        var img = RlRaylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RlRaylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height;
            var rgb = new byte[n * 3];
            var src = (byte*)img.Data;
            // LoadImageFromScreen already flips GL's bottom-up rows.
            for (int i = 0; i < n; i++)
            {
                rgb[i * 3] = src[i * 4];
                rgb[i * 3 + 1] = src[i * 4 + 1];
                rgb[i * 3 + 2] = src[i * 4 + 2];
            }
            return new RgbImage(img.Width, img.Height, rgb);
        }
        finally
        {
            RlRaylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The last state's 3D view drawn again at full size with every fragment that passes the depth test
    /// counted (the UI, sky and effects left out): pixels covered by geometry, and fragments shaded on
    /// small static chunks, the big ones and the rest (moving, transparent); visible only: each pixel's front class, 255 a pixel. Shaded / covered is the overdraw.
    /// </summary>
    public unsafe (long Pixels, long Covered, long Small, long Big, long Other)? CountShaded(bool visibleOnly = false)
    {
        if (_lastHost == null || _framesDrawn == 0 || _disposed) return null;
        PresentPending();
        RlRaylib.BeginDrawing();
        int w = RlRaylib.GetScreenWidth(), h = RlRaylib.GetScreenHeight();
        _scene.CountFragments = true;
        _scene.CountVisibleOnly = visibleOnly;
        try { _scene.Render(_lastHost, w, h); }
        finally { _scene.CountFragments = false; _scene.CountVisibleOnly = false; }
        Rlgl.DrawRenderBatchActive();
        var img = RlRaylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RlRaylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height;
            var src = (byte*)img.Data;
            long covered = 0, r = 0, g = 0, b = 0;
            for (int i = 0; i < n; i++)
            {
                int pr = src[i * 4], pg = src[i * 4 + 1], pb = src[i * 4 + 2];
                if (pr + pg + pb > 0) covered++;
                r += pr; g += pg; b += pb;
            }
            return (n, covered, r, g, b);
        }
        finally
        {
            RlRaylib.UnloadImage(img);
        }
    }
}
