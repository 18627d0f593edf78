using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The HUD speedometer: the speed in km/h in large type over a bar that fills towards the car's top
/// speed and turns gold in its last tenth. Reads the live player car every frame; no car, no reading.
/// </summary>
public sealed class Speedometer : Behaviour
{
    /// <summary>Full bar when the car has no top-speed setting, km/h.</summary>
    public const float DefaultScaleKmh = 240f;

    public Func<VehicleController?> Car = () => CarSelection.Current?.myCar;
    public UiText? Reading;
    public UiImage? Bar;

    int _shown = -1;

    /// <summary>The number on the dial, km/h (tests read it).</summary>
    public int ShownKmh => _shown;

    protected override void OnLateFrame()
    {
        var car = Car();
        float kmh = car != null && car.Owner.ActiveInHierarchy ? MathF.Abs(car.speed) : 0f;
        int shown = (int)MathF.Round(kmh);
        if (shown != _shown && Reading != null) Reading.Text = NumberText.Of(shown);
        _shown = shown;
        if (Bar != null)
        {
            float top = car is { maxspeed: > 0f } ? car.maxspeed : DefaultScaleKmh;
            float f = Math.Clamp(kmh / top, 0f, 1f);
            Bar.FillAmount = f;
            Bar.Color = f > 0.9f ? UiKit.Gold : UiKit.Good;
        }
    }

    /// <summary>Builds the speedometer on a HUD canvas, left of the road and above the steering controls.</summary>
    public static Speedometer Add(SceneObject hudParent, Func<VehicleController?>? car = null)
    {
        var box = UiKit.Box(hudParent, "Speedometer", new(0, 1), new(24, -290), new(236, 92), new Rgba(10, 14, 24, 180), 24f, blocks: false).Owner;
        var s = box.AddComponent<Speedometer>();
        if (car != null) s.Car = car;
        s.Reading = UiKit.Label(box, "SpeedValue", "0", new(0, 0), new(12, 4), new(122, 58), 48f, Rgba.White, bold: true, align: TextAlign.Right);
        UiKit.Label(box, "SpeedUnit", "KM/H", new(1, 0), new(-18, 22), new(70, 30), 20f, UiKit.Muted, bold: true, align: TextAlign.Left);
        var fill = UiKit.Bar(box, "SpeedBar", new(0.5f, 1), new(0, -14), new(200, 12), 0f, UiKit.Good);
        s.Bar = fill;
        return s;
    }
}
