/*
 * Checks the rules that the public physics queries share, rather than exact contact geometry. Each
 * test opens a host, places colliders in a simple layout, usually along z, and calls several query
 * forms on it. Covered are casts that start inside a collider, invalid arguments, buffer limits,
 * layer masks, disabled or inactive objects, empty scenes and touching overlaps. Several tests
 * change an object between queries and expect the next query to see the change.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>The shared query rules: start overlaps, bad input, buffers, masks, what is ignored.</summary>
public class QueryRuleTests
{
    static readonly Vector3 Fwd = Vector3.UnitZ;

    /// <summary>
    /// Returns the component rather than its object, so tests can compare it directly with the
    /// collider in a hit.
    /// </summary>
    static T Make<T>(Vector3 at, int layer = 0, string name = "c") where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The size is the full edge length, so the default cube reaches 1 from its centre.
    /// </summary>
    static BoxCollider Cube(Vector3 at, float size = 2f, int layer = 0)
    {
        var b = Make<BoxCollider>(at, layer);
        b.Size = new Vector3(size);
        return b;
    }

    [Fact]
    public void Casts_that_start_inside_skip_that_collider_for_nearest_and_report_it_at_zero_for_all_hits()
    {
        using var th = new TestHost();
        var near = Cube(new(0, 0, 1.2f));       // spans z 0.2..2.2: the start sphere overlaps it
        var far = Cube(new(0, 0, 10));
        Assert.True(Phys.SphereCast(Vector3.Zero, 0.5f, Fwd, out var hit, 100f));
        Assert.Same(far, hit.Collider);
        // The far cube's face is at z = 9 and the sphere leads by 0.5.
        Assert.Equal(8.5f, hit.Distance, 1e-4f);

        var buf = new RaycastHit[4];
        int n = Phys.SphereCastAll(Vector3.Zero, 0.5f, Fwd, buf, 100f);
        Assert.Equal(2, n);
        // Single fails if the overlapped cube is missing or listed twice.
        var start = buf.Take(n).Single(h => h.Collider == near);
        Assert.Equal(0f, start.Distance);
        // With no travel there is no surface that was met first, so the normal is the reversed
        // direction.
        Assert.Equal(-Fwd, start.Normal);
        // The box's closest point to the start sphere, not the world origin.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.2f), start.Point) < 1e-5f, start.Point.ToString());

        // Capsule and box casts follow the same rule.
        Assert.Same(far, Phys.CapsuleCast(new(0, -0.5f, 0), new(0, 0.5f, 0), 0.5f, Fwd, out hit, 100f) ? hit.Collider : null);
        // Two hits: the overlapped cube at distance zero and the far one.
        Assert.Equal(2, Phys.CapsuleCastAll(new(0, -0.5f, 0), new(0, 0.5f, 0), 0.5f, Fwd, buf, 100f));
        Assert.Same(far, Phys.BoxCast(Vector3.Zero, new(0.5f), Fwd, out hit, Quaternion.Identity, 100f) ? hit.Collider : null);
        Assert.Equal(2, Phys.BoxCastAll(Vector3.Zero, new(0.5f), Fwd, buf, Quaternion.Identity, 100f));
        var boxStart = buf.Take(2).Single(h => h.Collider == near);
        Assert.Equal(0f, boxStart.Distance);
        // Overlapping boxes share a region; the point lies in it.
        Assert.InRange(boxStart.Point.Z, 0.2f - 1e-5f, 0.5f + 1e-5f);
        // The cast box is the narrower of the two, so its half extent of 0.5 bounds the shared
        // region in x and y.
        Assert.InRange(MathF.Max(MathF.Abs(boxStart.Point.X), MathF.Abs(boxStart.Point.Y)), 0f, 0.5f + 1e-5f);
    }

    [Fact]
    public void Rays_never_hit_from_inside_in_any_form()
    {
        using var th = new TestHost();
        var inside = Cube(Vector3.Zero);
        var far = Cube(new(0, 0, 10));
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit, 100f));
        Assert.Same(far, hit.Collider);
        var buf = new RaycastHit[4];
        // Here rays differ from the thicker casts: the collider around the origin is left out of
        // the all-hits form as well, so the count is 1 and not 2.
        Assert.Equal(1, Phys.RaycastAll(Vector3.Zero, Fwd, buf, 100f));
        Assert.Same(far, buf[0].Collider);
        Assert.NotSame(inside, buf[0].Collider);
        var sphere = Make<SphereCollider>(new(0, 0, 20));
        // The ray starts at the sphere's centre and nothing else lies within 5 ahead, so any hit
        // would have to be the sphere itself.
        Assert.False(Phys.Raycast(new(0, 0, 20), Fwd, 5f));
        Assert.Equal(0, Phys.RaycastAll(new(0, 0, 20), Fwd, buf, 5f));
        _ = sphere;
    }

    /// <summary>
    /// Each row spoils one argument and keeps the other valid, so a refusal can be traced to that
    /// argument. The tiny direction is not zero but is still too short to count as one.
    /// </summary>
    public static TheoryData<string, Vector3, float> BadInputs() => new()
    {
        { "zero direction", Vector3.Zero, 100f },
        { "tiny direction", new(0, 0, 1e-7f), 100f },
        { "NaN direction", new(float.NaN, 0, 1), 100f },
        { "infinite direction", new(0, 0, float.PositiveInfinity), 100f },
        { "zero distance", Vector3.UnitZ, 0f },
        { "negative distance", Vector3.UnitZ, -5f },
        { "NaN distance", Vector3.UnitZ, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Zero_or_bad_direction_and_distance_give_no_hit_in_every_form(string name, Vector3 dir, float dist)
    {
        using var th = new TestHost();
        // A valid forward cast would reach this cube. The next one matters for the all-hits forms,
        // which could otherwise report a start overlap without needing a direction or distance.
        Cube(new(0, 0, 5));
        Cube(new(0, 0, 0.5f)); // overlaps every start shape below
        var buf = new RaycastHit[4];
        var q = Quaternion.Identity;
        Vector3 a = new(0, -0.5f, 0), b = new(0, 0.5f, 0);
        Assert.False(Phys.Raycast(Vector3.Zero, dir, dist), name);
        Assert.False(Phys.Raycast(Vector3.Zero, dir, out var h, dist));
        // A refused cast must also clear the out value, so a caller never reads a stale hit.
        Assert.Equal(default, h);
        Assert.Equal(0, Phys.RaycastAll(Vector3.Zero, dir, buf, dist));
        Assert.False(Phys.SphereCast(Vector3.Zero, 0.5f, dir, dist));
        Assert.False(Phys.SphereCast(Vector3.Zero, 0.5f, dir, out h, dist));
        Assert.Equal(0, Phys.SphereCastAll(Vector3.Zero, 0.5f, dir, buf, dist));
        Assert.False(Phys.CapsuleCast(a, b, 0.5f, dir, dist));
        Assert.False(Phys.CapsuleCast(a, b, 0.5f, dir, out h, dist));
        Assert.Equal(0, Phys.CapsuleCastAll(a, b, 0.5f, dir, buf, dist));
        Assert.False(Phys.BoxCast(Vector3.Zero, new(0.5f), dir, q, dist));
        Assert.False(Phys.BoxCast(Vector3.Zero, new(0.5f), dir, out h, q, dist));
        Assert.Equal(0, Phys.BoxCastAll(Vector3.Zero, new(0.5f), dir, buf, q, dist));
    }

    [Fact]
    public void Direction_is_normalised_inside_and_distance_is_from_the_origin()
    {
        using var th = new TestHost();
        // The near surface is at z = 9, between the two ranges used below.
        Make<SphereCollider>(new(0, 0, 10)).Radius = 1f;
        // The direction has length 42. The range of 9.5 and the result of 9 must be in world
        // units, not in multiples of that vector.
        Assert.True(Phys.Raycast(Vector3.Zero, new(0, 0, 42), out var h, 9.5f));
        Assert.Equal(9f, h.Distance, 1e-5f);
        Assert.False(Phys.Raycast(Vector3.Zero, new(0, 0, 42), 8.9f));
        // A negative radius, NaN origin or null buffer are refused plainly.
        Assert.False(Phys.SphereCast(Vector3.Zero, -1f, Fwd, 100f));
        Assert.False(Phys.Raycast(new(float.NaN, 0, 0), Fwd, 100f));
        // A null buffer throws, while bad numbers merely give no hit.
        Assert.Throws<ArgumentNullException>(() => Phys.SphereCastAll(Vector3.Zero, 1f, Fwd, null!, 100f));
    }

    [Fact]
    public void All_hits_and_overlaps_cap_at_the_buffer_length()
    {
        using var th = new TestHost();
        // 21 cubes from z = 3 to z = 43, one more than the buffers of 20 can hold.
        for (int i = 0; i < 21; i++) Cube(new(0, 0, 3 + 2 * i), 1f);
        var hits = new RaycastHit[20];
        Assert.Equal(20, Phys.SphereCastAll(Vector3.Zero, 0.4f, Fwd, hits, 100f));
        Assert.Equal(20, Phys.RaycastAll(Vector3.Zero, Fwd, hits, 100f));
        Assert.Equal(20, Phys.CapsuleCastAll(new(0, -0.2f, 0), new(0, 0.2f, 0), 0.4f, Fwd, hits, 100f));
        Assert.Equal(20, Phys.BoxCastAll(Vector3.Zero, new(0.3f), Fwd, hits, Quaternion.Identity, 100f));
        // Rules out a full count reached by listing one cube twice.
        Assert.Equal(20, hits.Select(h => h.Collider).Distinct().Count());
        var big = new RaycastHit[32];
        Assert.Equal(21, Phys.SphereCastAll(Vector3.Zero, 0.4f, Fwd, big, 100f));
        // An empty buffer is allowed and yields zero.
        Assert.Equal(0, Phys.SphereCastAll(Vector3.Zero, 0.4f, Fwd, [], 100f));

        var cols = new Collider[20];
        Assert.Equal(20, Phys.OverlapSphere(new(0, 0, 23), 30f, cols));
        // The form that returns an array has no caller's buffer to cap it, so all 21 come back.
        Assert.Equal(21, Phys.OverlapSphere(new(0, 0, 23), 30f).Length);
        Assert.Equal(20, Phys.OverlapBox(new(0, 0, 23), new(1, 1, 30), cols, Quaternion.Identity));
        Assert.Equal(20, Phys.OverlapCapsule(new(0, 0, 0), new(0, 0, 50), 0.5f, cols));
    }

    [Fact]
    public void Layer_mask_bit_n_selects_layer_n()
    {
        using var th = new TestHost();
        var l0 = Cube(new(0, 0, 5), 1f, 0);
        var l5 = Cube(new(0, 0, 10), 1f, 5);
        var l31 = Cube(new(0, 0, 15), 1f, 31);
        // Gives the nearest collider on the layers the mask lets through, or null on a miss.
        Collider? First(int mask) => Phys.Raycast(Vector3.Zero, Fwd, out var h, 100f, mask) ? h.Collider : null;
        Assert.Same(l0, First(-1));
        Assert.Same(l5, First(1 << 5));
        // Bit 31 is the sign bit, so this mask is a negative int and must still select layer 31.
        Assert.Same(l31, First(1 << 31));
        // All layers but 0, so the nearest cube is passed over for the one on layer 5.
        Assert.Same(l5, First(~1));
        Assert.Null(First(0));
        Assert.Null(First(1 << 4));
        // Sorted by z because the test does not rely on the order in which overlaps are returned.
        Assert.Equal(new Collider[] { l5, l31 }, Phys.OverlapSphere(new(0, 0, 10), 6f, (1 << 5) | (1 << 31)).OrderBy(c => c.Transform.Position.Z));
        // The layer is read at query time.
        l0.GameObject.Layer = 4;
        // The same mask found nothing at 1 << 4 a moment ago; only the object's layer has changed.
        Assert.Same(l0, First(1 << 4));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_ignored_until_back()
    {
        using var th = new TestHost();
        var a = Cube(new(0, 0, 5));
        var b = Cube(new(0, 0, 10));
        // Spans z 2 to 3, in front of both cubes, so it is the first hit for as long as it counts.
        var trig = Cube(new(0, 0, 2.5f), 1f);
        trig.IsTrigger = true;
        Collider? First() => Phys.Raycast(Vector3.Zero, Fwd, out var h, 100f) ? h.Collider : null;
        Assert.Same(trig, First()); // queries hit triggers
        trig.Enabled = false;
        Assert.Same(a, First());
        a.GameObject.SetActive(false);
        Assert.Same(b, First());
        // Overlap queries must skip the inactive cube just as rays do.
        Assert.Empty(Phys.OverlapSphere(new(0, 0, 5), 0.5f));
        var parent = new GameObject("parent");
        b.Transform.SetParent(parent.Transform);
        // The cube itself is not switched off; it drops out because its parent is inactive.
        parent.SetActive(false);
        // Nothing is left to hit: the trigger is disabled, the first cube inactive and the second
        // under an inactive parent.
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, 100f));
        parent.SetActive(true);
        a.GameObject.SetActive(true);
        Assert.Same(a, First());
        EngineObject.Destroy(a.GameObject);
        // One frame is run after Destroy before its effect is checked.
        th.Frames(1);
        Assert.Same(b, First());
    }

    [Fact]
    public void Queries_without_any_collider_find_nothing()
    {
        using var th = new TestHost();
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, 100f));
        Assert.Empty(Phys.OverlapSphere(Vector3.Zero, 10f));
        Assert.Equal(0, Phys.SphereCastAll(Vector3.Zero, 1f, Fwd, new RaycastHit[2], 10f));
    }

    [Fact]
    public void Overlap_forms_touching_counts_and_shapes_follow_rotation()
    {
        using var th = new TestHost();
        var box = Cube(Vector3.Zero); // -1..1
        var cap = Make<CapsuleCollider>(new(5, 0, 0));
        // The sphere reaches from x = 2 back to exactly 1, the cube's face, and touching counts;
        // 0.01 further out it finds nothing.
        Assert.Equal(new Collider[] { box }, Phys.OverlapSphere(new(2, 0, 0), 1f));
        Assert.Empty(Phys.OverlapSphere(new(2.01f, 0, 0), 1f));
        // A thin box turned 45 degrees reaches the cube's corner region only when turned.
        var q = MathEx.Euler(0, 45, 0);
        // The cube's corner at (1, 1) is about 0.85 from the box's centre. Turned this way the
        // long half extent of 1 points at the corner and reaches it; turned the other way only the
        // thin 0.1 does.
        Assert.Contains(box, Phys.OverlapBox(new(1.6f, 0, 1.6f), new(1, 0.1f, 0.1f), MathEx.Euler(0, -45, 0)));
        Assert.DoesNotContain(box, Phys.OverlapBox(new(1.6f, 0, 1.6f), new(1, 0.1f, 0.1f), q));
        // The lower end reaches down to y = 1, where it just touches the upright capsule. In the
        // next check it stops at 1.6 - 0.39 = 1.21 and misses.
        Assert.Equal(new Collider[] { cap }, Phys.OverlapCapsule(new(5, 3, 0), new(5, 1.5f, 0), 0.5f));
        Assert.Empty(Phys.OverlapCapsule(new(5, 3, 0), new(5, 1.6f, 0), 0.5f - 0.11f));
    }
}
