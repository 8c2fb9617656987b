/*
 * Checks how transforms combine position, rotation and scale through the parent chain, and how the
 * hierarchy is ordered, guarded and searched. Expected values are worked out by hand for a system
 * where forward is +z, right is +x and up is +y. Each test has its own host, but none steps a
 * frame, since transform changes take effect on the next read. Vectors are compared within a small
 * distance, because rotations by 90 degrees leave rounding errors.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_turn_about_up_takes_forward_to_right()
    {
        var go = new GameObject("g");
        go.Transform.Rotation = MathEx.AngleAxis(90, Vector3.UnitY);
        Near(new Vector3(1, 0, 0), go.Transform.Forward);
        Near(new Vector3(0, 0, -1), go.Transform.Right);
        Near(new Vector3(0, 90, 0), go.Transform.EulerAngles);
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // local +z, scaled by 2, turned to +x, offset by 10.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The reverse of the placement: minus the offset gives (2,0,0), turned back (0,0,2),
        // divided by the scale (0,0,1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.Zero, child.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions take only the rotation, so the length stays 1; TransformVector below also
        // takes the scale and gives 2. Neither adds the position.
        Near(new Vector3(1, 0, 0), child.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 0, 1), child.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), child.TransformVector(Vector3.UnitZ));

        // Re-parenting keeps the world placement when asked.
        child.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Position);
        // Without a parent, the child's own scale must take over the 2 it used to inherit.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, true);
        Near(new Vector3(0, 0, 1), child.LocalPosition);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position); // cached world values refresh after a parent moves
    }

    [Fact]
    public void Look_at_translate_and_rotate_around()
    {
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), t.Forward);
        var before = t.Rotation;
        t.LookAt(t.Position); // zero direction: unchanged, no NaN
        Assert.Equal(before, t.Rotation);
        t.LookAt(new Vector3(0, 10, 0)); // straight up is still a valid rotation
        Near(new Vector3(0, 1, 0), t.Forward);
        Assert.False(float.IsNaN(t.Rotation.X));

        var m = new GameObject("m").Transform;
        m.Rotation = MathEx.Euler(0, 90, 0);
        // Without a space argument the offset is read in the object's own axes; the World call
        // below ignores its rotation.
        m.Translate(new Vector3(0, 0, 1));                 // along its own forward (+x)
        Near(new Vector3(1, 0, 0), m.Position);
        m.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), m.Position);

        var r = new GameObject("r").Transform;
        r.Position = new Vector3(0, 0, 1);
        // Turns the object as well as moving it: both its position and its forward go from +z to
        // +x.
        r.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(1, 0, 0), r.Position);
        Near(new Vector3(1, 0, 0), r.Forward);
    }

    [Fact]
    public void Sibling_order_child_lookup_and_cycles()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform; a.SetParent(p);
        var b = new GameObject("b").Transform; b.SetParent(p);
        var c = new GameObject("c").Transform; c.SetParent(p);
        // Moves c from last to first and shifts the others back, so b goes from index 1 to 2.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(x => x.Name));
        Assert.Equal(2, b.GetSiblingIndex());
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.Children.Select(x => x.Name));
        // Since a is already a child of p, the call is refused: p stays a root and the error is
        // logged, with no exception.
        p.SetParent(a); // would make a cycle
        Assert.Null(p.Parent);
        Assert.Contains(_t.Errors, e => e.Contains("descendant"));
    }

    sealed class Marker : Behaviour { }

    [Fact]
    public void Component_lookup_in_children_is_self_first_depth_first_and_skips_inactive()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var a1 = new GameObject("a1"); a1.Transform.SetParent(a.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(root.Transform);
        var ma1 = a1.AddComponent<Marker>();
        var mb = b.AddComponent<Marker>();
        // The marker on a1 lies deeper than the one on b but wins, because the whole branch of a
        // is searched before b.
        Assert.Same(ma1, root.GetComponentInChildren<Marker>());
        // Hides a1 as well, although its own flag is untouched, so the default search falls
        // through to b.
        a.SetActive(false);
        Assert.Same(mb, root.GetComponentInChildren<Marker>());
        Assert.Same(ma1, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal(new[] { mb }, root.GetComponentsInChildren<Marker>());
        var mroot = root.AddComponent<Marker>();
        Assert.Same(mroot, root.GetComponentInChildren<Marker>());
        // The upward search starts at the object itself and returns its own marker before root's.
        Assert.Same(ma1, a1.GetComponentInParent<Marker>(includeInactive: true));
        // This object has no marker, so the search goes on to the parent.
        Assert.Same(mroot, a.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(a.GetComponentInParent<Silent>());
        Assert.Same(mb, b.GetComponentInParent<Marker>());
    }
}
