using System.Numerics;
using Stuntway.Game.Presentation;
using Stuntway.Game;

namespace Stuntway.Tests.Presentation;

/// <summary>The stunt meter fed scripted poses, one physics step at a time.</summary>
public class StuntMeterTests
{
    const float Dt = 0.02f;

    sealed class Script
    {
        public readonly StuntMeter Meter = new();
        public Vector3 At;
        public Quaternion Pose = Quaternion.Identity;

        public void Drive(float seconds, bool onWheels = true, Vector3? velocity = null, Vector3? spinAxis = null, float degrees = 0f,
            bool bodyTouched = false, bool inLoop = false)
        {
            int steps = (int)MathF.Round(seconds / Dt);
            var step = spinAxis is { } axis ? Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f / steps) : Quaternion.Identity;
            for (int i = 0; i < steps; i++)
            {
                At += (velocity ?? new Vector3(0, 0, 20f)) * Dt;
                // About the body's own axis: the turn is laid on after the pose it starts from.
                Pose = Quaternion.Normalize(Pose * step);
                Meter.Step(new StuntPose(Dt, At, Pose, onWheels, bodyTouched, inLoop));
            }
        }

        /// <summary>A flight of <paramref name="air"/> s with a turn, then landing as it is and driving on.</summary>
        public void Jump(float air, Vector3? axis = null, float degrees = 0f, bool bodyTouched = false)
        {
            Drive(air, onWheels: false, spinAxis: axis, degrees: degrees, bodyTouched: bodyTouched);
            Drive(0.5f);
        }
    }

    [Theory]
    [InlineData(0f, 0, 0)]        // a flat jump
    [InlineData(360f, 1, 0)]      // a full turn about the length: one roll
    [InlineData(-360f, 1, 0)]     // either way
    [InlineData(180f, 0, 0)]      // half a roll is none (and lands on the roof)
    [InlineData(330f, 1, 0)]      // the springs take the last of it
    [InlineData(720f, 2, 0)]
    public void Full_turns_about_the_length_count_as_rolls(float degrees, int rolls, int flips)
    {
        var s = new Script();
        s.Drive(1f);
        s.Jump(1.5f, Vector3.UnitZ, degrees);
        Assert.Equal((rolls, flips), (s.Meter.Rolls, s.Meter.Flips));
    }

    [Fact]
    public void A_flip_is_a_turn_about_the_width_in_the_cars_own_axes_whichever_way_it_faces()
    {
        var s = new Script { Pose = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2f) };
        s.Drive(1f, velocity: new Vector3(20f, 0, 0));
        s.Jump(1.6f, Vector3.UnitX, 360f);
        Assert.Equal((1, 0), (s.Meter.Flips, s.Meter.Rolls));
        Assert.Equal(StuntMeter.FlipPoints + 160 + StuntMeter.CleanPoints, s.Meter.Score);
        Assert.True(s.Meter.Last.Clean);
    }

    [Fact]
    public void A_hop_counts_nothing_and_a_real_flight_scores_its_air_and_a_clean_landing()
    {
        var s = new Script();
        s.Drive(1f);
        s.Jump(0.4f);
        Assert.Equal((0, 0, 0f), (s.Meter.Score, s.Meter.Tricks, s.Meter.AirSeconds));
        s.Drive(3f);
        s.Jump(2f);
        Assert.Equal(2f, s.Meter.AirSeconds, 3);
        Assert.Equal(1, s.Meter.CleanLandings);
        Assert.Equal(200 + StuntMeter.CleanPoints, s.Meter.Score);
    }

    [Theory]
    [InlineData(true, 0f)]     // the body hit the ground before the wheels
    [InlineData(false, 100f)]  // down on its side
    public void A_crash_landing_is_not_clean_scores_nothing_and_ends_the_combo(bool bodyTouched, float rollDegrees)
    {
        var s = new Script();
        s.Drive(1f);
        s.Jump(1f);
        s.Drive(0.5f);
        s.Jump(1f);
        Assert.Equal(2, s.Meter.Combo);
        int before = s.Meter.Score;
        s.Drive(0.5f);
        s.Jump(1.2f, Vector3.UnitZ, rollDegrees, bodyTouched);
        Assert.True(s.Meter.Last.Crashed);
        Assert.False(s.Meter.Last.Clean);
        Assert.Equal((before, 2, 1, 1), (s.Meter.Score, s.Meter.CleanLandings, s.Meter.CrashLandings, s.Meter.Combo));
    }

    [Fact]
    public void Tricks_within_two_seconds_of_each_other_multiply_up_to_five_and_a_lost_life_ends_the_chain()
    {
        var s = new Script();
        s.Drive(1f);
        var combos = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            s.Jump(1f);
            combos.Add(s.Meter.Combo);
        }
        Assert.Equal([1, 2, 3, 4, 5, 5], combos);
        // Each jump: 100 for the air and 150 for the landing, times its combo.
        Assert.Equal(250 * (1 + 2 + 3 + 4 + 5 + 5), s.Meter.Score);
        s.Meter.Break();
        s.Jump(1f);
        Assert.Equal(1, s.Meter.Combo);
        s.Drive(StuntMeter.ComboSeconds + 0.1f);
        s.Jump(1f);
        Assert.Equal(1, s.Meter.Combo);
    }

    [Theory]
    [InlineData(false, 90f, 30f, StuntKind.WallRide, 300)]   // on the wheels, tilted over 60°
    [InlineData(true, 0f, 40f, StuntKind.Loop, 200)]         // inside a loop, whatever the tilt
    [InlineData(false, 90f, 5f, null, 0)]                    // too short to count
    [InlineData(false, 40f, 30f, null, 0)]                   // a banked bend is no wall
    public void Metres_on_a_wall_or_in_a_loop_score_once_the_ride_ends(bool inLoop, float tiltDegrees, float metres, StuntKind? kind, int points)
    {
        var s = new Script();
        s.Drive(0.5f);
        s.Pose = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        s.Drive(metres / 20f, inLoop: inLoop);
        s.Pose = Quaternion.Identity;
        s.Drive(0.5f);
        Assert.Equal(points, s.Meter.Score);
        if (kind is { } k) Assert.Equal(k, s.Meter.Last.Kind);
        Assert.Equal(kind == StuntKind.WallRide ? metres : 0f, s.Meter.WallMetres, 1);
        Assert.Equal(kind == StuntKind.Loop ? metres : 0f, s.Meter.LoopMetres, 1);
    }

    [Fact]
    public void A_put_back_mid_flight_scores_nothing()
    {
        var s = new Script();
        s.Drive(1f);
        s.Drive(1.5f, onWheels: false);
        s.At += new Vector3(0, 0, -200f); // the continue puts the car back at a checkpoint
        s.Drive(1f);
        Assert.Equal((0, 0), (s.Meter.Score, s.Meter.Tricks));
    }
}
