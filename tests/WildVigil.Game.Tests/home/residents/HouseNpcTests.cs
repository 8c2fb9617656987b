/*
 * Checks how a house NPC walks to a point, with helpers from ResidentWorld supplying the floor,
 * the NPC and its animator. MoveToPos starts or redirects a walk, stepping frames advances it, and
 * onMoveEnd fires on every frame in which the NPC is within its stop distance. StopMove and
 * Dispose end the reports and switch the agent off.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

public sealed class HouseNpcTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    void Frames(int n) => _t.Frames(n, Dt);

    /// <summary>
    /// Records the frame number of each report, so tests can check when reports came as well as how
    /// many.
    /// </summary>
    static List<int> Ends(HouseNpcScript npc)
    {
        var ends = new List<int>();
        npc.onMoveEnd.AddListener(() => ends.Add(Time.frameCount));
        return ends;
    }

    [Fact]
    public void Init_sets_up_the_agent_switched_off()
    {
        var npc = HouseNpc(Vector3.Zero);
        var a = npc.NavAgent!;
        // The agent stays disabled after Init.
        Assert.Equal((1000f, 360f, false, true, false), (a.Acceleration, a.AngularSpeed, a.AutoBraking, a.AutoRepath, a.Enabled));
        Assert.NotNull(npc.Anim);
    }

    [Fact]
    public void An_arrived_walk_reports_every_frame_until_StopMove()
    {
        Floor();
        var npc = HouseNpc(Vector3.Zero);
        var ends = Ends(npc);
        npc.MoveToPos(new Vector3(2, 3, 0), 2, 0.2f);   // a target at height 3: the point below it
        Assert.Equal(new Vector3(2, 0, 0), npc._move!.TargetPos);
        Assert.True(AnimatorOf(npc).GetBool("Walk"));
        for (int i = 0; i < 100 && ends.Count == 0; i++) Frames(1);
        Assert.NotEmpty(ends);
        Assert.Equal(0f, npc.Transform.Position.Y);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), npc.Transform.Position) < 0.2f);
        int first = ends[0];
        Frames(5);
        // The first report and the five frames after it must give six consecutive frame numbers,
        // with no gap and no double report.
        Assert.Equal(Enumerable.Range(first, 6), ends);
        npc.StopMove();
        Frames(5);
        Assert.Equal(6, ends.Count);
        Assert.False(npc.NavAgent!.Enabled);
        Assert.False(AnimatorOf(npc).GetBool("Walk"));
    }

    [Fact]
    public void A_second_MoveToPos_redirects_at_once_and_the_end_refers_to_the_new_point()
    {
        Floor();
        var npc = HouseNpc(Vector3.Zero);
        var ends = Ends(npc);
        npc.MoveToPos(new Vector3(0.1f, 0, 0), 2, 0.5f);  // already within its stop distance
        Frames(1);
        Assert.Single(ends);
        npc.MoveToPos(new Vector3(-5, 0, 0), 2, 0.5f);
        // The destination changes within the call, before any frame runs, so the old arrival
        // cannot be reported again for the new point.
        Near(new Vector3(-5, 0, 0), npc.NavAgent!.Destination, 1e-3f);
        Frames(30);
        Assert.Single(ends);                               // on the way, nothing
        for (int i = 0; i < 100 && ends.Count == 1; i++) Frames(1);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), npc.Transform.Position) < 0.5f);
    }

    [Fact]
    public void Without_an_agent_MoveToPos_only_raises_the_walk_flag()
    {
        var npc = HouseNpc(Vector3.Zero, nav: false);
        npc.MoveToPos(new Vector3(3, 0, 0), 2, 0.5f);
        Assert.True(AnimatorOf(npc).GetBool("Walk"));
        // With no agent there is no move object to step, so the NPC stays put although its walk
        // flag is up.
        Assert.Null(npc._move);
        Frames(3);
        Assert.Equal(Vector3.Zero, npc.Transform.Position);
        npc.StopMove();
        Assert.False(AnimatorOf(npc).GetBool("Walk"));
    }

    [Fact]
    public void A_disposed_house_resident_raises_nothing_even_when_its_agent_comes_back()
    {
        Floor();
        var npc = HouseNpc(Vector3.Zero);
        var ends = Ends(npc);
        npc.MoveToPos(new Vector3(0.1f, 0, 0), 2, 0.5f);
        Frames(2);
        // Already 0.1 from the target with a stop distance of 0.5, it reports in both frames. This
        // proves that reports were running before Dispose.
        Assert.Equal(2, ends.Count);
        npc.Dispose();
        Assert.False(npc.NavAgent!.Enabled);
        Assert.Null(npc.Anim);
        npc.NavAgent.Enabled = true;                       // a pool that wakes the agent before the next Init
        Frames(5);
        Assert.Equal(2, ends.Count);
    }
}
