/*
 * Follows a share from the button or F12 to a PNG in the screenshots folder and an intent received
 * by the toast, and checks the icon file that AppIcon writes. ShareHost wraps a gameplay host with
 * its own capture callback and a fixed clock, so pixels, file names and the moment of capture can
 * be predicted. ButtonShare only marks a share as pending; the capture comes when a frame runs, so
 * tests that call it directly run a frame before they look at the result.
 */
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Services;

public class ShareTests
{
    /// <summary>
    /// An hour past noon and a one-digit second: 21:45:01 has to become 214501, which a 12-hour
    /// clock or missing zero padding would not give.
    /// </summary>
    static readonly DateTime EveningShot = new(2026, 12, 23, 21, 45, 1, DateTimeKind.Local);

    /// <summary>A game whose "window" hands over a picture of its own size (a gradient, so rows and columns are told apart).</summary>
    sealed class ShareHost : IDisposable
    {
        public GameplayHost Game { get; } = new();
        public int Captures;
        /// <summary>
        /// Starts at -1, which no frame count can equal, so a capture that never ran is not taken
        /// for one at frame 0.
        /// </summary>
        public long RenderedAtCapture = -1;

        public ShareHost(int width = 1280, int height = 720)
        {
            // Game is built by its property initialiser before this body runs, so Host can already
            // be used here.
            Host.Backend.ScreenSize = new(width, height);
            Host.Platform.Capture = () =>
            {
                Captures++;
                RenderedAtCapture = Host.Backend.FramesRendered;
                var size = Host.Backend.ScreenSize;
                int w = (int)size.X, h = (int)size.Y;
                var px = new byte[w * h * 3];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int i = (y * w + x) * 3;
                        // The cast wraps at 256, so column 959 is stored as 191 and row 539 as 27.
                        // The constant third channel makes swapped channels show up.
                        px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = 200;
                    }
                return new RgbImage(w, h, px);
            };
            WallClock.LocalNow = () => EveningShot;
        }

        public HeadlessHost Host => Game.Host;
        public ShareScreenScript Share => PlatformServices.Share!;
        public ShareToast Toast => PlatformServices.Toast!;
        public string Folder => Path.Combine(Host.DataDir, "screenshots");
        public string[] Files => Directory.Exists(Folder) ? Directory.GetFiles(Folder) : [];

