/*
 * Runs scenes, object lookup, transforms, the random source and physics timing on a headless host,
 * with no window. A scene is registered as an index, a name and a callback that builds its
 * objects; LoadNow switches at once, while Load waits for the frame to run. Lookups such as
 * SceneObject.Find are static and take no host, so the tests make and find their objects while
 * their own host is alive. Small behaviours count frames or write to a journal, and the tests
 * compare those counts before and after a switch.
 */
using System.Collections;
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class SceneTests
{
    sealed class Loader : Behaviour
    {
        public int Target;
        public int FramesAfterRequest;
        public bool Requested;

        protected override void OnFrame()
        {
            if (Requested) FramesAfterRequest++;
        }

        public void Request()
        {
            Requested = true;
            // Goes through the static current host, so this works only while a host is alive.
            EngineHost.Current.Scenes.Load(Target);
        }
    }

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// Never ends by itself and adds one tick per resume, so a count that stands still shows
        /// that the engine dropped the routine.
        /// </summary>
        public IEnumerator Run() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void A_load_takes_effect_after_the_current_frame_and_keep_alive_objects_survive()
    {
        using var host = new HeadlessHost();
        Loader? loader = null;
        Ticker? sceneTicker = null, keptTicker = null;
        // The callback runs at the load, not here, so the captured variables stay null until
        // LoadNow(10) below.
        host.Scenes.Register(10, "first", _ =>
        {
            loader = new SceneObject("Loader").AddComponent(new Loader { Target = 11 });
            sceneTicker = new SceneObject("SceneTicker").AddComponent<Ticker>();
            var kept = new SceneObject("Kept");
            keptTicker = kept.AddComponent<Ticker>();
            SceneObject.KeepAlive(kept);
        });
        host.Scenes.Register(11, "second", _ => new SceneObject("SecondRoot"));
        host.Scenes.LoadNow(10);
        host.RunFrames(1);
        sceneTicker!.StartRoutine(sceneTicker.Run());
        keptTicker!.StartRoutine(keptTicker.Run());

        loader!.Request();
        Assert.Equal("first", host.Scenes.Active!.Name); // still the old scene during this frame
        // The requested load is carried out within this one frame's run, so the second scene is
        // active as soon as it returns.
        host.RunFrames(1);
        Assert.Equal("second", host.Scenes.Active!.Name);
        Assert.NotNull(SceneObject.Find("SecondRoot"));
        Assert.Null(SceneObject.Find("Loader"));
        // The test's own reference outlives the scene, which lets it ask the removed object for
        // its state.
        Assert.True(loader.Owner.IsDestroyed);

        // Read after the switch, so ticks from the loading frame don't blur the count of the next
        // three.
        int sceneTicks = sceneTicker.Ticks, keptTicks = keptTicker.Ticks;
        host.RunFrames(3);
        Assert.Equal(sceneTicks, sceneTicker.Ticks);   // routine ended with its scene
        Assert.Equal(keptTicks + 3, keptTicker.Ticks); // the kept object's routine goes on
        Assert.NotNull(SceneObject.Find("Kept"));
    }

    [Fact]
    public void Loading_an_unknown_index_is_ignored_with_a_log_line()
    {
        using var host = EngineTestKit.HostWith(_ => new SceneObject("Only"));
        // An unknown index must neither throw nor unload anything: the scene that HostWith made,
        // named "test", stays active.
        host.Scenes.Load(99);
        host.RunFrames(1);
        Assert.Equal("test", host.Scenes.Active!.Name);
        Assert.True(host.Logged("no scene with build index 99"));
    }

    [Fact]
    public void Lookup_by_name_and_tag_sees_only_active_objects_and_children_keep_their_index()
    {
        using var host = EngineTestKit.HostWith(_ =>
        {
            var menu = new SceneObject("Menu");
            // Panels 0 and 2 are even, 1 and 3 odd; switching off panel 2 leaves one even panel to
            // find, yet panel 3 keeps index 3.
            for (int i = 0; i < 4; i++) menu.CreateChild($"Panel{i}").Tag = i % 2 == 0 ? "even" : "odd";
            menu.GetChild(2).SetActive(false);
        });
        var menu = SceneObject.Find("Menu")!;
        Assert.Equal("Panel3", menu.GetChild(3).Name);
        Assert.Null(SceneObject.Find("Panel2"));
        Assert.NotNull(menu.FindChild("Panel2")); // a direct search of children sees inactive ones
        Assert.Equal(["Panel0"], SceneObject.FindAllWithTag("even").Select(o => o.Name));
        Assert.Equal("Panel1", SceneObject.FindWithTag("odd")!.Name);
        menu.GetChild(2).SetActive(true);
        Assert.Equal(2, SceneObject.FindAllWithTag("even").Count);
    }

    [Fact]
    public void Transforms_compose_through_parents_and_euler_angles_round_trip()
    {
        using var host = EngineTestKit.HostWith(_ => { });
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The offset is local: 2 forward becomes 2 along +X after the parent's yaw, and the
        // parent's own 10 makes 12.
        var child = parent.CreateChild("C", new Vector3(0, 0, 2));
        // Yaw +90 turns forward (+Z) to the right (+X).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(-Vector3.UnitZ, child.Transform.Right);

        // Sets a world position under a moved and turned parent, so the setter has to undo both:
        // the local position comes to (0, 5, -10).
        child.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(0, 5, 0), child.Transform.Position);

        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 5, 0), new Vector3(45, 270, 12) })
        {
            var q = Transform.FromEuler(e);
            // Compares rotations, not angles, as different angles can mean the same turn (350 and
            // -10).
            var back = Transform.FromEuler(Transform.ToEuler(q));
            // A quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"euler {e} did not round-trip");
        }

        var looker = new SceneObject("L");
        looker.Transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(-Vector3.UnitZ, looker.Transform.Forward);
        // A NaN is refused when it is set, before it can spread to children through the parent
        // chain.
        Assert.Throws<ArgumentException>(() => looker.Transform.Position = new Vector3(float.NaN, 0, 0));
    }

    /// <summary>
    /// Allows for float rounding in the rotations; a NaN distance fails too, since it compares as
    /// false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_seeded_random_source_repeats_and_stays_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive: Range(1, 5) gives 1 to 4, and the set below shows that
            // all four turn up.
            int x = a.Range(1, 5);
            Assert.Equal(x, b.Range(1, 5));
            Assert.InRange(x, 1, 4);
            seen.Add(x);
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            // Drawn only to keep b in step with a; without it the two sequences could part at the
            // next Range.
            b.InsideUnitSphere();
        }
        Assert.Equal(4, seen.Count);
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(3, a.Range(3, 3));
    }
}

