/*
 * Drives the real track scene without a window and checks that touch, keyboard and gamepad all end
 * up in the same `MobileControls` values. `Track` loads the scene and returns the host with the
 * controls; each test then feeds input through the host, runs frames so that it is processed, and
 * reads `Steer`, `Throttle` and the rest. Input alone changes nothing until frames have run.
 */
using Stuntway.Engine;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Vehicles;

public class ControlsTests
{
    /// <summary>
    /// The control type is static and the touch-layout test leaves it on `TouchScreen`, so it is
    /// reset before the scene loads. The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost, MobileControls) Track()
    {
        MobileControls.CurrentType = ControlType.SteeringWheel;
        var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        host.Scenes.LoadNow(GameSetup.TrackIndex);
        host.RunFrames(2);
        return (host, SceneObject.Find("DrivingControls")!.GetComponent<MobileControls>()!);
    }

    [Fact]
    public void Dragging_the_wheel_steers_and_letting_go_brings_it_back()
    {
        var (host, controls) = Track();
        using (host)
        {
            // The pointer goes down on the wheel first and moves afterwards, because a drag needs
            // a grip to start from. Moving 90 units to the right must give more than half lock,
            // and the same to the left the opposite sign.
            var centre = controls.Wheel!.Rect.Center;
            host.Pointer(centre, true);
            host.RunFrames(1);
            host.Pointer(centre + new System.Numerics.Vector2(90, 0), true);
            host.RunFrames(2);
            Assert.True(controls.Steer > 0.5f, $"steer {controls.Steer}");
            host.Pointer(centre + new System.Numerics.Vector2(-90, 0), true);
            host.RunFrames(2);
            Assert.True(controls.Steer < -0.5f, $"steer {controls.Steer}");
            host.Pointer(centre, false);
            host.RunSeconds(1f);
            Assert.Equal(0f, controls.Steer);
        }
    }

    /// <summary>
    /// `SteerLeft` is absent until the layout is switched, so the touch buttons have to be looked
    /// up after the click. The switch must update both the instance and the static type, since the
    /// static one is what `Track` sets before a scene loads.
    /// </summary>
    [Fact]
    public void The_touch_layout_has_steer_buttons_and_a_gas_button_that_ramps_up()
    {
        var (host, controls) = Track();
        using (host)
        {
            Assert.Null(host.FindButton("SteerLeft"));
            host.ClickButton("LayoutSwitch");
            Assert.Equal(ControlType.TouchScreen, controls.controlType);
            Assert.Equal(ControlType.TouchScreen, MobileControls.CurrentType);
            Assert.NotNull(host.FindButton("SteerLeft"));

            var gas = host.FindButton("GasTouch")!;
            host.Pointer(gas.Rect.Center, true);
            host.RunFrames(3);
            // Read after three frames, while the ramp is still under way; a further 0.6 seconds of
            // holding must bring it to exactly 1, and half a second after release it must be back
            // at 0.
            float early = controls.Throttle;
            host.RunSeconds(0.6f);
            Assert.InRange(early, 0.01f, 0.5f); // gradual, not a switch
            Assert.Equal(1f, controls.Throttle);
            host.Pointer(gas.Rect.Center, false);
            host.RunSeconds(0.5f);
            Assert.Equal(0f, controls.Throttle);

            var left = host.FindButton("SteerLeft")!;
            host.Pointer(left.Rect.Center, true);
            host.RunSeconds(0.5f);
            Assert.True(controls.Steer < -0.9f);
            host.Pointer(left.Rect.Center, false);
        }
    }

    /// <summary>
    /// Half a second gives the ramps time to finish. Throttle and brake must then be exactly 1,
    /// while steering need only pass 0.9; the discard arm of the switch handles "left".
    /// </summary>
    [Theory]
    [InlineData(Key.Up, "throttle")]
    [InlineData(Key.W, "throttle")]
    [InlineData(Key.Down, "brake")]
    [InlineData(Key.Space, "handbrake")]
    [InlineData(Key.LeftShift, "nitro")]
    [InlineData(Key.D, "right")]
    [InlineData(Key.Left, "left")]
    public void Keys_drive_the_same_controls(Key key, string expected)
    {
        var (host, controls) = Track();
        using (host)
        {
            host.Press(key);
            host.RunSeconds(0.5f);
            bool ok = expected switch
            {
                "throttle" => controls.Throttle == 1f,
                "brake" => controls.Brake == 1f,
                "handbrake" => controls.Handbrake,
                "nitro" => controls.Nitro,
                "right" => controls.Steer > 0.9f,
                _ => controls.Steer < -0.9f,
            };
            Assert.True(ok, $"{key} did not give {expected}");
            host.Release(key);
        }
    }

    /// <summary>
    /// Analogue input arrives in proportion: a stick at -0.6 gives a steer of -0.6 after two
    /// frames, with no ramp to wait for and no rounding up to full lock.
    /// </summary>
    [Fact]
    public void The_gamepad_stick_and_triggers_drive_too()
    {
        var (host, controls) = Track();
        using (host)
        {
            host.Backend.SetAxis(PadAxis.LeftX, -0.6f);
            host.Backend.SetAxis(PadAxis.RightTrigger, 0.8f);
            host.RunFrames(2);
            Assert.Equal(-0.6f, controls.Steer, 3);
            Assert.Equal(0.8f, controls.Throttle, 3);
        }
    }
}
