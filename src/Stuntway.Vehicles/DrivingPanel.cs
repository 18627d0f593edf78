using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>
/// Builds the on-screen driving panel: a canvas with the touch layout (left, right, brake and gas
/// buttons) and the steering-wheel layout (a wheel to drag, brake and gas), plus handbrake and nitro,
/// all wired to a <see cref="MobileControls"/>. Keyboard and gamepad drive the same buttons.
/// </summary>
public static class DrivingPanel
{
    static readonly Rgba Pad = new(15, 20, 32, 150);
    static readonly Rgba Accent = Rgba.Hex(0x2D7FF9);

    public static MobileControls Build(SceneObject? parent = null, string name = "DrivingControls", int sortOrder = 0)
    {
        var root = parent == null ? new SceneObject(name) : parent.CreateChild(name);
        // Wheel and pedals are sized for thumbs and laid out round the view's middle: grown by the UI scale they would cover the car.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.FollowsUiScale = false;
        var controls = root.AddComponent<MobileControls>();

        var touch = root.CreateChild("TouchLayout");
        var left = MakeButton(touch, "SteerLeft", new(0, 1), new(40, -40), new(120, 120), UiIcon.ArrowLeft, DriveAction.SteerLeft);
        var right = MakeButton(touch, "SteerRight", new(0, 1), new(180, -40), new(120, 120), UiIcon.ArrowRight, DriveAction.SteerRight);
        var brakeT = MakeButton(touch, "BrakeTouch", new(1, 1), new(-190, -40), new(120, 120), UiIcon.Pedal, DriveAction.Brake, Rgba.Hex(0xE5533D));
        var gasT = MakeButton(touch, "GasTouch", new(1, 1), new(-40, -40), new(130, 150), UiIcon.Pedal, DriveAction.Accelerate, Rgba.Hex(0x39D98A));
        gasT.Gradual = true;

        var wheelLayout = root.CreateChild("WheelLayout");
        var wheelObj = wheelLayout.CreateChild("SteeringWheel");
        var wheel = wheelObj.AddComponent(new UiImage { Shape = UiShape.Icon, Icon = UiIcon.Steering, Color = new Rgba(255, 255, 255, 230) })
            .At<UiImage>(new(0, 1), new(50, -30), new(230, 230));
        wheel.BlocksPointer = true;
        var brakeW = MakeButton(wheelLayout, "BrakeWheel", new(1, 1), new(-190, -40), new(120, 120), UiIcon.Pedal, DriveAction.Brake, Rgba.Hex(0xE5533D));
        var gasW = MakeButton(wheelLayout, "GasWheel", new(1, 1), new(-40, -40), new(130, 150), UiIcon.Pedal, DriveAction.Accelerate, Rgba.Hex(0x39D98A));
        gasW.Gradual = true;

        var hand = MakeButton(root, "Handbrake", new(1, 1), new(-330, -40), new(100, 100), UiIcon.Cross, DriveAction.Handbrake);
        var nitro = MakeButton(root, "Nitro", new(1, 1), new(-330, -160), new(100, 100), UiIcon.Nitro, DriveAction.Nitro, Rgba.Hex(0xFF8A1F));

        controls.TouchLayout = touch;
        controls.WheelLayout = wheelLayout;
        controls.LeftButton = left;
        controls.RightButton = right;
        controls.BrakeButton = brakeW;
        controls.HandbrakeButton = hand;
        controls.NitroButton = nitro;
        controls.Wheel = wheel;
        controls.TouchGas = gasT;
        controls.WheelGas = gasW;
        controls.TouchBrake = brakeT;
        controls.gasButton = gasW;
        return controls;
    }

    static ControlButton MakeButton(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, UiIcon icon, DriveAction action, Rgba? tint = null)
    {
        var o = parent.CreateChild(name);
        var b = o.AddComponent(new UiButton { Color = Pad, CornerRadius = 26f, Focusable = false, Outline = 3f, OutlineColor = tint ?? Accent })
            .At<UiButton>(anchor, offset, size);
        var ic = o.CreateChild("Icon").AddComponent(new UiImage { Shape = UiShape.Icon, Icon = icon, Color = tint ?? Rgba.White });
        ic.Stretch = true;
        ic.Offset = new Vector2(size.X * 0.2f, size.Y * 0.2f);
        return o.AddComponent(new ControlButton { Action = action });
    }
}
