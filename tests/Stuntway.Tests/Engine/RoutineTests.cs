using System.Collections;
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class RoutineTests
{
    sealed class Waiter : Behaviour
    {
        public Func<Wait?> MakeWait = () => null;
        public int Resumed;
        public int Called;
        public int Ticks;

        public IEnumerator Once()
        {
            yield return MakeWait();
            Resumed++;
        }

        public IEnumerator Ticker()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Ping() => Called++;
    }

    [Fact]
    public void Pending_and_repeated_delayed_calls_allocate_nothing_once_warm()
    {
        var (host, w) = Setup();
        using (host)
        {
            // Warm: the method lookup, the lists' growth and the two call records (the long wait
            // below and one short call beside it), and past the 30 calls of each path after which the
            // runtime books a method for recompiling, with a small allocation of its own.
            w.CallLater(nameof(Waiter.Ping), 30f);
            for (int i = 0; i < 40; i++)
            {
                w.CallLater(nameof(Waiter.Ping), 0.02f);
                host.RunFrames(2);
            }
            host.RunFrames(60);

            // Per step: a frame with a call pending, or a call made and fired. The runtime's and the
            // host's own housekeeping may take a step or two of a busy machine (about 1.5 KB seen in
            // CI); an allocation of the calls' own would show in most steps.
            var steps = new List<long>();
            for (int i = 0; i < 60; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(1);
                steps.Add(GC.GetAllocatedBytesForCurrentThread() - start);
            }
            int called = w.Called;
            for (int i = 0; i < 20; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                w.CallLater(nameof(Waiter.Ping), 0.02f);
                host.RunFrames(2);
                steps.Add(GC.GetAllocatedBytesForCurrentThread() - start);
            }
            var allocating = steps.Select((b, i) => (b, i)).Where(s => s.b != 0).ToArray();
            Assert.True(allocating.Length <= 2, $"{allocating.Length} of {steps.Count} steps allocated: {string.Join(", ", allocating.Select(s => $"step {s.i} {s.b} B"))}");
            Assert.True(steps.Sum() < 4096, $"{steps.Sum()} bytes over the steps");
            Assert.Equal(called + 20, w.Called);
            Assert.True(w.IsCallPending(nameof(Waiter.Ping)));
        }
    }

    [Fact]
    public void A_routine_started_by_name_costs_its_own_state_from_the_second_start_on()
    {
        var (host, w) = Setup();
        using (host)
        {
            // The first start finds the method; the next ones (a diamond's second, third, ...) must
            // not pay for a reflection call's warm-up mid-drive.
            w.StartRoutine(nameof(Waiter.Once));
            // The cheapest of three tries: the runtime's own booking of a method it will recompile
            // (about 1.5 KB, once per method, whichever call is the thirtieth) can fall in one of them.
            long bytes = long.MaxValue;
            for (int t = 0; t < 3; t++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 3; i++) w.StartRoutine(nameof(Waiter.Once));
                bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Each: the routine and its iterator, about a hundred bytes.
            Assert.InRange(bytes, 3, 3 * 160);
            host.RunFrames(2);
            Assert.Equal(10, w.Resumed);
        }
    }

    static (HeadlessHost, Waiter) Setup()
    {
        Waiter? w = null;
        var host = EngineTestKit.HostWith(_ => w = new SceneObject("W").AddComponent<Waiter>());
        host.RunFrames(1);
        return (host, w!);
    }

    public static TheoryData<string, float, float, bool> Waits => new()
    {
        // wait, time scale, seconds run, resumed?
        { "game", 1f, 0.9f, false },
        { "game", 1f, 1.1f, true },
        { "game", 0f, 5f, false },
        { "game", 0.5f, 1.5f, false },
        { "game", 0.5f, 2.1f, true },
        { "real", 0f, 1.1f, true },
        { "real", 1f, 0.9f, false },
        { "next", 0f, 0.02f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_follow_game_or_real_time(string kind, float scale, float seconds, bool resumed)
    {
        var (host, w) = Setup();
        using (host)
        {
            w.MakeWait = kind switch { "game" => () => Wait.Seconds(1f), "real" => () => Wait.RealSeconds(1f), _ => () => null };
            host.Clock.TimeScale = scale;
            w.StartRoutine(w.Once());
            host.RunSeconds(seconds);
            Assert.Equal(resumed ? 1 : 0, w.Resumed);
        }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_rendering_in_the_same_frame()
    {
        var (host, w) = Setup();
        using (host)
        {
            long renderedAtResume = -1;
            w.StartRoutine(EndOfFrame());
            host.RunFrames(1);
            Assert.Equal(host.Backend.FramesRendered, renderedAtResume);

            IEnumerator EndOfFrame()
            {
                yield return Wait.EndOfFrame;
                renderedAtResume = host.Backend.FramesRendered;
            }
        }
    }

    [Fact]
    public void Routines_and_calls_by_name_start_stop_and_cancel()
    {
        var (host, w) = Setup();
        using (host)
        {
            w.StartRoutine(nameof(Waiter.Ticker));
            host.RunFrames(3);
            int ticks = w.Ticks;
            Assert.True(ticks >= 3);
            w.StopRoutine(nameof(Waiter.Ticker));
            host.RunFrames(3);
            Assert.Equal(ticks, w.Ticks);

            w.CallLater(nameof(Waiter.Ping), 0.5f);
            host.RunSeconds(0.4f);
            Assert.Equal(0, w.Called);
            Assert.True(w.IsCallPending(nameof(Waiter.Ping)));
            host.RunSeconds(0.2f);
            Assert.Equal(1, w.Called);

            w.CallLater(nameof(Waiter.Ping), 0.5f);
            w.CancelCalls(nameof(Waiter.Ping));
            host.RunSeconds(1f);
            Assert.Equal(1, w.Called);

            host.Engine.RethrowScriptErrors = false;
            Assert.Null(w.StartRoutine("NoSuchMethod"));
            Assert.True(host.Logged("no routine method named NoSuchMethod"));
        }
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_delayed_calls()
    {
        var (host, w) = Setup();
        using (host)
        {
            w.StartRoutine(nameof(Waiter.Ticker));
            w.CallLater(nameof(Waiter.Ping), 0.2f);
            host.RunFrames(1);
            w.Owner.SetActive(false);
            int ticks = w.Ticks;
            w.Owner.SetActive(true);
            host.RunSeconds(1f);
            Assert.Equal(ticks, w.Ticks);
            Assert.Equal(0, w.Called);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_nested_one()
    {
        var (host, w) = Setup();
        using (host)
        {
            var order = new List<string>();
            w.StartRoutine(Outer());
            host.RunSeconds(1f);
            Assert.Equal(["outer", "middle", "inner", "inner done", "middle done", "outer done"], order);

            IEnumerator Outer()
            {
                order.Add("outer");
                yield return Middle();
                order.Add("outer done");
            }

            IEnumerator Middle()
            {
                order.Add("middle");
                yield return Inner();
                yield return Wait.Seconds(0.1f);
                order.Add("middle done");
            }

            IEnumerator Inner()
            {
                order.Add("inner");
                yield return Wait.Seconds(0.3f);
                order.Add("inner done");
            }
        }
    }
}
