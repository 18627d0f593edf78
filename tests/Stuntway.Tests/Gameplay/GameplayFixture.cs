using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// A headless game with every scene installed and every game static back at its process-start
/// value. The menu scene is replaced by an empty one, so a way out of a level is seen as a load of
/// build index 1 and nothing more.
/// </summary>
internal sealed class GameplayHost : IDisposable
{
    public HeadlessHost Host { get; }

    public GameplayHost(bool stubMenu = true)
    {
        ResetStatics();
        Host = new HeadlessHost();
        GameSetup.Install(Host.Engine);
        if (stubMenu) Host.Scenes.Register(ModeCatalogue.MenuScene, ModeCatalogue.MenuSceneName, _ => new SceneObject("Menu stand-in"));
    }

    public static void ResetStatics() => GameStatics.ResetAll();

    public int Get(string key) => Host.Store.Get(key);

    public void Set(string key, int value) => Host.Store.Set(key, value);

    public float TimeScale => Host.Clock.TimeScale;

    public int ActiveScene => Host.Scenes.Active?.BuildIndex ?? -1;

    public int LoadCount => Host.Scenes.LoadCount;

    /// <summary>Starts a level as the menu would and runs its first frames.</summary>
    public GamePlay Start(int mode, int level, int frames = 2)
    {
        var error = GameSetup.StartLevel(Host.Engine, mode, level, autopilot: false);
        Assert.Null(error);
        Host.RunFrames(frames);
        return Controller;
    }

    public GamePlay Controller => GamePlay.Instance ?? throw new InvalidOperationException("no level is running");

    public PlayerScript Player => PlayerScript.Instance ?? throw new InvalidOperationException("no player car is live");

    public SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no live object named '{name}'");

    public VehicleController Car => CarSelection.Current?.myCar ?? throw new InvalidOperationException("no live car");

    public SceneObject ActiveLevel => LevelSeletion.Instance?.ActiveLevel ?? throw new InvalidOperationException("no level is shown");

    public SceneObject LevelPart(string path) => ActiveLevel.FindChild(path) ?? throw new InvalidOperationException($"the level has no '{path}'");

    public Collider ColliderOf(SceneObject o) => o.GetComponent<Collider>() ?? throw new InvalidOperationException($"'{o.Name}' has no collider");

    /// <summary>The car drives into a trigger (the call the physics would make).</summary>
    public void Enter(SceneObject trigger)
    {
        var c = ColliderOf(trigger);
        foreach (var b in Car.Owner.Components.OfType<Behaviour>().ToList()) b.OnEnterTrigger(c);
    }

    /// <summary>The car hits a hazard of the level (the call the physics would make).</summary>
    public void HitHazard(SceneObject? hazard = null)
    {
        var h = hazard ?? LevelPart("Hazards").Children.FirstOrDefault() ?? LevelPart("Track").Children.First(c => c.Tag == "fail");
        Player.OnCollide(new Contact(ColliderOf(h), Car.Transform.Position, new Vector3(0, 1, 0), 20f));
    }

    /// <summary>The level's checkpoint <paramref name="i"/>; on a superhero level, whose pickups are its checkpoints, pickup <paramref name="i"/>.</summary>
    public SceneObject Checkpoint(int i = 0)
    {
        if (ActiveLevel.FindChild("Checkpoints") is { Children.Count: > 0 } checkpoints) return checkpoints.GetChild(i);
        var pickups = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.Tag.StartsWith("superhero", StringComparison.Ordinal)) pickups.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(ActiveLevel);
        return pickups[i];
    }

    /// <summary>
    /// Puts the live car at <paramref name="position"/> (its wheels' ground height), facing and moving
    /// along <paramref name="direction"/> at <paramref name="speed"/> m/s; the physics does the rest.
    /// </summary>
    public void Launch(Vector3 position, Vector3 direction, float speed = 10f)
    {
        var d = Vector3.Normalize(direction);
        var flat = new Vector3(d.X, 0, d.Z);
        var heading = flat.LengthSquared() > 1e-4f
            ? Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(flat.X, flat.Z))
            : Car.Transform.Rotation;
        Car.Teleport(position + new Vector3(0, CarPlacement.Lift, 0), heading);
        Car.Body!.Velocity = d * speed;
    }

    /// <summary>The reason line of the failed panel, or null while it shows none.</summary>
    public string? FailReasonShown =>
        SceneObject.Find("FailReason")?.GetComponent<UiText>() is { IsLive: true } t ? t.Text : null;

    /// <summary>Runs frames until this much game time has passed (whatever the time scale, as long as it is not 0).</summary>
    public void RunGameSeconds(float seconds, int maxFrames = 60 * 600)
    {
        double end = Host.Clock.Time + seconds;
        for (int i = 0; i < maxFrames && Host.Clock.Time < end - 1e-6; i++) Host.RunFrames(1);
        Assert.True(Host.Clock.Time >= end - 1e-6, $"game time stood still at {Host.Clock.Time:0.00} s (time scale {Host.Clock.TimeScale})");
    }

    /// <summary>Runs until a scene load happens (and its first frames ran), returning the new build index.</summary>
    public int RunUntilLoad(float maxGameSeconds = 10f)
    {
        int loads = LoadCount;
        Assert.True(Host.RunUntil(() => LoadCount > loads, maxGameSeconds * 4), "no scene was loaded");
        Host.RunFrames(2);
        return ActiveScene;
    }

    public int Sounds(string clip) => ((NullAudioDevice)Host.Engine.Audio.Device).StartCount(clip);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