public class SceneStepPhaseTests
{
    /// <summary>
    /// A scene's physics steps fall on its frames as after a fresh start, whatever step time the last scene left over:
    /// else a level played after others drives a frame apart from the same level played first (the soak's 1:15).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_scene_starts_its_physics_steps_in_the_same_phase_whatever_ran_before(int framesBefore)
    {
        // Shared by the recorders of both scenes, so entries are told apart by the id in front, as
        // in "b.physics".
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Scenes.Register(60, "first", s => new SceneObject("a").AddComponent(new Recorder { Journal = journal, Id = "a" }));
        host.Scenes.Register(61, "second", s => new SceneObject("b").AddComponent(new Recorder { Journal = journal, Id = "b" }));
        // Counts b's physics steps in each of six frames, clearing the journal before each one;
        // the order of the counts is the phase under test, which a total would hide.
        List<int> StepsPerFrame()
        {
            var steps = new List<int>();
            for (int f = 0; f < 6; f++)
            {
                journal.Clear();
                host.RunFrames(1);
                steps.Add(journal.Count(j => j == "b.physics"));
            }
            return steps;
        }
        // The baseline has to come first, while no earlier scene on this host can have left step
        // time over.
        host.Scenes.LoadNow(61);
        var fresh = StepsPerFrame();
        host.Scenes.LoadNow(60);
        host.RunFrames(framesBefore);
        host.Scenes.LoadNow(61);
        Assert.Equal(fresh, StepsPerFrame());
    }
}
