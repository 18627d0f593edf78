using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

/// <summary>Small helpers to build a scene inline and run it on the headless host.</summary>
internal static class EngineTestKit
{
    public static HeadlessHost HostWith(Action<Scene> build, int index = 50)
    {
        var host = new HeadlessHost();
        host.Scenes.Register(index, "test", build);
        host.Scenes.LoadNow(index);
        return host;
    }
}

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = null!;
    public string Id = "";

    void Note(string what) => Journal.Add($"{Id}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
