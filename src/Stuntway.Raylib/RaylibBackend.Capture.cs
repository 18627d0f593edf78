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
}