        public void Dispose()
        {
            // The clock is static: without the reset, the fixed evening time would carry over into
            // later tests.
            WallClock.Reset();
            Game.Dispose();
        }
    }

    [Fact]
    public void Two_presses_in_one_frame_make_one_share_taken_after_the_frame_is_drawn()
    {
        using var s = new ShareHost();
        s.Game.Start(1, 1);
        long drawn = s.Host.Backend.FramesRendered;
        s.Share.ButtonShare();
        // No frame has run since the first call, so this one meets a share that is still pending
        // and must add neither a file nor an intent.
        s.Share.ButtonShare();
        Assert.True(s.Share.IsProcessing);
        Assert.Equal(0, s.Captures);
        s.Host.RunFrames(1);
        Assert.Equal(1, s.Captures);
        Assert.Equal(drawn + 1, s.RenderedAtCapture); // this frame's picture, not the last one
        Assert.False(s.Share.IsProcessing);
        Assert.Single(s.Files);
        Assert.Single(s.Toast.Received);
        // Further frames without a press would bring out a second request that had only been put
        // off.
        s.Host.RunFrames(3);
        Assert.Single(s.Toast.Received);
    }

    [Fact]
    public void A_share_at_a_quarter_to_ten_in_the_evening_is_named_by_date_and_24_hour_time_with_the_intent_of_a_send()
    {
        using var s = new ShareHost();
        s.Game.Start(1, 1);
        s.Host.Tap(Key.F12);
        var path = Path.Combine(s.Host.DataDir, "screenshots", "2026-12-23-214501.png");
        Assert.Equal([path], s.Files);
        var intent = Assert.Single(s.Toast.Received);
        Assert.Equal(new ShareIntent("ACTION_SEND", "file://" + path, "", "SUBJECT", "image/jpeg"), intent);
        Assert.True(s.Toast.Showing);
        s.Host.ClickButton("OpenFolderButton");
        Assert.Equal([Path.GetDirectoryName(path)!], s.Host.Platform.Opened);
        // Opening the folder does not hold the toast: ShowSeconds after the click it is gone.
        s.Host.RunSeconds(ShareToast.ShowSeconds);
        Assert.False(s.Toast.Showing);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_picture_is_the_whole_screen_in_rgb_without_alpha(int w, int h)
    {
        using var s = new ShareHost(w, h);
        s.Game.Start(1, 1);
        s.Share.ButtonShare();
        s.Host.RunFrames(1);
        var bytes = File.ReadAllBytes(Assert.Single(s.Files));
        Assert.Equal(2, bytes[25]); // IHDR colour type 2: truecolour, no alpha
        var img = Png.Decode(bytes);
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.Equal(w * h * 3, img.Pixels.Length);
        // Offset of the bottom right pixel, three bytes each. For 960 x 540 it is 518399 * 3 =
        // 1555197, the last three of 1555200 bytes, so a cropped or shifted picture fails here.
        int last = ((h - 1) * w + (w - 1)) * 3;
        Assert.Equal([(byte)(w - 1), (byte)(h - 1), 200], img.Pixels[last..(last + 3)]);
    }

    [Fact]
    public void The_share_buttons_of_the_outcome_panels_carry_their_message()
    {
        using var s = new ShareHost();
        var gp = s.Game.Start(1, 1);
        gp.LevelFail();
        s.Host.ClickButton("ShareButton");
        gp.Restart();
        s.Host.RunFrames(3);
        s.Game.Controller.LevelComplete();
        // File names go down to the second, so the clock moves on by one; at the same second both
        // shares would want the same name and the count of two files would not hold.
        WallClock.LocalNow = () => EveningShot.AddSeconds(1);
        s.Host.ClickButton("ShareButton");
        Assert.Equal(["Trying again in Stuntway.", "Level complete in Stuntway!"], s.Toast.Received.Select(i => i.Text));
        Assert.Equal(2, s.Files.Length);
    }

    [Fact]
    public void With_editor_the_file_is_written_and_no_intent_is_sent()
    {
        using var s = new ShareHost();
        s.Host.Platform.IsEditor = true;
        s.Game.Start(1, 1);
        s.Host.Tap(Key.F12);
        Assert.Single(s.Files);
        Assert.Empty(s.Toast.Received);
        Assert.False(s.Toast.Showing);
    }

    [Fact]
    public void A_failed_write_says_so_and_leaves_the_button_usable()
    {
        using var s = new ShareHost();
        s.Game.Start(1, 1);
        // A plain file at the folder's path blocks both creating the folder and writing into it,
        // and needs no change of permissions. Files still returns an empty array meanwhile, as it
        // checks Directory.Exists.
        File.WriteAllText(s.Folder, "a file where the folder should be");
        s.Share.ButtonShare();
        s.Host.RunFrames(1);
        Assert.False(s.Share.IsProcessing);
        Assert.True(s.Toast.Showing);
        Assert.StartsWith("SCREENSHOT NOT SAVED", s.Toast.Title!.Text);
        Assert.False(s.Toast.OpenFolder!.Owner.ActiveSelf);
        Assert.Empty(s.Toast.Received);
        Assert.True(s.Host.Logged("cannot save the screenshot"));

        // Clears the way so that the same button can prove the failure left nothing pending.
        File.Delete(s.Folder);
        s.Share.ButtonShare();
        s.Host.RunFrames(1);
        Assert.Single(s.Files);
        Assert.Single(s.Toast.Received);
    }

    [Fact]
    public void Without_a_drawn_frame_there_is_nothing_to_save_and_the_button_stays_usable()
    {
        // A bare GameplayHost, without the capture callback that ShareHost installs, so no picture
        // arrives. The screenshots folder must not be created either.
        using var g = new GameplayHost();
        g.Start(1, 1);
        PlatformServices.Share!.ButtonShare();
        g.Host.RunFrames(1);
        Assert.False(PlatformServices.Share.IsProcessing);
        Assert.Equal("NO PICTURE TO SAVE", PlatformServices.Toast!.Title!.Text);
        Assert.False(Directory.Exists(Path.Combine(g.Host.DataDir, "screenshots")));
    }

    [Fact]
    public void The_first_share_script_stays_the_instance()
    {
        using var s = new ShareHost();
        var first = ShareScreenScript.instance;
        Assert.Same(PlatformServices.Share, first);
        s.Game.Start(1, 1); // the outcome panels bring their own scripts
        Assert.Same(first, ShareScreenScript.instance);
    }
}

/// <summary>
/// Checks the written icon by its PNG header bytes and the drawing by its raw pixels, then asks for
/// the file again to see that it is left alone.
/// </summary>
public class AppIconTests
{
    [Fact]
    public void The_icon_is_a_256_pixel_rgba_png_with_clear_corners_written_once()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-icon-").FullName;
        try
        {
            var path = AppIcon.EnsureWritten(dir)!;
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(6, bytes[25]); // colour type 6: RGBA
            // The width is stored with its high byte first: 0, 0, 1, 0 gives 1 << 8 = 256.
            Assert.Equal(256u, (uint)(bytes[16] << 24 | bytes[17] << 16 | bytes[18] << 8 | bytes[19]));
            var px = AppIcon.Draw(AppIcon.Size);
            Assert.Equal(0, px[3]); // top-left corner outside the rounded square
            // Four bytes per pixel: (128 * 256 + 128) * 4 = 131584, and the alpha byte is three
            // further on.
            int centre = (128 * 256 + 128) * 4;
            Assert.Equal(255, px[centre + 3]);
            // The second call must return the same path and leave the write time as it was, which
            // tells reuse from a fresh write of equal bytes.
            var stamp = File.GetLastWriteTimeUtc(path);
            Assert.Equal(path, AppIcon.EnsureWritten(dir));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
