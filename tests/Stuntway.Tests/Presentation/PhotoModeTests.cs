/*
 * Takes photo mode through its whole course: opening it from the pause panel or while driving,
 * flying the camera, saving a graded PNG and going back to where the player was. Tests send keys,
 * pad buttons or clicks and then check time scale, canvases, cameras and focus. The Photo property
 * looks up PhotoMode.Current on each use and throws when the scene has none. Pictures come from
 * the static PhotoCapture.Render hook, which only the capture test sets, using the Ramp image.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Presentation;

public class PhotoModeTests
{
    static PhotoMode Photo => PhotoMode.Current ?? throw new InvalidOperationException("no photo mode in this scene");

    /// <summary>
    /// Reads the Enabled flag of the canvas component, not whether its object is active. An unknown
    /// name throws instead of counting as hidden.
    /// </summary>
    static bool CanvasOn(string name) => SceneObject.Find(name)!.GetComponent<Canvas>()!.Enabled;

    static Camera ChaseView(GameplayHost g) => g.Find(GameplayScene.CameraName).GetComponentInChildren<Camera>()!;

    /// <summary>A picture of the asked size with a colour ramp, so a grade has something to change.</summary>
    static RgbImage Ramp(int w, int h)
    {
        var px = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Three bytes a pixel, row after row from the top, in the order red, green, blue;
                // the pixel reads further down use the same formula.
                int i = (y * w + x) * 3;
                // Integer division keeps this in byte range: at a width of 2560, column 1280 gives
                // 127 and the last column 254.
                px[i] = (byte)(x * 255 / w);
                px[i + 1] = (byte)(y * 255 / h);
                px[i + 2] = 180;
            }
        return new RgbImage(w, h, px);
    }

    [Fact]
    public void From_the_pause_panel_time_stays_frozen_the_HUD_hides_and_leaving_restores_the_panel_and_its_focus()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        // Drives first, so the car has had time to pick up speed and the check that it stands
        // still in photo mode is not trivially met.
        g.Host.Press(Key.W);
        g.Host.RunSeconds(1.5f);
        g.Host.Release(Key.W);
        g.Host.ClickButton("PauseButton");
        // The keyboard walks the focus to the photo button.
        for (int i = 0; i < 30 && g.Host.Engine.Ui.Focused?.Owner.Name != "PhotoButton"; i++) g.Host.Tap(Key.Tab);
        var focused = g.Host.Engine.Ui.Focused;
        Assert.Equal("PhotoButton", focused?.Owner.Name);

        g.Host.Tap(Key.Enter);
        Assert.True(Photo.Active);
        Assert.Equal(0f, g.TimeScale);
        Assert.False(CanvasOn("HUD"));
        Assert.False(CanvasOn("Panels"));
        Assert.False(CanvasOn("DynCanvas"));
        Assert.False(ChaseView(g).Enabled);
        Assert.True(Photo.View!.IsLive);

        // Fly, orbit, zoom, roll, widen: the camera moves, the world does not.
        double t = g.Host.Clock.Time;
        var carAt = g.Car.Transform.Position;
        var eye = Photo.View.Transform.Position;
        // All five keys are held together for a second; the checks below look at the distance
        // flown, the roll and the field of view separately.
        foreach (var k in new[] { Key.W, Key.D, Key.Right, Key.Q, Key.X }) g.Host.Press(k);
        g.Host.RunSeconds(1f);
        foreach (var k in new[] { Key.W, Key.D, Key.Right, Key.Q, Key.X }) g.Host.Release(k);
        // The host has run a second of frames, yet the game clock may not advance at all, hence
        // the exact comparison. The photo camera must therefore move independently of game time.
        Assert.Equal(t, g.Host.Clock.Time);
        Assert.Equal(carAt, g.Car.Transform.Position);
        Assert.True(Vector3.Distance(eye, Photo.View.Transform.Position) > 1f, "the photo camera did not move");
        Assert.True(Photo.Roll < -20f, $"roll {Photo.Roll}");
        Assert.True(Photo.FieldOfView > 70f, $"field of view {Photo.FieldOfView}");
        Assert.Equal(Photo.FieldOfView, Photo.View.FieldOfView);

        g.Host.Tap(Key.Escape);
        Assert.False(Photo.Active);
        Assert.True(g.Controller.pausePanel!.ActiveSelf); // Escape left photo mode only, not the pause too
        Assert.Equal(0f, g.TimeScale);
        // The very same element must have the focus again, so a keyboard or pad player carries on
        // where they left the panel.
        Assert.Same(focused, g.Host.Engine.Ui.Focused);
        Assert.True(CanvasOn("HUD") && CanvasOn("Panels") && CanvasOn("DynCanvas"));
        Assert.True(ChaseView(g).Enabled);
        Assert.False(Photo.View.Owner.ActiveSelf);
        // The grade is static, so it has to be cleared on leaving or normal play would stay
        // tinted.
        Assert.Equal(ColourGrade.None, ScreenGrade.Grade);

        g.Host.Tap(Key.Escape); // now the pause key's again
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(1f, g.TimeScale);
    }

    [Fact]
    public void P_while_driving_opens_it_and_leaving_drives_on_but_not_from_a_decided_level()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.P);
        Assert.True(Photo.Active);
        Assert.Equal(0f, g.TimeScale);
        g.Host.Tap(PadButton.East);
        Assert.False(Photo.Active);
        Assert.Equal(1f, g.TimeScale);
        // Photo mode was opened from driving, so leaving it must bring back neither the pause
        // panel nor the frozen time. Opened from the pause panel, it must return to both.
        Assert.False(g.Controller.pausePanel!.ActiveSelf);

        g.Host.Tap(PadButton.RightStick);
        Assert.True(Photo.Active);
        g.Host.Tap(Key.P);
        Assert.False(Photo.Active);

        // The level is failed by a direct call; from then on the key that opened photo mode above
        // must do nothing.
        g.Controller.LevelFail();
        g.Host.Tap(Key.P);
        Assert.False(Photo.Active);
    }

    [Fact]
    public void The_camera_stays_near_the_car_and_above_the_road_however_far_it_is_flown()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.P);
        // Held together for six seconds to push the camera against its limits in several
        // directions at once.
        foreach (var k in new[] { Key.W, Key.A, Key.F, Key.Down, Key.D2 }) g.Host.Press(k);
        g.Host.RunSeconds(6f);
        // Distances are measured from a point 1 m above the car's origin, not from the origin
        // itself.
        var car = g.Car.Transform.Position + new Vector3(0, 1f, 0);
        var eye = Photo.View!.Transform.Position;
        // The small allowance is for float rounding when the focus sits exactly on the limit.
        Assert.True(Vector3.Distance(Photo.Focus, car) <= PhotoMode.FocusRadius + 1e-3f, $"looks at a point {Vector3.Distance(Photo.Focus, car):0.0} m from the car");
        Assert.True(Vector3.Distance(eye, Photo.Focus) <= PhotoMode.MaxDistance + 1e-3f);
        // Nothing solid between the car and the camera, and the road under the camera is below it.
        var physics = g.Host.Engine.Physics;
        var to = eye - car;
        // The ray is exactly as long as the distance from car to camera, so a hit is something
        // standing between them. The car's own body is ignored because the ray starts at the car.
        Assert.False(physics.Raycast(car, Vector3.Normalize(to), to.Length(), out var wall, ignore: g.Car.Body), $"the camera looks through {wall.Collider?.Owner.Name}");
        Assert.True(physics.Raycast(eye, new Vector3(0, -1, 0), 100f, out var ground, ignore: g.Car.Body), "nothing under the camera");
        // Ground tagged "fail" is exempt from the clearance, but there must still be something
        // below the camera within 100 m.
        Assert.True(eye.Y - ground.Point.Y >= PhotoMode.GroundClearance - 1e-3f || ground.Collider.Owner.Tag == "fail", $"only {eye.Y - ground.Point.Y:0.00} m above {ground.Collider.Owner.Name}");
        // Flown down into the road: held above it.
        foreach (var k in new[] { Key.W, Key.A, Key.Down, Key.D2 }) g.Host.Release(k);
        // F is not among the keys released, so it alone keeps acting on the camera for these three
        // seconds.
        g.Host.RunSeconds(3f);
        eye = Photo.View.Transform.Position;
        // The ray starts 3 m above the camera so that it also finds a surface the camera has sunk
        // through. It ends 1 cm short of the clearance, so a camera resting exactly at that height
        // passes.
        Assert.False(physics.Raycast(eye + new Vector3(0, 3f, 0), new Vector3(0, -1, 0), 3f + PhotoMode.GroundClearance - 0.01f, out var under, ignore: g.Car.Body), $"the camera is in or just over {under.Collider?.Owner.Name}");
    }

    [Fact]
    public void The_photo_is_twice_the_window_decodes_is_graded_as_shown_and_gets_the_screenshot_toast()
    {
        using var g = new GameplayHost();
        var asked = new List<(int W, int H)>();
        g.Start(1, 1);
        // Hands back the ramp and notes each size asked for, so both the request and the resulting
        // pixels can be checked.
        PhotoCapture.Render = (w, h) => { asked.Add((w, h)); return Ramp(w, h); };
        g.Host.Tap(Key.P);
        g.Host.Tap(Key.G); // warm
        g.Host.Tap(Key.G); // cool
        g.Host.Tap(Key.G); // mono
        g.Host.Tap(Key.V);
        Assert.Equal(ColourGrade.Mono, ScreenGrade.Grade);
        Assert.True(ScreenGrade.Vignette > 0f);
        g.Host.Tap(Key.Enter);
        g.Host.Tap(PadButton.South);

        // Exactly two entries: Enter and the pad button take one picture each, at twice 1280 x
        // 720.
        Assert.Equal([(2560, 1440), (2560, 1440)], asked);
        var dir = ShareScreenScript.DirectoryFor(g.Host.DataDir);
        var files = Directory.GetFiles(dir, "photo-*.png");
        Assert.Equal(2, files.Length); // two in one second do not overwrite each other
        var img = Png.Decode(File.ReadAllBytes(Photo.LastShot!));
        Assert.Equal((2560, 1440), (img.Width, img.Height));
        int Px(int x, int y, int c) => img.Pixels[(y * img.Width + x) * 3 + c];
        for (int i = 0; i < 50; i++)
        {
            // The steps keep all 50 samples inside the picture: the last one is at (2499, 1372).
            // Equal channels mean grey.
            int x = i * 51, y = i * 28;
            Assert.Equal(Px(x, y, 0), Px(x, y, 1));
            Assert.Equal(Px(x, y, 1), Px(x, y, 2));
        }
        // The vignette darkens the corners of the same ramp more than the middle.
        var plain = Ramp(2560, 1440);
        // The same grade with a vignette of 0 gives the reference, so any difference from the
        // saved picture is due to the vignette alone.
        ScreenGrade.Apply(plain, ColourGrade.Mono, 0f);
        Assert.Equal(plain.Pixels[(720 * 2560 + 1280) * 3], img.Pixels[(720 * 2560 + 1280) * 3]);
        // Near the top left the ramp has red and green at 0 and only blue at 180, so a reference
        // value that is already 0 is accepted too.
        Assert.True(img.Pixels[(5 * 2560 + 5) * 3] < plain.Pixels[(5 * 2560 + 5) * 3] || plain.Pixels[(5 * 2560 + 5) * 3] == 0);
        // At the bottom right the ramp is bright, with red 254 and green 253, so a clear loss of
        // more than 20 levels can be demanded.
        Assert.True(img.Pixels[(1430 * 2560 + 2550) * 3] < plain.Pixels[(1430 * 2560 + 2550) * 3] - 20);

        var toast = PlatformServices.Toast!;
        Assert.True(toast.Showing);
        Assert.Equal("file://" + Photo.LastShot, toast.Received[^1].StreamUri);
        Assert.True(Photo.Active); // saving keeps photo mode on for the next shot
    }

    [Fact]
    public void Without_a_picture_it_says_so_in_the_toast_and_writes_nothing()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.P);
        g.Host.ClickButton("PhotoShotButton");
        Assert.True(PlatformServices.Toast!.Showing);
        // The toast shows a message but has received no picture, unlike after a successful shot.
        Assert.Empty(PlatformServices.Toast.Received);
        // A folder that does not exist and one that is empty are both accepted; only a file in it
        // fails the test.
        Assert.False(Directory.Exists(ShareScreenScript.DirectoryFor(g.Host.DataDir)) && Directory.GetFiles(ShareScreenScript.DirectoryFor(g.Host.DataDir)).Length > 0);
        Assert.True(Photo.Active);
    }

    [Fact]
    public void A_traffic_mission_has_it_too_and_a_mouse_click_on_the_photo_button_works()
    {
        using var t = new TrafficHost();
        t.Start(1);
        var g = t.G;
        g.Host.RunFrames(30);
        g.Host.ClickButton("PauseButton");
        g.Host.ClickButton("PhotoButton");
        Assert.True(Photo.Active);
        // In a mission the camera sits on the named object itself, while in a level it is looked
        // up among that object's children.
        Assert.False(SceneObject.Find(TrafficScene.CameraName)!.GetComponent<Camera>()!.Enabled);
        g.Host.Tap(Key.Escape);
        Assert.False(Photo.Active);
        // Photo mode was entered from the pause panel, so Escape returns to a mission that is
        // still paused.
        Assert.Equal(0f, g.TimeScale);
        Assert.True(SceneObject.Find("PausePanel")!.ActiveSelf);
        Assert.True(SceneObject.Find(TrafficScene.CameraName)!.GetComponent<Camera>()!.Enabled);
    }
}
