using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The level's contacts as the player meets them: the car is put a few metres before each kind of
/// object, rolling towards it at 10 m/s, and the physics step alone brings the two together. A level
/// object that lost its collider (or became a trigger where it must block) fails here.
/// </summary>
public class ContactTests
{
    /// <summary>Metres between the car's nose side and the object when the car is let go.</summary>
    const float Lead = 4f;

    static Vector3 Forward(Vector3 eulerDegrees) => Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(eulerDegrees));

    /// <summary>Where to put the car and where it heads, for each kind of object (from the level's own data).</summary>
    static (Vector3 Position, Vector3 Direction) Approach(string kind, LevelData data)
    {
        switch (kind)
        {
            case "hazard":
            {
                var h = data.Hazards[0];
                var f = Forward(h.Rotation);
                return (h.Position - f * (h.Size.Z * 0.5f + Lead + 2f), f);
            }
            case "water":
            {
                // Well beside the course, a few metres over the sea, falling.
                var p = data.StartPoint1.Position + new Vector3(300f, 0, 0);
                return (new Vector3(p.X, GameplayScene.WaterLevel + Lead, p.Z), -new Vector3(0, 1, 0));
            }
            case "fire":
            {
                var v = data.Fire[0];
                var f = Forward(v.Rotation);
                return (v.Position - f * (v.Size.Z * 0.5f + Lead + 2f), f);
            }
            case "checkpoint":
            {
                var c = data.Checkpoints[0];
                var f = Forward(c.Rotation);
                return (c.Position - f * (Lead + 3f), f);
            }
            case "wall":
            {
                // The wall behind the start, met in reverse from the road's side.
                var w = data.Pieces.First(p => p.Kind == PieceKind.Wall);
                var f = Forward(w.Rotation);
                return (w.Position + f * (w.Size.Z * 0.5f + Lead + 2f), -f);
            }
            case "diamond":
                return (new Vector3(data.Diamonds[0].X, 0f, data.Diamonds[0].Z - Lead - 3f), Vector3.UnitZ);
            default: // the finishes
            {
                var fin = data.Finish;
                var f = Forward(fin.Rotation);
                return (fin.Position - f * (fin.Size.Z * 0.5f + Lead + 2f), f);
            }
        }
    }

    /// <summary>Kind of object and the level that has one (what the game does when the car gets there is in the test).</summary>
    public static TheoryData<string, int, int> Contacts => new()
    {
        { "hazard", 1, 7 },
        { "water", 1, 3 },
        { "fire", 1, 7 },
        { "checkpoint", 1, 3 },
        { "diamond", 1, 3 },
        { "wall", 1, 3 },
        { "finish", 1, 3 },
        { "race finish", 2, 1 },
        { "race finish at once", 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Driving_into_a_level_object_gets_its_reaction(string kind, int mode, int level)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 0);
        g.Set(SavedKeys.Diamonds, 0);
        g.Start(mode, level);
        var data = LevelRoot.Active!.Data;
        // The shipped races all finish on "CompRace", the line a rival can reach first; the instant finish is that line retagged.
        if (kind == "race finish at once") g.LevelPart("Finish").Tag = "completeMulti";
        var checkpoint = kind == "checkpoint" ? g.Checkpoint(0) : null;
        int crashes = g.Sounds(ClipSynth.Crash.Name);
        Func<bool> reacted = kind switch
        {
            "hazard" or "water" => () => g.Get(SavedKeys.AutoStart) == 1,
            "fire" => () => g.Controller.levelFailPanel!.ActiveSelf && GamePlay.FailReason == "Into the fire",
            "checkpoint" => () => CheckpointController.isCheckpoint && !checkpoint!.ActiveSelf,
            "wall" => () => g.Sounds(ClipSynth.Crash.Name) > crashes && g.Get(SavedKeys.AutoStart) == 0,
            "diamond" => () => g.Get(SavedKeys.Diamonds) == PlayerScript.DiamondValue,
            "finish" => () => g.TimeScale == 0.4f && !g.Player.GamePlayButtons!.ActiveSelf,
            "race finish" => () => ChaseCamera.camcompcheck && PlayerMAp.complete,
            _ => () => g.Controller.levelCompletePanel!.ActiveSelf && PlaneCam.compcam,
        };

        var (position, direction) = Approach(kind, data);
        g.Launch(position, direction);
        g.Host.RunFrames(5);
        Assert.False(reacted(), $"the {kind} reacted before the car got there");
        // Fire fails a second after the contact; everything else reacts on contact.
        bool done = g.Host.RunUntil(reacted, 4f);
        Assert.True(done, $"driving into the {kind} of level {mode}:{level} did nothing (car at {CarSelection.Current?.myCar?.Transform.Position})");
    }
}
