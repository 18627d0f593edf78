/*
 * Exercises the driving aids on real levels: some tests call CarSelection directly, others press
 * keys or launch the car into a trigger and wait for the effect. Their results show in the chase
 * camera's field of view, the car's top speed and torque, the pressed state of the gas button and
 * the AIDriver switches. The delayed starts use a small scene registered by TwoStarters, timed by
 * the game clock from the moment it is loaded. GamePlay.carai is static and must be set before
 * that scene runs its first frame.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Race;

/// <summary>Boost pads, brake view, nitro zones, gas hold and the delayed computer cars.</summary>
public class DrivingAidTests
{
    /// <summary>The gas button of the layout in use.</summary>
    static ControlButton Gas(GameplayHost g) => g.Controller.obj!.gasButton!;

    /// <summary>
    /// The rows bracket the limit: exactly 50 leaves the view alone and 50.5 widens it.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(49f, false)]
    [InlineData(50.5f, true)]
    [InlineData(120f, true)]
    public void The_brake_view_widens_only_above_50_kmh_and_release_always_restores_it(float kmh, bool widens)
    {
        using var g = new GameplayHost();
        g.Start(1, 2);
        var sel = CarSelection.Current!;
        // The starting pair 55 and 66 differs from both the widened and the released pair, so an
        // untouched view can be told from a rewritten one. Release writes 50 and 70 whatever was
        // there before; it does not bring back 55 and 66.
        sel.myCam!.minFov = 55f;
        sel.myCam.maxFov = 66f;
        g.Car.speed = kmh;
        sel.BrakesApplied();
        Assert.Equal(widens ? (65f, 73f) : (55f, 66f), (sel.myCam.minFov, sel.myCam.maxFov));
        sel.BrakesbtnRelease();
        Assert.Equal((50f, 70f), (sel.myCam.minFov, sel.myCam.maxFov));
    }

    [Fact]
    public void The_brake_key_at_speed_opens_the_brake_view_until_it_is_let_go()
    {
        using var g = new GameplayHost();
        g.Start(1, 2);
        var cam = CarSelection.Current!.myCam!;
        g.Host.Press(Key.Up);
        // Waiting for 70 leaves a margin over the 50 km/h limit for the speed lost before the
        // brake key is handled.
        Assert.True(g.Host.RunUntil(() => g.Car.speed > 70f, 20f));
        g.Host.Release(Key.Up);
        g.Host.Press(Key.Down);
        g.Host.RunFrames(2);
        Assert.Equal((65f, 73f), (cam.minFov, cam.maxFov));
        g.Host.Release(Key.Down);
        g.Host.RunFrames(2);
        Assert.Equal((50f, 70f), (cam.minFov, cam.maxFov));
    }

    [Fact]
    public void A_boost_pad_boosts_while_the_car_is_on_it_and_leaving_releases_the_gas()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f);
        var pad = LevelRoot.Active!.Data.More.BoostPads[0];
        var sel = CarSelection.Current!;
        var effect = sel.ParticalEffect!;
        Assert.False(effect.ActiveSelf);
        // The car starts 10 m before the centre of the pad, with the boost effect still off, so
        // the boost has to come from driving onto it.
        RaceFixture.Launch(g.Car, pad.Position + new Vector3(0, CarPlacement.Lift, -10f), 15f);
        Gas(g).pressed = true; // the player is holding the gas

        Assert.True(g.Host.RunUntil(() => effect.ActiveSelf, 2f), "the pad never switched the boost on");
        Assert.Equal(130f, g.Car.maxspeed);
        Assert.Equal(4000f, g.Car.engineTorque);
        Assert.Equal((80f, 90f), (sel.myCam!.minFov, sel.myCam.maxFov));
        Assert.True(Gas(g).pressed);

        Assert.True(g.Host.RunUntil(() => !effect.ActiveSelf, 3f), "the boost never went off after the pad");
        Assert.Equal(120f, g.Car.maxspeed);
        Assert.Equal(2500f, g.Car.engineTorque);
        Assert.Equal((50f, 70f), (sel.myCam.minFov, sel.myCam.maxFov));
        // The gas was set as held before the pad, yet leaving the pad lets it go: the release does
        // not remember who pressed it.
        Assert.False(Gas(g).pressed);
        // Half the pad's length past its centre is the far edge, so the boost may not end while
        // the car's origin is still over the pad.
        Assert.True(g.Car.Transform.Position.Z > pad.Position.Z + pad.Size.Z * 0.5f);
    }

    [Fact]
    public void The_boost_presses_the_gas_of_the_layout_switched_to()
    {
        using var g = new GameplayHost();
        g.Start(1, 2);
        // Gas looks the button up again on each call, so after the switch both assertions read the
        // new layout's button and not the one that was in use at the start.
        g.Controller.ChangeControl();
        CarSelection.Current!.NitroSpeed_Down();
        Assert.True(Gas(g).pressed);
        CarSelection.Current.NitroSpeed_Up();
        Assert.False(Gas(g).pressed);
    }

    [Fact]
    public void A_computer_car_on_a_pad_gets_no_boost()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f);
        var pad = LevelRoot.Active!.Data.More.BoostPads[0];
        // Without its driver the rival simply rolls along +z at its launch speed and cannot steer
        // round the pad.
        RaceIntro.Drivers(false, RaceFixture.Rival(g, 1).Owner);
        RaceFixture.Launch(RaceFixture.Rival(g, 1), pad.Position + new Vector3(0, CarPlacement.Lift, -8f), 15f);
        g.Host.RunSeconds(2f);
        // Shows that the rival has passed over the pad's centre; without this, the missing boost
        // would prove nothing.
        Assert.True(RaceFixture.Rival(g, 1).Transform.Position.Z > pad.Position.Z + 3f);
        Assert.False(CarSelection.Current!.ParticalEffect!.ActiveSelf);
        Assert.NotEqual(130f, g.Car.maxspeed);
    }

    [Fact]
    public void Nitro_zones_hide_and_show_the_nitro_control()
    {
        using var g = new GameplayHost();
        g.Start(2, 3, frames: 1);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f);
        var zones = LevelRoot.Active!.Data.More.NitroZones;
        var nitro = g.Controller.obj!.NitroButton!.Owner;
        Assert.True(nitro.ActiveSelf);
        // Single throws unless the level has exactly one hiding and one showing zone, so a change
        // to the level's data shows up here first.
        var off = zones.Single(z => !z.Show).Box.Position;
        RaceFixture.Launch(g.Car, off + new Vector3(0, CarPlacement.Lift, -6f), 12f);
        Assert.True(g.Host.RunUntil(() => !nitro.ActiveSelf, 2f), "the nitro control stayed up");
        var on = zones.Single(z => z.Show).Box;
        // The hiding zone comes first because the control is already up at the start; a showing
        // zone could not be seen to work until something had hidden it.
        RaceFixture.Launch(g.Car, on.Position + new Vector3(0, CarPlacement.Lift, -6f), 12f);
        Assert.True(g.Host.RunUntil(() => nitro.ActiveSelf, 2f), "the nitro control never came back");
    }

    [Fact]
    public void The_gas_hold_drives_the_car_with_nobody_at_the_pedal()
    {
        using var g = new GameplayHost();
        g.Start(1, 11);
        // The pedal already counts as pressed with no input from the test, and the 20 m below show
        // that this state really drives the car.
        Assert.True(Gas(g).pressed);
        var z = g.Car.Transform.Position.Z;
        g.Host.RunSeconds(4f);
        Assert.True(g.Car.Transform.Position.Z > z + 20f, "the held gas did not move the car");

        // Levels without it leave the pedal alone.
        using var h = new GameplayHost();
        h.Start(1, 12);
        Assert.False(Gas(h).pressed);
    }

    [Fact]
    public void The_camera_button_steps_through_the_views()
    {
        using var g = new GameplayHost();
        g.Start(1, 2);
        // The first press leaves the chase view for the live car's first own camera.
        var first = g.Car.GetComponent<CameraChange>()!.cam1!;
        // The first camera must start inactive, or its being active after the click would not show
        // that the button did anything.
        Assert.False(first.ActiveSelf);
        g.Host.ClickButton("CamButton");
        Assert.True(first.ActiveSelf);
    }

    // ---- the delayed start of computer cars -------------------------------------------------------------

    const int FixtureScene = 151;

    /// <summary>
    /// Builds a scene with two computer cars that each carry a SartCar. The list is filled by the
    /// scene's build callback, so it is complete only once LoadNow has run it.
    /// </summary>
    static List<AIDriver> TwoStarters(GameplayHost g)
    {
        var drivers = new List<AIDriver>();
        g.Host.Scenes.Register(FixtureScene, "starter fixture", _ =>
        {
            for (int i = 0; i < 2; i++)
            {
                var car = VehicleFactory.Create(1, $"Computer {i + 1}", new Vector3(i * 5f, 30f, 0), Quaternion.Identity, isPlayer: false);
                var ai = car.Owner.GetComponent<AIDriver>()!;
                // Switched off before the starter is added, so a driver found enabled later was
                // enabled by its starter.
                ai.Enabled = false;
                drivers.Add(ai);
                car.Owner.AddComponent<SartCar>();
            }
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        return drivers;
    }

    [Fact]
    public void After_a_continue_only_the_first_computer_car_starts_at_once()
    {
        using var g = new GameplayHost();
        // The first starter uses up this flag and clears it, which is why the second car still
        // waits its 10 s. It has to be set before the scene is loaded and run.
        GamePlay.carai = true;
        var ai = TwoStarters(g);
        double start = g.Host.Clock.Time;
        g.Host.RunFrames(1);
        Assert.True(ai[0].Enabled);
        Assert.False(ai[1].Enabled);
        Assert.False(GamePlay.carai);
        RaceFixture.RunTo(g, start, 9.9);
        Assert.False(ai[1].Enabled);
        RaceFixture.RunTo(g, start, 10.1);
        Assert.True(ai[1].Enabled);
    }

    [Fact]
    public void At_a_level_start_every_computer_car_waits_10_s()
    {
        using var g = new GameplayHost();
        var ai = TwoStarters(g);
        double start = g.Host.Clock.Time;
        // The checks at 9.9 and 10.1 s enclose the 10 s delay, leaving 0.1 s either side for whole
        // frames.
        RaceFixture.RunTo(g, start, 9.9);
        Assert.False(ai[0].Enabled || ai[1].Enabled);
        RaceFixture.RunTo(g, start, 10.1);
        Assert.True(ai[0].Enabled && ai[1].Enabled);
    }

    [Fact]
    public void The_pacer_of_a_stunt_level_sets_off_10_s_in_and_drives_the_course()
    {
        using var g = new GameplayHost();
        g.Start(1, 15, frames: 1);
        double start = g.Host.Clock.Time;
        var pacer = g.ActiveLevel.FindChild("Pacer 1")!.GetComponent<VehicleController>()!;
        var z = pacer.Transform.Position.Z;
        RaceFixture.RunTo(g, start, 9.5);
        // A metre either way counts as standing still, so small movements of a parked car do not
        // fail the test.
        Assert.InRange(pacer.Transform.Position.Z, z - 1f, z + 1f);
        // Leaves about 15 s of driving after the start at 10 s, so 100 m asks for an average of
        // roughly 7 m/s.
        RaceFixture.RunTo(g, start, 25);
        Assert.True(pacer.Transform.Position.Z > z + 100f, $"the pacer only got to z = {pacer.Transform.Position.Z:0}");
    }
}
