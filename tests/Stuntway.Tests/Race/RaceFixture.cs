using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Race;

/// <summary>Helpers over a gameplay host for the race and driving-aid tests.</summary>
internal static class RaceFixture
{
    /// <summary>Opens a level without the start routine's writes (a saved key the test set, or none, stays as it is).</summary>
    public static void OpenLevel(GameplayHost g, int mode, int level, int frames = 2)
    {
        var entry = ModeCatalogue.ForMode(mode)!;
        g.Set(SavedKeys.Mode, mode);
        entry.SetCounter(level);
        MainMenu.carNumber = 1;
        g.Host.Scenes.LoadNow(entry.Scene);
        g.Host.RunFrames(frames);
    }

    /// <summary>Game seconds since the scene's first frame (the level's clock for the timelines).</summary>
    public static double SceneTime(GameplayHost g, double start) => g.Host.Clock.Time - start;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="start"/>.</summary>
    public static void RunTo(GameplayHost g, double start, double seconds)
    {
        for (int i = 0; i < 60 * 200 && g.Host.Clock.Time - start < seconds - 1e-6; i++) g.Host.RunFrames(1);
    }

    public static VehicleController Rival(GameplayHost g, int n) =>
        g.Find(n == 1 ? RaceScene.Rival1Name : RaceScene.Rival2Name).GetComponent<VehicleController>()!;

    public static AIDriver Driver(GameplayHost g, int n) => Rival(g, n).Owner.GetComponent<AIDriver>()!;

    /// <summary>Puts a car at a place on the course, heading +z at <paramref name="speed"/> m/s.</summary>
    public static void Launch(VehicleController car, Vector3 at, float speed)
    {
        car.Teleport(at, Quaternion.Identity);
        if (car.Body != null) car.Body.Velocity = new Vector3(0, 0, speed);
    }

    /// <summary>A point on the road <paramref name="metres"/> before the level's finish line, in lane <paramref name="x"/>.</summary>
    public static Vector3 BeforeFinish(GameplayHost g, float metres, float x = 0f)
    {
        var f = LevelRoot.Active!.Data.Finish.Position;
        return new Vector3(f.X + x, f.Y + CarPlacement.Lift, f.Z - metres);
    }
}
