/*
 * Checks which hits survive when an all-hits cast meets more colliders than its buffer can hold,
 * and in what order they are stored. The scenes are built so that neither creation order nor the
 * order of bounds along the axis matches the order of distance. The main test runs all four cast
 * forms over the same scene; the others cover a partly filled buffer, a buffer of one, and
 * allocation across repeated calls.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>All-hits casts into a buffer smaller than what they sweep keep the nearest hits, nearest first.</summary>
public class FullBufferCastTests
{
    /// <summary>Balls on the z axis, two units apart, made in a shuffled order.</summary>
    static void Row(int count)
    {
        // Since 7919 leaves 14 when divided by 31, the sort keys for 1, 2 and 3 are 14, 28 and 11,
        // so ball3 is made before ball1. Keys stay distinct for counts up to 31.
        foreach (int z in Enumerable.Range(1, count).OrderBy(i => (i * 7919) % 31))
        {
            // The name carries the rank by distance, with ball n at z = 2n, so the tests can check
            // order by name.
            var go = new GameObject("ball" + z);
            go.Transform.Position = new Vector3(0, 0, z * 2f);
            go.AddComponent<SphereCollider>().Radius = 0.4f;
        }
    }

    /// <summary>
    /// 20 balls (z = 2 … 40) and 5 slanted planks that reach the axis only beyond the balls (z = 48 … 52)
    /// but whose bounds start at z = 1: a walk in bounds order meets the planks first.
    /// </summary>
    static void Beam()
    {
        Row(20);
        for (int i = 0; i < 5; i++)
        {
            // Each plank starts off to the side at x = 3 and slants towards the axis, so its
            // bounds begin near the origin while its body is still out of the cast's way.
            var from = new Vector3(3, 0, 1);
            var cross = new Vector3(0, 0, 48 + i);
            var dir = Vector3.Normalize(cross - from);
            // Runs one unit past the axis so that the plank really crosses it.
            var to = cross + dir * 1f;
            var go = new GameObject("plank" + i);
            go.Transform.Position = (from + to) / 2;
            go.Transform.Rotation = MathEx.LookRotation(dir);
            // The box is centred halfway between its ends with local z along dir, so the length
            // goes in Size.Z. A sphere of radius 0.3 first touches the nearest plank after roughly
            // 42.5, beyond ball20 at 39.3.
            go.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1f, Vector3.Distance(from, to));
        }
    }

    public static TheoryData<string> Forms => new() { "ray", "sphere", "capsule", "box" };

    /// <summary>
    /// Returns the number of entries written. An unknown form name falls through to the box cast.
    /// </summary>
    static int Cast(string form, RaycastHit[] buf) => form switch
    {
        "ray" => Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, buf, 100f),
        "sphere" => Phys.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, buf, 100f),
        "capsule" => Phys.CapsuleCastAll(new(0, -0.2f, 0), new(0, 0.2f, 0), 0.3f, Vector3.UnitZ, buf, 100f),
        _ => Phys.BoxCastAll(Vector3.Zero, new(0.2f), Vector3.UnitZ, buf, Quaternion.Identity, 100f),
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Twenty_five_in_the_way_report_the_nearest_twenty_sorted(string form)
    {
        using var th = new TestHost();
        Beam();
        var buf = new RaycastHit[20];
        int n = Cast(form, buf);
        Assert.Equal(20, n);
        var names = buf.Take(n).Select(h => h.Collider!.Name).ToArray();
        // Checks choice and order at once: the five planks must be gone and the balls must run
        // from 1 to 20.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "ball" + i), names);
        for (int i = 1; i < n; i++) Assert.True(buf[i - 1].Distance <= buf[i].Distance);
    }

    [Fact]
    public void A_buffer_that_is_not_full_is_sorted_and_the_entries_past_the_count_are_left_alone()
    {
        using var th = new TestHost();
        Row(5);
        var buf = new RaycastHit[8];
        // A cast reports no negative distance, so -7 shows whether an entry past the count was
        // written.
        var marker = new RaycastHit { Distance = -7 };
        buf[5] = buf[6] = buf[7] = marker;
        int n = Phys.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, buf, 100f);
        Assert.Equal(5, n);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "ball" + i), buf.Take(n).Select(h => h.Collider!.Name));
        Assert.All(buf.Skip(5), h => Assert.Equal(-7f, h.Distance));
    }

    [Fact]
    public void A_one_entry_buffer_holds_the_nearest_and_the_cast_does_not_allocate()
    {
        using var th = new TestHost();
        Beam();
        // With a single slot, a nearer hit found later has to replace the one already stored.
        var one = new RaycastHit[1];
        Assert.Equal(1, Phys.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, one, 100f));
        Assert.Equal("ball1", one[0].Collider!.Name);

        var buf = new RaycastHit[20];
        Phys.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, buf, 100f); // warm
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it. The call above takes any first-use allocation out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fifty repeats, so an allocation that happens only on some calls shows up too.
        for (int i = 0; i < 50; i++) Phys.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, buf, 100f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
