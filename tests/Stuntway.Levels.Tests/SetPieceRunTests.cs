using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>Set pieces met at speed by the autopilot, on every level that has them.</summary>
public class SetPieceRunTests
{
    static TheoryData<int, int> LevelsWith(params SetPieceKind[] kinds)
    {
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory).BuiltLevels())
            if (l.SetPieces.Any(s => kinds.Contains(s.Kind))) data.Add(l.Mode, l.Number);
        return data;
    }

    public static TheoryData<int, int> WaterfallLevels() => LevelsWith(SetPieceKind.Waterfall);

    public static TheoryData<int, int> NitroZoneLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory).BuiltLevels())
            if (l.Extras is { NitroZones.Count: > 0 }) data.Add(l.Mode, l.Number);
        return data;
    }

    /// <summary>
    /// Driven to the finish, no see-through thing of the course (a nitro zone's arch, a curtain, spray) ever stands on
    /// the line from the chase camera to the car: at 4 m a zone's red arch crossed the view on 2:1. Cars are left out:
    /// a car in the way is a car, and the rivals' see-through copies are there to show them through walls.
    /// </summary>
    [Theory]
    [MemberData(nameof(NitroZoneLevels))]
    public void Nothing_see_through_stands_between_the_camera_and_the_car(int mode, int level)
    {
        using var g = new GameplayHost();
        StartDriving(g, mode, level);
        var rig = g.Find(GameplayScene.CameraName);
        var scene = g.Host.Scenes.Active!;
        while (AutopilotRunner.Result == null && g.Host.Clock.Time < 400)
        {
            g.Host.RunFrames(1);
            var eye = rig.Transform.Position;
            var car = g.Car.Transform.Position + new Vector3(0, 0.6f, 0);
            foreach (var r in scene.Renderers)
            {
                if (!r.IsLive || !r.Material.Transparent || r.Owner.GetComponentInParent<VehicleController>() != null) continue;
                if (Crosses(eye, car, r)) Assert.Fail($"'{r.Owner.Name}' ({r.Material.Name}) stands between the camera and the car at {car}");
            }
        }
        Assert.True(AutopilotRunner.Result?.Completed, AutopilotRunner.Result?.Line ?? "no result");
    }

    /// <summary>The segment against the renderer's box, in the box's own frame.</summary>
    static bool Crosses(Vector3 a, Vector3 b, MeshRenderer r)
    {
        if (!Matrix4x4.Invert(r.Transform.WorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(a, inv);
        var d = Vector3.Transform(b, inv) - p;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? p.X : i == 1 ? p.Y : p.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? r.Mesh.BoundsMin.X : i == 1 ? r.Mesh.BoundsMin.Y : r.Mesh.BoundsMin.Z;
            float hi = i == 0 ? r.Mesh.BoundsMax.X : i == 1 ? r.Mesh.BoundsMax.Y : r.Mesh.BoundsMax.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    public static TheoryData<int, int> FinaleLevels() => LevelsWith(SetPieceKind.Fireworks, SetPieceKind.Crate);

    static void StartDriving(GameplayHost g, int mode, int level)
    {
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
    }

    // The waterfall's shot: the view holds for it, then follows the car again.
    [Theory]
    [MemberData(nameof(WaterfallLevels))]
    public void After_the_waterfall_the_view_follows_the_car_again_to_the_finish(int mode, int level)
    {
        using var g = new GameplayHost();
        StartDriving(g, mode, level);
        var fall = g.ActiveLevel.FindChild("SetPieces")!.Children.First(c => c.Name.StartsWith("Waterfall", StringComparison.Ordinal)).FindChild("WaterFall")!;
        var rig = g.Find(GameplayScene.CameraName);
        var chase = rig.GetComponent<ChaseCamera>()!;
        float Gap() => Vector3.Distance(rig.Transform.Position, g.Car.Transform.Position);

        Assert.True(g.Host.RunUntil(() => fall.ActiveSelf, 600f), "the car never crossed the waterfall's trigger");
        Assert.False(chase.Enabled);
        double crossed = g.Host.Clock.Time;
        Assert.True(g.Host.RunUntil(() => chase.Enabled && Gap() < 15f, 30f), $"the view never came back ({Gap():0} m from the car)");
        Assert.InRange(g.Host.Clock.Time - crossed, WaterfallEnable.ShotSeconds - 0.1, WaterfallEnable.ShotSeconds + 1.0);

        float worst = 0f;
        while (AutopilotRunner.Result == null && g.Host.Clock.Time < crossed + 300)
        {
            g.Host.RunFrames(1);
            worst = MathF.Max(worst, Gap());
        }
        Assert.True(AutopilotRunner.Result?.Completed, AutopilotRunner.Result?.Line ?? "no result");
        Assert.True(worst < 25f, $"the view fell {worst:0} m behind the car after the shot");
    }

    // The slow-motion finale is the fireworks' and the car's: nothing past the line is knocked into the view.
    [Theory]
    [MemberData(nameof(FinaleLevels))]
    public void Nothing_is_knocked_past_the_finish_and_the_fireworks_all_go_up(int mode, int level)
    {
        using var g = new GameplayHost();
        StartDriving(g, mode, level);
        var finish = LevelRoot.Active!.Data.Finish;
        var ahead = Vector3.Transform(Vector3.UnitZ, Stuntway.Engine.Transform.FromEuler(finish.Rotation));
        float Past() => Vector3.Dot(g.Car.Transform.Position - finish.Position, ahead);
        var pieces = g.ActiveLevel.FindChild("SetPieces")!.Children;
        var smokes = pieces.Where(p => p.Name.StartsWith("Crate", StringComparison.Ordinal)).Select(p => p.FindChild("Crate")!.FindChild("EngineSound")!).ToList();
        var fireworks = pieces.Select(p => p.GetComponent<Finisnanim>()).OfType<Finisnanim>().ToList();

        var knocked = new List<string>();
        float furthest = float.MinValue;
        void Step()
        {
            var before = smokes.Select(s => s.ActiveSelf).ToList();
            g.Host.RunFrames(1);
            furthest = MathF.Max(furthest, Past());
            for (int i = 0; i < smokes.Count; i++)
                if (!before[i] && smokes[i].ActiveSelf && Past() > 0f) knocked.Add($"crate {i} at {Past():0.0} m past the line");
        }
        while (AutopilotRunner.Result == null && g.Host.Clock.Time < 700) Step();
        Assert.True(AutopilotRunner.Result?.Completed, AutopilotRunner.Result?.Line ?? "no result");
        // And on while the complete panel is up, until the car has long come to rest.
        for (double end = g.Host.Clock.Time + 15; g.Host.Clock.Time < end;) Step();
        Assert.Empty(knocked);
        Assert.True(furthest > 0f, "the car never crossed the finish line");
        foreach (var f in fireworks) Assert.All(f.FinishFire, fw => Assert.True(fw.ActiveSelf));
    }
}
