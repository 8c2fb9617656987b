using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class DeviceAndPushTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so snapshots, notifications and
    /// reference counts start afresh each time.
    /// </summary>
    readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_unique_identifier_is_a_stable_hash_and_never_the_raw_machine_id()
    {
        var d = _f.P.Device;
        string id = d.Current.DeviceUniqueIdentifier;
        // Exactly 40 lowercase hex digits, whatever the source of the identifier was.
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, d.UniqueIdentifier());
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // A machine may lack either file or have it empty. The comparison with the raw id is
            // then skipped, and the checks on format and stability still count.
            if (!File.Exists(path)) continue;
            // Trimmed because these files normally end in a line break, which is not part of the
            // id being hashed.
            string raw = File.ReadAllText(path).Trim();
            if (raw.Length == 0) continue;
            Assert.DoesNotContain(raw, id);
            Assert.Equal(DeviceInfo.HashIdentifier(raw), id);
        }
        Assert.NotEqual(DeviceInfo.HashIdentifier("a"), DeviceInfo.HashIdentifier("b"));
        // The publisher's id must not carry the device identifier inside it either.
        Assert.DoesNotContain(d.Current.DeviceUniqueIdentifier, _f.P.Publisher.DeviceId);
    }

    [Fact]
    public void Snapshots_are_taken_on_the_main_thread_and_read_anywhere()
    {
        var d = _f.P.Device;
        // With no screen or graphics source set, the snapshot falls back to a 0 by 0 screen and
        // the Headless facts.
        Assert.Equal((0, 0), (d.Current.ScreenWidth, d.Current.ScreenHeight));
        Assert.Equal(GraphicsDeviceFacts.Headless, d.Current.Graphics);
        Assert.Equal(DeviceType.Desktop, d.Current.DeviceType);
        Assert.True(d.Current.SystemMemoryMegabytes > 0);
        Assert.False(string.IsNullOrEmpty(d.Current.EngineVersion));

        int w = 1080, h = 2340;
        var gpu = new GraphicsDeviceFacts(7, "Test GPU", "Vendor", 4318, "OpenGL 3.3", 2048);
        // The lambda captures w and h themselves, so assigning new values further down changes
        // what the next capture reads.
        d.ScreenSizeSource = () => (w, h);
        d.GraphicsSource = () => gpu;
        _f.T.Frames(1);
        Assert.Equal((1080, 2340, gpu), (d.Current.ScreenWidth, d.Current.ScreenHeight, d.Current.Graphics));
        w = 1536; h = 2048;
        // A second frame has to ask the source again; a size kept from the first capture would
        // fail here.
        _f.T.Frames(1);
        Assert.Equal((1536, 2048), (d.Current.ScreenWidth, d.Current.ScreenHeight));

        DeviceFacts? seen = null;
        Exception? refused = null;
        // Reading Current from another thread is allowed, whereas Capture must refuse with
        // InvalidOperationException. The refusal is kept in a local because an exception leaving
        // the thread would end the test process.
        var t = new Thread(() =>
        {
            seen = d.Current;
            try { d.Capture(); } catch (InvalidOperationException e) { refused = e; }
        });
        t.Start();
        Assert.True(t.Join(PlatformFixture.Bounded));
        // The same object, not an equal one: no frame has run in between, and reading doesn't
        // build a new snapshot.
        Assert.Same(d.Current, seen);
        Assert.NotNull(refused);
    }

    /// <summary>
    /// Passes every value as text, numbers and flags included, so parsing falls to the plugin. The
    /// using releases the map even when AddPush throws, which the reference check in the caller
    /// depends on.
    /// </summary>
    static void AddPush(JavaClass plugin, params (string k, string v)[] entries)
    {
        using var map = new JavaObject(JavaClassNames.HashMap);
        foreach (var (k, v) in entries) map.Call("put", k, v);
        plugin.CallStatic("AddPush", map);
    }

    [Fact]
    public void Push_plugin_keeps_notifications_by_name_and_logs_when_one_would_fire()
    {
        var now = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var push = _f.P.Push;
        // Time stands still until the test moves now, so the delays of 30 and 90 seconds cost no
        // real waiting.
        push.Clock = () => now;
        int baseline = _f.Java.LiveReferences;
        using (var player = new JavaClass(JavaClassNames.Player))
        using (var activity = player.GetStatic<JavaObject>(JavaClassNames.CurrentActivityField))
        using (var plugin = new JavaClass(JavaClassNames.PushManager))
        {
            plugin.CallStatic("InitPushManager", activity);
            AddPush(plugin, ("id", "1"), ("name", "energy"), ("delay", "60"), ("sound", ""), ("badge", "1"), ("repeat", "false"), ("priority", "1"), ("title", "Full"), ("body", "Come back"));
            // Leaves out sound, badge, priority, title and body, which are optional. Id 4 does
            // without repeat as well.
            AddPush(plugin, ("id", "2"), ("name", "daily"), ("delay", "30"), ("repeat", "true"));
            AddPush(plugin, ("id", "3"), ("name", "energy"), ("delay", "90"), ("repeat", "false")); // replaces id 1
            AddPush(plugin, ("id", "4"), ("name", "gone"), ("delay", "5"));
            plugin.CallStatic("RemovePush", "gone");
            // An id that isn't a number and a missing name are both refused, and neither leaves an
            // entry in Scheduled.
            Assert.Throws<JavaException>(() => AddPush(plugin, ("id", "x"), ("name", "bad"), ("delay", "1")));
            Assert.Throws<JavaException>(() => AddPush(plugin, ("id", "5"), ("delay", "1")));
        }
        // Every proxy is released by now, yet the push service still knows its activity below.
        Assert.Equal(baseline, _f.Java.LiveReferences);
        Assert.True(push.IsInitialised);
        Assert.Equal(JavaClassNames.MakerActivity, push.Activity!.Class.Name);
        // Energy carries id 3, not 1, as the later entry took over the name; gone was removed
        // before it could fire.
        Assert.Equal(new[] { ("daily", 2), ("energy", 3) }, push.Scheduled.Select(n => (n.Name, n.Id)));

        // Exactly the delay of daily, so being due includes the instant itself. Energy waits until
        // 90 s.
        now += TimeSpan.FromSeconds(30);
        _f.T.Frames(1);
        Assert.Equal(new[] { "daily" }, push.Fired.Select(n => n.Name));
        lock (_f.T.Log) Assert.Contains(_f.T.Log, l => l.text.Contains("\"daily\"") && l.text.Contains("would show"));
        now += TimeSpan.FromSeconds(60);
        // The clock is at 90 s. Daily counts once although the jump of 60 s is twice its delay,
        // and energy reaches its 90 s. Not being a repeater, energy then leaves the schedule.
        Assert.Equal(2, push.Poll()); // daily again (it repeats) and energy
        Assert.Equal(new[] { "daily" }, push.Scheduled.Select(n => n.Name));

        using (var plugin = new JavaClass(JavaClassNames.PushManager))
        {
            plugin.CallStatic("RemoveAllPush");
            Assert.Empty(push.Scheduled);
            plugin.CallStatic("ExitGame");
        }
        _f.T.Frames(1);
        Assert.False(_f.T.Host.IsRunning);
    }
}

