/*
 * Drives the game through scripted coroutines that start levels or the menu, bring up a state
 * worth seeing and save pictures of it. Register hands the three tour methods to Tours by name,
 * and each gets the picture directory when it is started. Inside a tour nearly everything goes
 * through Shot, which waits, captures and hands control back, so the steps run strictly one after
 * another. The tours share the live game's own state (current car, photo mode, time scale,
 * palette), so a step depends on what the earlier ones left. Photo mode and the game managers are
 * mostly reached with null checks: where one is absent, its step is skipped and the tour goes on.
 */
using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// Tours of photo mode and the accessibility settings, for pictures in the real window:
/// "photo" (photo mode at its default and graded, with the saved shots copied beside the screen
/// pictures), "palette" (each kind of course object under the normal and the colour-blind palette)
/// and "ui-scale" (the menu, the settings, a level and its panels at 150 %).
/// </summary>
public static class PhotoTour
{
    public const string Name = "photo", PaletteName = "palette", ScaleName = "ui-scale";

    /// <summary>
    /// Only method references are passed on, so no tour code runs here; a body starts when its
    /// enumerator is first advanced.
    /// </summary>
    public static void Register()
    {
        Tours.Add(Name, Photo);
        Tours.Add(PaletteName, Palette);
        Tours.Add(ScaleName, Scale);
    }

