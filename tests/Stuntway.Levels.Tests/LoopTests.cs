using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The car driven into a level's first loop or corkscrew through the real physics, at the level's speed and 30 % under it.</summary>
public class LoopTests
{
    const int Mode = 1;

    /// <summary>Level 10's loop and level 12's corkscrew: each the level's first, before its first checkpoint.</summary>
    public static TheoryData<PieceKind, int> Pieces => new() { { PieceKind.Loop, 10 }, { PieceKind.Corkscrew, 12 } };

    /// <summary>
    /// The same, with a share of the level's speed at which the car must come off: a loop at 70 %, a
    /// corkscrew at 60 % (its top bends the car round harder than its entry speed needs, and the car's
    /// engine gives back on the climb most of what 70 % takes away).
    /// </summary>
    public static TheoryData<PieceKind, int, float> TooSlow => new() { { PieceKind.Loop, 10, 0.7f }, { PieceKind.Corkscrew, 12, 0.6f } };

    sealed record Run(bool GroundedAtTop, bool ReachedTop, bool PassedLoop, int LivesLost, Vector3? PutBackAt, bool UprightAfter, float SpeedAfterKmh);

    static Run Drive(PieceKind kind, int level, float speedScale)
    {
        using var g = new GameplayHost();
        var data = LevelCatalog.Current.Level(Mode, level)!;
        var loop = data.Pieces.First(p => p.Kind == kind);
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, Mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
        AutopilotRunner.Current!.LoopSpeedScale = speedScale;

        int lives = 0;
        Vector3? putBack = null;
        bool atTopAlways = true, reachedTop = false, passed = false, upright = false;
        float speedAfter = 0f, lostAt = -1f;
        void Lost(int used) { lives++; lostAt = Time.Now; }
        PlayerScript.LifeLost += Lost;
        try
        {
            // A loop drifts sideways by its third size value; a corkscrew runs straight on for its length.
            var rot = Transform.FromEuler(loop.Rotation);
            var exit = loop.Position + Vector3.Transform(kind == PieceKind.Loop ? new Vector3(loop.Size.Z, 0, 0) : new Vector3(0, 0, loop.Size.Z), rot);
            var middle = kind == PieceKind.Loop ? loop.Position : (loop.Position + exit) * 0.5f;
            float near = kind == PieceKind.Loop ? loop.Size.Y * 1.6f : loop.Size.Z * 0.25f;
            g.Host.RunUntil(() =>
            {
                var car = CarSelection.Current?.myCar;
                if (car == null) return false;
                var pos = car.Transform.Position;
                bool nearLoop = Vector3.Distance(new Vector3(pos.X, loop.Position.Y, pos.Z), middle) < near;
                if (lives == 0 && nearLoop && pos.Y > loop.Position.Y + loop.Size.Y * 0.8f)
                {
                    reachedTop = true;
                    atTopAlways &= car.Grounded;
                }
                // Well past the exit, down on the road beyond it.
                bool beyond = kind == PieceKind.Loop
                    ? Vector3.Distance(pos, exit) > 30f && Vector3.Distance(pos, loop.Position) > 30f
                    : Vector3.Dot(pos - exit, Vector3.Transform(Vector3.UnitZ, rot)) > 30f;
                if (lives == 0 && reachedTop && beyond && pos.Y < loop.Position.Y + 2f) passed = true;
                if (lives > 0 && putBack == null && Time.Now - lostAt > 0.5f) putBack = pos;
                if (putBack != null && Time.Now - lostAt > 6f)
                {
                    upright = car.Transform.Up.Y > 0.9f;
                    speedAfter = car.speed;
                    return true;
                }
                return passed;
            }, 120f);
        }
        finally { PlayerScript.LifeLost -= Lost; }
        return new Run(atTopAlways, reachedTop, passed, lives, putBack, upright, speedAfter);
    }

    [Theory, MemberData(nameof(Pieces))]
    public void At_the_levels_entry_speed_the_car_keeps_its_wheels_on_over_the_top(PieceKind kind, int level)
    {
        var run = Drive(kind, level, 1f);
        Assert.True(run.ReachedTop, $"the car never got to the top of the {kind}");
        Assert.True(run.GroundedAtTop, $"a wheel-less moment at the top of the {kind}");
        Assert.Equal(0, run.LivesLost);
        Assert.True(run.PassedLoop, $"the car did not come out of the {kind} onto the road beyond");
    }

    [Theory, MemberData(nameof(TooSlow))]
    public void Too_slow_the_car_falls_off_loses_a_life_and_drives_on_from_where_it_was_put_back(PieceKind kind, int level, float share)
    {
        var run = Drive(kind, level, share);
        Assert.Equal(1, run.LivesLost);
        Assert.False(run.PassedLoop);
        var data = LevelCatalog.Current.Level(Mode, level)!;
        var loop = data.Pieces.First(p => p.Kind == kind);
        Assert.NotNull(run.PutBackAt);
        // Put back on the road before the loop (the start: no checkpoint comes before it), not left in it.
        Assert.True(Vector3.Distance(run.PutBackAt!.Value, data.StartPoint1.Position) < 8f || Vector3.Distance(run.PutBackAt!.Value, data.StartPoint2.Position) < 8f,
            $"put back at {run.PutBackAt}, loop at {loop.Position}");
        Assert.True(run.UprightAfter, "the car is not upright after it was put back");
        Assert.True(run.SpeedAfterKmh > 20f, $"the car is not driving on after it was put back ({run.SpeedAfterKmh:0} km/h)");
    }
}
