using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

/// <summary>All-hits sweeps come back nearest first even when the physics lists them in another order.</summary>
public class AllHitsOrderTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A long slanted rod whose bounds the sweep enters first, though its surface is met last, and two balls
    /// in front of that surface. The physics walks colliders by their bounds, so it lists the rod early.
    /// </summary>
    void Layout()
    {
        var rod = new GameObject("rod") { Layer = Layer.Monster };
        rod.Transform.Position = new Vector3(0, 0, 9);
        rod.Transform.Rotation = MathEx.AngleAxis(-60, Vector3.UnitX); // its ends at z 9 ∓ 6.9
        var c = rod.AddComponent<CapsuleCollider>();
        c.Height = 16;
        c.Radius = 0.1f;
        Ball(new Vector3(0, 0, 6), 0.3f, Layer.Monster);
        Ball(new Vector3(0.1f, 0, 4), 0.3f, Layer.Monster);
    }

    static void AssertNearestFirst(RaycastHit[] buffer, int n)
    {
        Assert.Equal(3, n);
        for (int i = 1; i < n; i++)
            Assert.True(buffer[i - 1].Distance <= buffer[i].Distance,
                string.Join(", ", buffer.Take(n).Select(h => $"{h.Transform!.Name}@{h.Distance}")));
        Assert.Equal(["ball", "ball", "rod"], buffer.Take(n).Select(h => h.Transform!.Name));
    }

    [Fact]
    public void Sphere_sweep_of_the_cast_helper()
    {
        Layout();
        var buffer = new RaycastHit[20];
        AssertNearestFirst(buffer, RaycastTool.CheckSphereHitAll(new Vector3(0, 0, -1), Vector3.UnitZ, 0.2f, 30, buffer, PawnMask));
    }

    [Fact]
    public void Sphere_sweep_of_a_projectile()
    {
        Layout();
        var b = Bullet(new Vector3(0, 0, -1));
        b.Init(Straight(Vector3.UnitZ, 0, PawnMask) with { Radius = 0.2f });
        var buffer = new RaycastHit[20];
        AssertNearestFirst(buffer, b.CheckHitAll(false, Vector3.UnitZ, 30, buffer, PawnMask));
    }

    [Theory]
    [InlineData(1f, 2f, -1)]
    [InlineData(2f, 1f, 1)]
    [InlineData(1.5f, 1.5f, 0)]
    [InlineData(0f, -0f, 0)]
    public void The_order_compares_distances_only(float a, float b, int sign) =>
        Assert.Equal(sign, Math.Sign(RaycastTool.RaycastHitComparer.Instance.Compare(
            new RaycastHit { Distance = a }, new RaycastHit { Distance = b })));
}