    /// <summary>
    /// Settling is counted in real seconds because many pictures are taken while the level is
    /// paused or the time scale is 0. The capture then waits for the end of the frame, so that it
    /// shows a finished picture.
    /// </summary>
    static IEnumerator Shot(string dir, string name, float settle = 0.3f)
    {
        yield return Wait.RealSeconds(settle);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, name);
    }

    /// <summary>
    /// Feeds the key through the engine's scripted input, as if a player held it. The closing frame
    /// lets the release be seen before the next key goes down.
    /// </summary>
    static IEnumerator Hold(Key k, float seconds)
    {
        var input = EngineHost.Current.Input;
        input.Script(k, true);
        yield return Wait.RealSeconds(seconds);
        input.Script(k, false);
        yield return null;
    }

    /// <summary>
    /// Copies the file photo mode saved last to the tour's directory under a fixed name, replacing
    /// the copy of an earlier run. Decoding it afterwards gives the size for the log, and also
    /// shows that the file reads as a PNG.
    /// </summary>
    static void KeepShot(string dir, string name)
    {
        if (PhotoMode.Current?.LastShot is not { } path || !File.Exists(path)) { Log.Warn($"tour: no photo saved for {name}"); return; }
        Directory.CreateDirectory(dir);
        File.Copy(path, Path.Combine(dir, name + ".png"), overwrite: true);
        var img = Png.Decode(File.ReadAllBytes(path));
        Log.Info($"tour photo {name}: {img.Width}x{img.Height} from {path}");
    }

    static IEnumerator Photo(string dir)
    {
        var host = EngineHost.Current;
        GameSetup.StartLevel(host, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        double start = host.Clock.Time;
        // Measured on the game clock from after the load frames, so the autopilot has had 7.5 s of
        // play before the pause.
        yield return Wait.Until(() => host.Clock.Time - start >= 7.5f);
        GamePlay.Instance?.Pause();
        yield return Shot(dir, "photo-0-pause-panel");

        PhotoMode.Current?.Enter();
        yield return Shot(dir, "photo-1-default");
        PhotoMode.Current?.TakePhoto();
        KeepShot(dir, "photo-1-default-saved");

        yield return Hold(Key.Left, 0.7f);
        yield return Hold(Key.D1, 0.5f);
        yield return Hold(Key.Q, 0.4f);
        yield return Hold(Key.Z, 0.5f);
        // Each call moves one grade on from where the last left it, so the picture names below
        // hold only while this order of calls and the order of the grades agree.
        PhotoMode.Current?.NextGrade(); // warm
        PhotoMode.Current?.NextVignette();
        PhotoMode.Current?.NextVignette();
        yield return Shot(dir, "photo-2-warm-vignette");
        yield return Wait.RealSeconds(1.1f); // a new second for the file name
        PhotoMode.Current?.TakePhoto();
        KeepShot(dir, "photo-2-warm-vignette-saved");

        PhotoMode.Current?.NextGrade(); // cool
        PhotoMode.Current?.NextGrade(); // mono
        yield return Shot(dir, "photo-3-mono");
        PhotoMode.Current?.NextGrade(); // contrast
        yield return Shot(dir, "photo-4-contrast");
        PhotoMode.Current?.Leave();
        yield return Shot(dir, "photo-5-back-to-pause");
    }

    /// <summary>Frames an object of the running level from the chase camera: the car parked before it, time stopped.</summary>
    static IEnumerator Frame(string dir, SceneObject? target, float back, float side, string name, float yaw = float.NaN, bool reverse = false)
    {
        if (target == null || CarSelection.Current?.myCar is not { } car) { Log.Warn($"tour: nothing to frame for {name}"); yield break; }
        var t = target.Transform;
        var fwd = t.Forward;
        // Flattened to the ground plane so that a tilted object does not tip the car. With reverse
        // the car stands on the object's far side and faces back at it.
        fwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)) * (reverse ? -1f : 1f);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        // For an object at the origin facing +Z with back 16 and side 0, the car goes to z = -16,
        // looking at +Z.
        var at = t.Position - fwd * back + right * side + new Vector3(0, CarPlacement.Lift + 0.3f, 0);
        // The ray starts 30 units above the spot and reaches 30 below it. On a hit the car is set
        // on that surface; otherwise it keeps the height taken from the object.
        if (EngineHost.Current.Physics.Raycast(at + new Vector3(0, 30, 0), new Vector3(0, -1, 0), 60f, out var hit, Barriers.AllButBarriers, car.Body))
            at.Y = hit.Point.Y + CarPlacement.Lift;
        // An earlier call leaves time stopped, so it has to run for the one frame in which the
        // moved car and snapped camera take effect.
        Time.Scale = 1f;
        car.Teleport(at, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(fwd.X, fwd.Z)));
        // Without this the car would carry its old motion into the new place.
        if (car.Body != null) { car.Body.Velocity = Vector3.Zero; car.Body.AngularVelocity = Vector3.Zero; }
        CarSelection.Current.myCam?.Snap();
        yield return null;
        Time.Scale = 0f;
        // From the side and above through the photo camera, without its bar: the object and the car in one view.
        bool photo = !float.IsNaN(yaw) && PhotoMode.Current != null;
        if (photo)
        {
            PhotoMode.Current!.Enter();
            PhotoMode.Current.Bar?.SetActive(false);
            float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
            // Yaw is added to the car's heading. For the fire, reverse turns the heading by 180
            // degrees and yaw 180 turns it back, so the angle passed is the object's own forward
            // direction.
            PhotoMode.Current.Aim(t.Position + new Vector3(0, 3f, 0), heading + yaw, 35f, 12f);
        }
        // Both pictures come from the same frozen view, so only the palette differs between them.
        foreach (var on in new[] { false, true })
        {
            AccessibilityOptions.SetPalette(on);
            yield return Shot(dir, $"palette-{name}-{(on ? "safe" : "normal")}", 0.6f);
        }
        AccessibilityOptions.SetPalette(false);
        if (photo) PhotoMode.Current!.Leave();
    }

    /// <summary>
    /// Gives null when no level is active or the path is not found; Frame then logs a warning and
    /// takes no picture.
    /// </summary>
    static SceneObject? Part(string path) => LevelSeletion.Instance?.ActiveLevel?.FindChild(path);

    static IEnumerator Palette(string dir)
    {
        var host = EngineHost.Current;
        GameSetup.StartLevel(host, 1, 7, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.RealSeconds(1f);
        yield return Frame(dir, Part("Hazards")?.GetChild(0), 16f, 0f, "1-7-hazard");
        // The fire burns in the pit of a jump: seen from the landing, looking back down into it.
        yield return Frame(dir, Part("Fire")?.GetChild(0), 10f, 0f, "1-7-fire", yaw: 180f, reverse: true);
        yield return Frame(dir, Part("Checkpoints")?.GetChild(0), 16f, 0f, "1-7-checkpoint");
        yield return Frame(dir, Part("Aids/BoostPad 0"), 12f, 0f, "1-7-boost-pad");
        yield return Frame(dir, Part("Finish"), 18f, 0f, "1-7-finish");

        GameSetup.StartLevel(host, 2, 6, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        // Looks for the button among the drawn elements and clicks it only while it is live; with
        // none there, the level simply runs on.
        foreach (var e in host.Ui.DrawOrder)
            if (e is UiButton { Owner.Name: "SkipButton" } skip && skip.IsLive) skip.Click();
        yield return Wait.Seconds(6f);
        yield return Frame(dir, Part("Aids/BoostPad 0"), 12f, 0f, "2-6-boost-pad");
        yield return Frame(dir, Part("Aids/NitroZone 0"), 12f, 0f, "2-6-nitro-zone");
        yield return Frame(dir, Part("Checkpoints")?.GetChild(0), 16f, 0f, "2-6-checkpoint");
    }

    static IEnumerator Scale(string dir)
    {
        var host = EngineHost.Current;
        // In memory only: the menu puts the settings' scale on as it builds, and a tour saves nothing.
        Settings.Current.UiScalePercent = 150;
        Settings.Current.ApplyAccessibility();
        host.Scenes.Load(ModeCatalogue.MenuScene);
        // The menu's panels can be opened only once its instance exists.
        yield return Wait.Until(() => MainMenu.Instance != null);
        yield return Shot(dir, "scale150-menu-home", 1.5f);
        MainMenu.Instance?.MenuSelection("setting");
        yield return Shot(dir, "scale150-settings", 0.6f);
        var page = MainMenu.Instance?.Owner.GetChild(MainMenu.SettingsPanel).FindChild("AccessibilityPanel");
        // The page is switched on directly and off again before the menu moves on, so it does not
        // cover the later pictures.
        page?.SetActive(true);
        yield return Shot(dir, "scale150-accessibility", 0.6f);
        page?.SetActive(false);
        MainMenu.Instance?.MenuSelection("cont");
        MainMenu.Instance?.MenuSelection("play");
        yield return Shot(dir, "scale150-showroom", 1.0f);
        MainMenu.Instance?.MenuSelection("select");
        yield return Shot(dir, "scale150-modes", 1.0f);
        MainMenu.Instance?.MenuSelection(ModeCatalogue.ForMode(1)!.Command);
        yield return Shot(dir, "scale150-levels", 1.0f);

        GameSetup.StartLevel(host, 1, 4, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.Seconds(6f);
        // No extra settling: the level is running and the six seconds before have been enough.
        yield return Shot(dir, "scale150-level-hud", 0f);
        GamePlay.Instance?.Pause();
        yield return Shot(dir, "scale150-pause");
        PhotoMode.Current?.Enter();
        yield return Shot(dir, "scale150-photo-mode");
        PhotoMode.Current?.Leave();
        // The level was paused for the pictures above and has to run again before it is failed,
        // here by a direct call instead of by driving into a fire.
        GamePlay.Instance?.Resume();
        GamePlay.Instance?.LevelFail(FailReasons.Fire);
        yield return Shot(dir, "scale150-failed");

        GameSetup.StartLevel(host, 4, 1, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.RealSeconds(1.5f);
        yield return Shot(dir, "scale150-traffic-hud", 0f);
        // This mode is paused through its own manager, not through GamePlay as in the level
        // before.
        GameManagerRace.Instance?.Pause();
        yield return Shot(dir, "scale150-traffic-pause");
    }
}
