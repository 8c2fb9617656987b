/*
 * Checks that work queued through the static Loom runs on the main thread, in queue order and once
 * per item, and that ThreadUtil recognises that thread. The tests queue callbacks, often from a
 * worker thread, then advance frames on the test host; the callbacks append to a shared list whose
 * order is asserted. Loom's state is static, so it is reset before and after each test, and
 * reading Loom.ins on the main thread creates the holder that runs the items.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.framework;

public class LoomTests : IDisposable
{
    readonly TestHost _t = new();
    readonly List<string> _ran = new();

    public LoomTests() => Loom.ResetForTests();

    public void Dispose() { Loom.ResetForTests(); _t.Dispose(); }

    [Fact]
    public void A_worker_item_runs_once_on_the_main_thread_next_frame_in_queue_order()
    {
        Assert.NotNull(Loom.ins); // start-up makes the holder on the main thread
        int mainId = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var w = new Thread(() =>
        {
            Loom.QueueOnMainThread(p => { _ran.Add((string)p!); threads.Add(Environment.CurrentManagedThreadId); }, "first");
            Loom.QueueOnMainThread(p => _ran.Add((string)p!), "second");
        });
        w.Start();
        Assert.True(w.Join(5000));
        Assert.Empty(_ran);
        _t.Frames(1);
        Assert.Equal(new[] { "first", "second" }, _ran);
        Assert.Equal(new[] { mainId }, threads);
        _t.Frames(3);
        Assert.Equal(2, _ran.Count);
    }

    [Fact]
    public void Delays_follow_game_time_and_a_negative_delay_is_due_at_once()
    {
        _t.Frames(1);
        // One frame lasts 0.0625. The item is due at 0.0625 + 0.5 = 0.5625: the next frame reaches
        // 0.125, the 20 paused frames add nothing, and the seventh of the last eight frames
        // reaches 0.5625.
        Loom.QueueOnMainThread(_ => _ran.Add($"half@{_t.Host.Time.Time}"), null, 0.5f);
        Loom.QueueOnMainThread(_ => _ran.Add("negative"), null, -1f);
        Loom.QueueOnMainThread(_ => _ran.Add("now"), null);
        _t.Frames(1);
        // The undelayed item comes first although it was queued last: a frame runs undelayed items
        // before the delayed ones that are due.
        Assert.Equal(new[] { "now", "negative" }, _ran);
        _t.Host.Time.TimeScale = 0;
        _t.Frames(20);
        Assert.Equal(2, _ran.Count); // paused: never due
        _t.Host.Time.TimeScale = 1;
        _t.Frames(8);
        Assert.Equal("half@0.5625", _ran[2]); // queued at 0.0625, due at 0.5625
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("bad item"), null);
        Loom.QueueOnMainThread(_ => _ran.Add("after"), null);
        // The negative delay sends this item down the delayed path, so both kinds of item are
        // checked after the exception.
        Loom.QueueOnMainThread(_ => _ran.Add("delayed"), null, -1f);
        _t.Frames(1);
        Assert.Equal(new[] { "after", "delayed" }, _ran);
        Assert.Contains(_t.Log, l => l.type == LogType.Exception && l.text.Contains("bad item"));
    }

    [Fact]
    public void Items_queued_off_the_main_thread_before_the_holder_exists_are_kept()
    {
        var w = new Thread(() => Loom.QueueOnMainThread(_ => _ran.Add("early"), null));
        w.Start();
        Assert.True(w.Join(5000));
        // Queueing from a worker must not create the holder; the read of Loom.ins below does that
        // on the main thread.
        Assert.Null(GameObject.Find("Loom"));
        Assert.NotNull(Loom.ins);
        _t.Frames(1);
        Assert.Equal(new[] { "early" }, _ran);
    }

    [Fact]
    public void Items_queued_while_the_holder_is_being_made_are_neither_lost_nor_reordered()
    {
        const int Workers = 4, PerWorker = 3000, Rounds = 10;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (int round = 0; round < Rounds; round++)
        {
            Loom.ResetForTests();
            var seen = new List<int>[Workers];
            for (int i = 0; i < Workers; i++) seen[i] = new List<int>();
            using var go = new ManualResetEventSlim();
            var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
            {
                go.Wait(5000);
                // n travels as the argument, boxed at the call; a callback that captured n itself
                // would see a later value.
                for (int n = 0; n < PerWorker; n++) Loom.QueueOnMainThread(p => seen[w].Add((int)p!), n);
            })).ToList();
            threads.ForEach(t => t.Start());
            go.Set();
            Thread.SpinWait(2000 * (round + 1)); // make the holder at a different point of each round
            var holder = Loom.ins!;
            Assert.All(threads, t => Assert.True(t.Join(10000)));
            while (seen.Sum(l => l.Count) < Workers * PerWorker && DateTime.UtcNow < deadline) _t.Frames(1);
            // Order is checked per worker only: each list must read 0 to 2999, while the
            // interleaving between workers is left open.
            for (int w = 0; w < Workers; w++)
                Assert.Equal(Enumerable.Range(0, PerWorker), seen[w]);
            EngineObject.DestroyImmediate(holder.GameObject);
        }
    }

    [Fact]
    public void The_main_thread_test_refuses_everyone_before_it_is_recorded()
    {
        ThreadUtil.mainThreadId = 0;
        Assert.False(ThreadUtil.IsCurrentMainThread());
        ThreadUtil.InitMainThread();
        Assert.True(ThreadUtil.IsCurrentMainThread());
        // Starts as true, so the last assertion holds only if the worker really wrote its answer.
        bool onWorker = true;
        var w = new Thread(() => onWorker = ThreadUtil.IsCurrentMainThread());
        w.Start();
        Assert.True(w.Join(5000));
        Assert.False(onWorker);
    }
}
