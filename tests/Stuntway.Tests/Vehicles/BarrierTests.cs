using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;
using Xunit.Abstractions;

namespace Stuntway.Tests.Vehicles;

/// <summary>Cars driven into a roadside wall, built as the levels build theirs, through the real physics.</summary>
public class BarrierTests(ITestOutputHelper output)
{
    /// <summary>The wall's face on the road side, m; the road runs along +Z on its -X side.</summary>
    const float Face = 20f;

    /// <summary>The knee-high wall of the courses' straights (0.6 m thick, 1 m high) on the edge of a wide straight.</summary>
    static LevelData Course()
    {
        var start = new Placement(new Vector3(0, 0, -40), Vector3.Zero);
        TrackPiece Piece(PieceKind kind, Vector3 at, Vector3 size) => new(kind, at, Vector3.Zero, size, Vector3.Zero, 0f);
        List<TrackPiece> pieces =
        [
            Piece(PieceKind.Straight, new Vector3(0, 0, 200), new Vector3(2 * Face, 1f, 400f)),
            Piece(PieceKind.Wall, new Vector3(Face + 0.3f, 0, 200), new Vector3(0.6f, 1f, 400f)),
        ];
        return new LevelData(1, 1, "Wall", true, null, start, start, pieces, [], [], [], [], null,
            new FinishData(new Vector3(0, 0, 420), Vector3.Zero, new Vector3(10, 6, 3), "complete"), new AutopilotPath(100f, []));
    }

    sealed class FirstTouch : Behaviour
    {
        public double? At;
        public override void OnCollide(Contact contact)
        {
            if (At == null && contact.OtherObject.Name.StartsWith("Wall", StringComparison.Ordinal)) At = Time.Now;
        }
    }

    /// <summary>Car 1, the fastest, and car 5, the heaviest and tallest, at 60, 100 and 130 km/h and at the car's top speed.</summary>
    public static TheoryData<int, float, float> Hits()
    {
        var rows = new TheoryData<int, float, float>();
        foreach (int car in new[] { 1, 5 })
            foreach (float kmh in new[] { 60f, 100f, 130f, VehicleFactory.SetupFor(car).TopSpeedKmh })
                foreach (float angle in new[] { 10f, 20f, 30f })
                    rows.Add(car, kmh, angle);
        return rows;
    }

    [Theory, MemberData(nameof(Hits))]
    public void A_car_driven_into_the_wall_stays_on_the_road_and_is_turned_along_it(int carNumber, float kmh, float angle)
    {
        var setup = VehicleFactory.SetupFor(carNumber);
        float v = kmh / 3.6f, a = angle * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        // Half a second of straight driving before the front corner meets the wall, the car at its ride height.
        float corner = setup.ChassisHalfExtents.Z * MathF.Sin(a) + setup.ChassisHalfExtents.X * MathF.Cos(a);
        float rideY = -setup.MountHeight + setup.SuspensionRestLength - setup.Mass * 9.81f / 4f / setup.SpringStiffness + setup.WheelRadius;
        var start = new Vector3(Face - corner - v * 0.5f * MathF.Sin(a), rideY, 20f);
        VehicleController? car = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            GameplayScene.BuildLevel(new SceneObject("Course"), Course(), []);
            car = VehicleFactory.Create(carNumber, "Car", start, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), a), isPlayer: true, tag: "Anim");
        });
        var touch = car!.Owner.AddComponent<FirstTouch>();
        // The engine holds the speed it arrives at; the wheel is left straight.
        car.maxspeed = kmh;
        car.StepInput = () => new DriveInput(0f, 1f, 0f, false, false);
        host.RunFrames(1);
        car.Body!.Velocity = heading * v;

        float furthest = float.MinValue, speedAt = 0f;
        Vector3 after = default;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            host.RunFrames(1);
            furthest = MathF.Max(furthest, car.Transform.Position.X);
            if (touch.At == null) speedAt = car.Body.Velocity.Length() * 3.6f;
            else if (after == default && Time.Now >= touch.At + 0.5) after = car.Body.Velocity;
            if (touch.At != null && Time.Now >= touch.At + 1.5) break;
        }
        Assert.True(touch.At != null, "the car never reached the wall");
        var end = car.Transform.Position;
        float speedAfter = after.Length() * 3.6f;
        float headingAfter = MathF.Atan2(after.X, after.Z) * 180f / MathF.PI; // towards the wall is positive
        bool roadSide = furthest < Face && end.Y < rideY + 0.4f && car.Transform.Up.Y > 0.9f;
        output.WriteLine($"car {carNumber} | {kmh,3:0} km/h | {angle,2:0} deg | at the wall {speedAt,3:0} km/h | 0.5 s later {speedAfter,3:0} km/h, heading {headingAfter,5:0.0} deg | {(roadSide ? "road side" : "OVER")}, {Face - end.X:0.0} m from the face 1.5 s on");

        Assert.True(furthest < Face, $"the car's middle got {furthest - Face:0.00} m past the wall's face");
        Assert.True(end.Y < rideY + 0.4f && car.Transform.Up.Y > 0.9f, $"the car is not on its wheels on the road: height {end.Y:0.00} m, up {car.Transform.Up.Y:0.00}");
        Assert.True(MathF.Abs(headingAfter) < 10f, $"half a second after the hit the car heads {headingAfter:0.0} deg off the wall");
        Assert.True(speedAfter > 0.5f * speedAt, $"the wall stopped the car dead: {speedAt:0} km/h before, {speedAfter:0} km/h after");
        Assert.True(Face - end.X < 4f, $"the car was thrown back across the road, {Face - end.X:0.0} m from the wall");
    }

    [Fact]
    public void The_game_s_own_physics_layers_are_all_different()
    {
        int[] layers = [Barriers.Layer, GameplayScene.SeaLayer, SetPieceScene.MagnetLayer, SetPieceScene.GemCoreLayer];
        Assert.Equal(layers.Length, layers.Distinct().Count());
    }
}