public sealed class DeviceSeedAndSchedulerTests
{
    [Fact]
    public void Without_a_machine_id_a_kept_random_seed_is_hashed()
    {
        // The list of files is static and shared by every DeviceInfo, so it has to be put back in
        // the finally or later tests would run without a machine id.
        var saved = DeviceInfo.MachineIdFiles;
        DeviceInfo.MachineIdFiles = ["/nonexistent/machine-id"];
        try
        {
            using var t = new TestHost();
            // This first call creates the seed file, so it must come before the read on the next
            // line.
            string id = new DeviceInfo(t.Host).UniqueIdentifier();
            string seed = File.ReadAllText(Path.Combine(t.Host.App.WritableFolder, "platform", "device-seed.txt"));
            Assert.Equal(DeviceInfo.HashIdentifier(seed), id);
            Assert.NotEqual(seed, id);
            Assert.Equal(id, new DeviceInfo(t.Host).UniqueIdentifier()); // the same on the next run
        }
        finally { DeviceInfo.MachineIdFiles = saved; }
    }

    [Fact]
    public void Sdk_thread_items_run_by_due_time_then_post_order_and_waiting_is_bounded()
    {
        using var s = new CallbackScheduler("test callbacks");
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var gate = new ManualResetEventSlim();
        // Occupies the SDK thread until the gate opens, so everything below is queued before any
        // of it can run. The wait is bounded so that a failing test can't leave the thread stuck.
        s.Post(CallbackThread.Sdk, 0, () => gate.Wait(PlatformFixture.Bounded));
        // Posted ahead of the others but due 50 ms later. It has to come out last, even if it's
        // already due when the gate opens.
        s.Post(CallbackThread.Sdk, 0.05, () => order.Enqueue("late"));
        s.Post(CallbackThread.Sdk, 0, () => order.Enqueue("first"));
        // Sits between first and second, so second arriving proves that the thread outlives an
        // exception.
        s.Post(CallbackThread.Sdk, 0, () => throw new InvalidOperationException("logged, not fatal"));
        s.Post(CallbackThread.Sdk, 0, () => order.Enqueue("second"));
        Assert.False(s.WaitIdle(TimeSpan.FromMilliseconds(50))); // held by the gate
        gate.Set();
        Assert.True(s.WaitIdle(PlatformFixture.Bounded));
        Assert.Equal(new[] { "first", "second", "late" }, order);

        // Due in 30 s, so it's still queued when Dispose comes.
        s.Post(CallbackThread.Sdk, 30, () => order.Enqueue("never"));
        s.Dispose(); // queued items are dropped; posting afterwards does nothing
        s.Post(CallbackThread.Sdk, 0, () => order.Enqueue("after"));
        Assert.Equal(3, order.Count);
    }
}
