/*
 * Pins down when the engine calls a Behaviour: on loading, each frame, on switching off and on,
 * and on destruction. Most tests build a small scene through EngineTestKit.HostWith, attach a
 * Recorder that writes its calls to a journal, run a few frames and compare the journal, clearing
 * it between phases. The last two use Throws to see what a failing script does.
 */
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Calls_arrive_in_the_documented_order_through_a_whole_life()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            obj = new SceneObject("A");
            obj.AddComponent(new Recorder { Journal = journal, Id = "a" });
            // Built in the same scene: nothing is called until the whole scene exists.
            Assert.Empty(journal);
        });
        // Loading alone brings created and enabled; start waits for the first frame.
        Assert.Equal(["a.created", "a.enabled"], journal);

        journal.Clear();
        host.RunFrames(2); // 2/60 s: the first frame runs no physics step, the second runs one.
        Assert.Equal(["a.start", "a.frame", "a.late", "a.physics", "a.frame", "a.late"], journal);

        journal.Clear();
        obj!.SetActive(false);
        host.RunFrames(1);
        obj.SetActive(true);
        // The frame run while the object was inactive adds nothing, and switching it on again
        // repeats neither created nor start.
        Assert.Equal(["a.disabled", "a.enabled"], journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        Assert.Empty(journal); // destruction waits for the end of the frame
        host.RunFrames(1);
        // Physics steps are left out because whether one falls in this frame depends on the time
        // built up so far. The object still gets its full last frame, then disabled before
        // destroyed.
        Assert.Equal(["a.frame", "a.late", "a.disabled", "a.destroyed"], journal.Where(j => j != "a.physics"));
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_is_created_only_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            parent = new SceneObject("Parent");
            parent.SetActive(false);
            parent.CreateChild("Child").AddComponent(new Recorder { Journal = journal, Id = "c" });
        });
        host.RunFrames(3);
        Assert.Empty(journal);
        parent!.SetActive(true);
        host.RunFrames(1);
        // The first five calls cover the first active frame.
        Assert.Equal(["c.created", "c.enabled", "c.start", "c.frame", "c.late"], journal.Where(j => j != "c.physics").Take(5));
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_calls_but_not_its_object()
    {
        var journal = new List<string>();
        Recorder? r = null;
        using var host = EngineTestKit.HostWith(_ => r = new SceneObject("A").AddComponent(new Recorder { Journal = journal, Id = "a" }));
        host.RunFrames(1);
        journal.Clear();
        r!.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(["a.disabled"], journal);
        Assert.True(r.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_script_is_reported_with_its_name_not_swallowed()
    {
        using var host = EngineTestKit.HostWith(_ => new SceneObject("Bomb").AddComponent<Throws>());
        // Nothing sets RethrowScriptErrors here, so the headless host rethrows by default.
        var e = Assert.Throws<ScriptErrorException>(() => host.RunFrames(1));
        Assert.Contains("Throws on 'Bomb'", e.Message);
    }

    [Fact]
    public void Without_strict_mode_a_failing_script_is_logged_and_the_game_goes_on()
    {
        using var host = EngineTestKit.HostWith(_ => new SceneObject("Bomb").AddComponent<Throws>());
        host.Engine.RethrowScriptErrors = false;
        host.RunFrames(5);
        // One failure per frame over five frames: the script is called again after it has failed.
        Assert.Equal(5, host.Engine.ScriptErrorCount);
        Assert.True(host.Logged("Throws on 'Bomb': frame call failed"));
    }

    sealed class Throws : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
