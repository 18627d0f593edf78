/*
 * Checks the colour-blind palette, the interface scale and reduced motion, from the settings page
 * and its file to their effect on layout, camera and level materials. Tests start a menu, a level
 * or a mission through a host and set an option by key presses, through Settings, or directly on
 * AccessibilityOptions and Canvas. These options are static, so they outlive a scene, and the
 * order of setting, starting and resetting matters. For the layout, EveryPanelFits measures panels
 * at both scales with the small geometry helpers and collects its findings in a report that is
 * asserted once at the end.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Gameplay;
using Stuntway.Tests.Race;

namespace Stuntway.Tests.Presentation;

public class AccessibilityTests
{
    [Fact]
    public void The_page_works_by_keyboard_and_pad_and_its_choices_survive_a_relaunch()
    {
        // Both hosts below use this directory, which is the only thing meant to carry the choices
        // from the first run to the second.
        var dir = Directory.CreateTempSubdirectory("stuntway-access-").FullName;
        try
        {
            using (var f = new FrontendHost(dir))
            {
                f.StartMenu();
                f.Host.ClickButton("SettingsButton");
                // The walk is bounded, so an unreachable button ends in the failed focus check
                // below and not in an endless loop.
                for (int i = 0; i < 40 && f.FocusedName != "AccessibilityButton"; i++) f.Host.Tap(Key.Tab);
                f.Host.Tap(Key.Enter);
                // Opening the page must move the focus onto it, because the next Enter toggles the
                // palette without any navigation.
                Assert.Equal("ColourBlindButton", f.FocusedName);
                f.Host.Tap(Key.Enter);
                Assert.True(AccessibilityOptions.ColourBlindPalette);
                f.Host.Tap(Key.Down);
                for (int i = 0; i < 3 && f.FocusedName != "UiScaleUpButton"; i++) f.Host.Tap(Key.Right);
                Assert.Equal("UiScaleUpButton", f.FocusedName);
                // At ten per cent a step, five presses lead from 100 to 150 and the other two must
                // change nothing.
                for (int i = 0; i < 7; i++) f.Host.Tap(PadButton.South); // past the top: stays at 150 %
                Assert.Equal(1.5f, Canvas.UiScale);
                Assert.Equal("150%", SceneObject.Find("UiScaleValue")!.GetComponent<UiText>()!.Text);
                f.Host.Tap(PadButton.DpadDown);
                Assert.Equal("ReducedMotionButton", f.FocusedName);
                f.Host.Tap(PadButton.South);
                Assert.True(AccessibilityOptions.ReducedMotion);

                // Read while the first host is still running, so the choices must reach the disk
                // when they are made and not at shutdown.
                var disk = Settings.Load(f.Host.DataDir);
                Assert.Equal((true, 150, true), (disk.ColourBlindPalette, disk.UiScalePercent, disk.ReducedMotion));

                f.Host.Tap(Key.Escape); // back to the settings card, not out of the settings
                // A page that is hidden and a page that is gone both count as closed.
                Assert.False(SceneObject.Find("AccessibilityPanel")?.ActiveInHierarchy ?? false);
                Assert.True(f.Shown(MainMenu.SettingsPanel));
                f.Host.Tap(Key.Escape);
                Assert.False(f.Shown(MainMenu.SettingsPanel));
            }
            Settings.Reset();
            GameStatics.ResetAll(); // a new process starts from the defaults and reads the file
            // Proves that the statics were really cleared. Otherwise the checks after the relaunch
            // could pass on values left in memory, without the file being read.
            Assert.Equal(1f, Canvas.UiScale);

            using var again = new FrontendHost(dir);
            again.StartMenu();
            Assert.True(AccessibilityOptions.ColourBlindPalette);
            Assert.True(AccessibilityOptions.ReducedMotion);
            Assert.Equal(1.5f, Canvas.UiScale);
        }
        finally
        {
            // Runs after a failed check too, so a 150 % scale cannot leak into the next test
            // through the statics. The second host is disposed when the try block ends, before its
            // directory is deleted.
            Settings.Reset();
            GameStatics.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// 95 lies below the range and rises to 100, 155 lies above it and falls to 150, and 123 is
    /// inside the range but goes to the step at 120.
    /// </summary>
    [Theory]
    [InlineData(95, 100)]
    [InlineData(155, 150)]
    [InlineData(123, 120)]
    public void A_scale_out_of_range_or_off_the_steps_is_brought_back(int written, int read)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-scale-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName), $"{{ \"uiScalePercent\": {written} }}");
            Assert.Equal(read, Settings.Load(dir).UiScalePercent);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Names of the live widgets whose rectangle leaves the 1280 x 720 screen.</summary>
    static List<string> OffScreen(HeadlessHost h)
    {
        var out_ = new List<string>();
        foreach (var e in h.Engine.Ui.DrawOrder)
        {
            var r = e.Rect;
            // Half a unit of slack absorbs rounding: on a 1280 wide screen a right edge at 1280.4
            // passes and one at 1280.6 is reported.
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > Canvas.ReferenceWidth + 0.5f || r.Y + r.H > Canvas.ReferenceHeight + 0.5f)
                out_.Add($"{e.Owner.Parent?.Name}/{e.Owner.Name} {r}");
        }
        return out_;
    }

    /// <summary>A widget placed on the screen itself, not inside another one.</summary>
    static bool Placed(UiElement e)
    {
        // The nearest ancestor that is a widget decides: if it stretches it counts as the screen,
        // otherwise the element belongs inside it. A label in a plain button gives false, so it is
        // not compared with the button it lies on. Reaching a canvas or the root first gives true.
        for (var o = e.Owner.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiElement>() is { } p) return p.Stretch;
            if (o.GetComponent<Canvas>() != null) return true;
        }
        return true;
    }

    /// <summary>
    /// Looks for the nearest canvas, beginning with the element's own object. The result is null
    /// when there is none, and two such elements then count as being on the same canvas.
    /// </summary>
    static Canvas? CanvasOf(UiElement e)
    {
        for (var o = e.Owner; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Rectangles meet only if they overlap by more than one unit on both axes. With a spanning X 0
    /// to 100, a wide b starting at 99.5 is still apart, while one starting at 98 overlaps on that
    /// axis.
    /// </summary>
    static bool Meet(UiRect a, UiRect b) =>
        a.X + a.W > b.X + 1f && b.X + b.W > a.X + 1f && a.Y + a.H > b.Y + 1f && b.Y + b.H > a.Y + 1f;

    /// <summary>Each panel shown alone, at 100 % and at 150 %: at 150 % nothing leaves the screen that stayed on it at 100 %.</summary>
    static void EveryPanelFits(HeadlessHost h, IReadOnlyList<SceneObject> panels, List<string> report)
    {
        foreach (var p in panels)
        {
            // Only one panel of the list is active at a time, so panels that share the same place
            // on the screen are not taken for colliding neighbours.
            foreach (var q in panels) q.SetActive(q == p);
            // Slot 0 holds the results at 100 % and slot 1 those at 150 %; i moves on only after
            // both arrays are filled for a scale.
            var lost = new List<string>[2];
            var rects = new Dictionary<UiElement, UiRect>[2];
            int i = 0;
            foreach (var scale in new[] { 1f, 1.5f })
            {
                Canvas.UiScale = scale;
                // A frame has to run after the change so that the rectangles are laid out at the
                // new scale before they are read.
                h.RunFrames(1);
                lost[i] = OffScreen(h);
                rects[i++] = h.Engine.Ui.DrawOrder.Where(e => !e.Stretch).ToDictionary(e => e, e => e.Rect);
            }
            report.AddRange(lost[1].Except(lost[0]).Select(s => p.Name + ": " + s));
            // Neighbours that stood apart stay apart.
            // Bands across the whole screen (a vignette, a shade) lie under the rest by design.
            var shown = rects[0].Keys.Where(e => rects[1].ContainsKey(e) && rects[0][e].W < 1279.5f && rects[0][e].H < 719.5f).ToList();
            // The hash comparison takes a pair in one order only and drops an element paired with
            // itself. A pair is reported if both are placed on the same canvas, stood apart at 100
            // % and overlap at 150 %. Pairs that already overlapped at 100 % are left out.
            foreach (var a in shown)
                foreach (var b in shown)
                    if (a.GetHashCode() < b.GetHashCode() && Placed(a) && Placed(b) && CanvasOf(a) == CanvasOf(b) && !Meet(rects[0][a], rects[0][b]) && Meet(rects[1][a], rects[1][b]))
                        report.Add($"{p.Name}: {a.Owner.Name} runs into {b.Owner.Name} at 150 %");
            Canvas.UiScale = 1f;
        }
        // Leaves the whole list hidden, so a caller that needs one of these panels again, for
        // instance as the parent of the next one, must switch it on itself.
        foreach (var q in panels) q.SetActive(false);
    }

    [Fact]
    public void At_150_percent_every_panel_of_the_menu_the_levels_and_the_missions_stays_on_a_1280x720_screen_and_clear_of_its_neighbours()
    {
        // One report serves all three hosts, so a failing run names the trouble spots of the menu,
        // the levels and the missions together.
        var report = new List<string>();
        using (var f = new FrontendHost())
        {
            f.StartMenu();
            var menu = f.Menu.Owner;
            // Takes children 1 to 11 of the menu object; child 0 is not measured. The range
            // depends on the order in which the menu builds its children, so adding or moving a
            // panel there means adjusting it here.
            var panels = Enumerable.Range(1, 11).Select(menu.GetChild).ToList();
            EveryPanelFits(f.Host, panels, report);
            // The accessibility page over the settings card.
            f.Panel(MainMenu.SettingsPanel).SetActive(true);
            EveryPanelFits(f.Host, [f.Panel(MainMenu.SettingsPanel).FindChild("AccessibilityPanel")!], report);
        }
        using (var g = new GameplayHost())
        {
            g.Start(1, 1);
            var c = g.Controller;
            // The photo bar is shown by its mode only.
            g.Host.Tap(Key.P);
            EveryPanelFits(g.Host, [SceneObject.Find("PhotoBar")!], report);
            // Leaves photo mode before the other panels are measured, because it hides the
            // canvases they are drawn on.
            g.Host.Tap(Key.P);
            EveryPanelFits(g.Host, [c.pausePanel!, c.levelFailPanel!, c.levelCompletePanel!, c.ratePanel!, c.LoadingCanvas!], report);
            // The HUD with its messages up.
            foreach (var name in new[] { "CheckpointMsg", "LifeLostMsg", "Arrow2" }) SceneObject.Find(name)?.SetActive(true);
            EveryPanelFits(g.Host, [SceneObject.Find("GamePlayButtons")!], report);
        }
        using (var t = new TrafficHost())
        {
            var gm = t.Start(1);
            EveryPanelFits(t.Host, [gm.pausePanel!, gm.levelFailPanel!, gm.levelCompletePanel!], report);
            EveryPanelFits(t.Host, [SceneObject.Find("GamePlayButtons")!], report);
        }
        Assert.True(report.Count == 0, "off the screen at 150 %:\n" + string.Join("\n", report));
    }

    [Fact]
    public void The_scale_grows_widgets_about_their_anchors_and_a_big_panel_only_as_far_as_the_screen_allows()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        var pause = g.Host.FindButton("PauseButton")!;
        var before = pause.Rect;
        Canvas.UiScale = 1.5f;
        g.Host.RunFrames(1);
        var after = pause.Rect;
        Assert.Equal(before.W * 1.5f, after.W, 3);
        Assert.Equal(before.X * 1.5f, after.X, 3); // anchored top left: the margin grows with it
        // LayoutScale is the scale a widget really got. The small button receives the full 1.5,
        // whereas the settings card below has to stay under 1.05.
        Assert.Equal(1.5f, pause.LayoutScale);
        // The settings card nearly fills the screen: it may grow only a little.
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        var card = f.Panel(MainMenu.SettingsPanel).FindChild("Card")!.GetComponent<UiImage>()!;
        Assert.InRange(card.LayoutScale, 1f, 1.05f);
        Assert.True(card.Rect.X >= 0f && card.Rect.X + card.Rect.W <= 1280f && card.Rect.Y >= 0f && card.Rect.Y + card.Rect.H <= 720f);
        // A click lands where the grown button is drawn.
        f.Host.ClickButton("AccessibilityButton");
        Assert.True(SceneObject.Find("AccessibilityPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The false case is the control: it shows that this very hit does shake the camera when the
    /// option is off, so the quiet result in the true case means something.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_leaves_a_hazard_hit_without_shake(bool reduced)
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        // Start ran a single frame, so the option is in force before the intro is skipped and long
        // before the hit.
        AccessibilityOptions.ReducedMotion = reduced;
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f);
        var hazard = g.LevelPart("Hazards").GetChild(0);
        // Half the vertical scale reaches the hazard's top and 1.2 is added above it. With a scale
        // of 2 the car starts 2.2 over the centre, and is then launched straight down.
        var top = hazard.Transform.Position + new Vector3(0, hazard.Transform.LocalScale.Y * 0.5f + 1.2f, 0);
        g.Launch(top, new Vector3(0, -1, 0), 4f);
        // Both flags latch: the message and the shake may each come and go within the 90 frames,
        // and not necessarily in the same one.
        bool lost = false, shaken = false;
        for (int i = 0; i < 90; i++)
        {
            g.Host.RunFrames(1);
            lost |= SceneObject.Find("LifeLostMsg") is { ActiveInHierarchy: true };
            // The continue reloads the scene: the feedback comes from the new camera.
            shaken |= SceneObject.Find(GameplayScene.CameraName)?.GetComponent<CaeraShake>() is { Shaking: true };
        }
        Assert.True(lost, "the car never hit the hazard");
        Assert.Equal(!reduced, shaken);
        // This flag is static and would outlive the scene, so it must be down at the end in both
        // cases.
        Assert.False(CaeraShake.start);
    }

    [Fact]
    public void Reduced_motion_keeps_the_field_of_view_on_a_boost_pad_and_under_the_brakes()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        AccessibilityOptions.ReducedMotion = true;
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f);
        var pad = LevelRoot.Active!.Data.More.BoostPads[0];
        var sel = CarSelection.Current!;
        // The car is set down 10 units before the pad on Z and sent towards it, with the gas held
        // as well, so that it crosses the pad within the two seconds.
        RaceFixture.Launch(g.Car, pad.Position + new Vector3(0, CarPlacement.Lift, -10f), 15f);
        g.Controller.obj!.gasButton!.pressed = true;
        Assert.True(g.Host.RunUntil(() => sel.ParticalEffect!.ActiveSelf, 2f), "the pad never switched the boost on");
        Assert.Equal(130f, g.Car.maxspeed); // the boost itself still works
        Assert.Equal((50f, 70f), (sel.myCam!.minFov, sel.myCam.maxFov));
        // The speed is written by hand and the brakes are called directly, with no frame in
        // between that could change it. The limits are thus checked for a fast car.
        g.Car.speed = 100f;
        sel.BrakesApplied();
        Assert.Equal((50f, 70f), (sel.myCam.minFov, sel.myCam.maxFov));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_view_widens_with_speed_within_its_limits_unless_motion_is_reduced(bool reduced)
    {
        using var g = new GameplayHost();
        AccessibilityOptions.ReducedMotion = reduced;
        // StartLevel has to return null here, the sign that the level was started. The autopilot
        // then drives, so the speed comes from a real run.
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
        var view = g.Find(GameplayScene.CameraName).GetComponentInChildren<Camera>()!;
        float atRest = view.FieldOfView, widest = atRest, fastest = 0f;
        // The condition doubles as the sampler: each time it is asked it updates both maxima, and
        // it ends the run once the autopilot has a result. The return value is ignored, since the
        // share of top speed checked below shows whether the run was fast enough.
        g.Host.RunUntil(() =>
        {
            widest = MathF.Max(widest, view.FieldOfView);
            fastest = MathF.Max(fastest, MathF.Abs(g.Car.speed));
            return AutopilotRunner.Result != null;
        }, 120f);
        // The share turns into the expected angle. At 80 of 100 km/h it is 0.8, the full widening
        // would be 50 + 16 = 66 degrees, and 64 to 70 is accepted.
        float share = fastest / g.Car.maxspeed;
        Assert.True(share > 0.4f, $"top speed {fastest:0} of {g.Car.maxspeed:0} km/h");
        Assert.Equal(50f, atRest, 1);
        // 50 degrees at rest to 70 at top speed; the view eases towards it, so a little short of the top.
        if (reduced) Assert.Equal(50f, widest, 2);
        else Assert.InRange(widest, 50f + 20f * share - 2f, 70f);
    }

    /// <summary>
    /// Callers keep the returned material and read it again after a palette change, which works
    /// only while the palette alters that same object instead of giving the renderer a new one.
    /// </summary>
    static Material MaterialOf(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material;

    [Fact]
    public void The_colour_blind_palette_changes_a_running_level_at_once_and_back_exactly()
    {
        using var g = new GameplayHost();
        g.Start(1, 7); // hazards, fire, checkpoints and the finish
        var gate = g.Checkpoint(0);
        var post = MaterialOf(gate.FindChild("Post")!);
        var finishPost = MaterialOf(g.LevelPart("Finish").FindChild("Post")!);
        var hazard = MaterialOf(g.LevelPart("Hazards").GetChild(0));
        var fire = g.LevelPart("Fire").GetChild(0);
        // A snapshot of the plain look. The last check compares the same four values in the same
        // order, so switching back must restore them exactly.
        var normal = (post.Color, hazard.Color, hazard.SecondColor, finishPost.Pattern);
        Assert.All(gate.Children.Where(c => c.Name == "Ring"), r => Assert.False(r.ActiveSelf));

        Settings.Current.ColourBlindPalette = true;
        // Applying is a separate step after changing the setting. The level is not reloaded, and
        // one frame must be enough for the change to show.
        Settings.Current.ApplyAccessibility();
        g.Host.RunFrames(1);
        // Shape has to change along with colour: rings on the gate and extra tongues on the fire.
        Assert.Equal(4, gate.Children.Count(c => c.Name == "Ring" && c.ActiveSelf));
        Assert.True(fire.Children.Count(c => c.Name == "Tongue" && c.ActiveSelf) >= 2);
        Assert.Equal(CoursePalette.Blue, post.Color);
        Assert.Equal((CoursePalette.Vermillion, CoursePalette.Black), (hazard.Color, hazard.SecondColor));
        Assert.Equal(TexturePattern.Stripes, hazard.Pattern);
        // The finish no longer shares the checkpoints' posts: chequered, not plain.
        Assert.Equal(TexturePattern.Checker, finishPost.Pattern);
        Assert.NotEqual(post.Pattern, finishPost.Pattern);

        Settings.Current.ColourBlindPalette = false;
        Settings.Current.ApplyAccessibility();
        g.Host.RunFrames(1);
        Assert.DoesNotContain(gate.Children, c => c.Name == "Ring" && c.ActiveSelf);
        Assert.Equal(normal, (post.Color, hazard.Color, hazard.SecondColor, finishPost.Pattern));
    }

    [Fact]
    public void Boost_pads_carry_arrows_under_the_palette_and_a_level_shown_later_follows_it()
    {
        using var g = new GameplayHost();
        // Set before the level starts, the reverse of the test above, so the palette must also be
        // picked up while a level is being built.
        AccessibilityOptions.SetPalette(true);
        g.Start(2, 1);
        var pad = g.LevelPart("Aids/BoostPad 0");
        Assert.True(pad.Children.Count(c => c.Name == "Arrow" && c.ActiveSelf) >= 2);
        Assert.Equal(CoursePalette.SkyBlue, MaterialOf(pad.FindChild("Pad")!).Color);
    }
}
