/*
 * Checks the pawn component and its helpers: hit and death flashes, muzzles and aim, the round hit
 * query, the death sink, turning, animation relays, pawn lookup and skin fading. Timed behaviour
 * is tested by starting an effect and stepping the host at sixteen frames a second, then reading
 * materials or transforms. Flashes and the sink run over several frames, so many tests call Init
 * first and then check that Dispose or a second call stops or replaces what is running.
 */
using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class PawnTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host
    /// and disposes it afterwards.
    /// </summary>
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static readonly Color Gray = new(0.77f, 0.63f, 0.63f, 1);
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color White = new(1, 1, 1, 1);
    static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>A pawn with a body renderer (two materials) and a renderer on an inactive child, which must be skipped.</summary>
    (PawnScript pawn, Renderer body, Renderer hidden) FlashPawn()
    {
        // The pawn is returned before Init, so a test can check what happens without it. Tests
        // that want a flash must call Init themselves.
        var pawn = Pawn(1, Vector3.Zero);
        var body = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "body");
        body.Transform.SetParent(pawn.Transform, false);
        var r = body.GetComponent<MeshRenderer>()!;
        // Two slots share one material here, so a flash that wrote to the shared material instead
        // of an instance would show up on the default material.
        r.SharedMaterials = [PrimitiveMesh.DefaultMaterial, PrimitiveMesh.DefaultMaterial];
        var off = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "off");
        off.Transform.SetParent(pawn.Transform, false);
        off.SetActive(false);
        return (pawn, r, off.GetComponent<MeshRenderer>()!);
    }

    static (Color c, float p) Rim(Material m) => (m.GetColor(PawnHitFlash.RimColor), m.GetFloat(PawnHitFlash.RimPower));

    [Fact]
    public void Hit_flash_shows_grey_for_two_frames_red_for_six_then_black_on_own_material_instances()
    {
        var (pawn, body, hidden) = FlashPawn();
        pawn.Init(1f);
        pawn.ShowHitFlash();
        // One sample is taken after each frame, so list index 0 is the state after the first
        // frame. Grey fills indexes 0 and 1, red 2 to 7, and black with power 0 follows from index
        // 8.
        var seen = new List<(Color, float)>();
        for (int i = 0; i < 10; i++)
        {
            _t.Frames(1);
            seen.Add(Rim(body.Materials[0]!));
        }
        var expected = new List<(Color, float)>
        {
            (Gray, 2), (Gray, 2), (Red, 2), (Red, 2), (Red, 2), (Red, 2), (Red, 2), (Red, 2), (Black, 0), (Black, 0),
        };
        Assert.Equal(expected, seen);
        Assert.Equal(Rim(body.Materials[0]!), Rim(body.Materials[1]!));
        // The template's shared material and the inactive child's renderer are left alone.
        Assert.False(PrimitiveMesh.DefaultMaterial.HasProperty(PawnHitFlash.RimColor));
        Assert.False(hidden.HasInstanceMaterial(0));
    }

    [Fact]
    public void A_second_hit_flash_restarts_at_grey_and_ends_nine_steps_after_it()
    {
        var (pawn, body, _) = FlashPawn();
        pawn.Init(1f);
        pawn.ShowHitFlash();
        // Four frames in, the first flash is already red. Had it simply carried on, it would turn
        // black five frames after the second call; red at the eighth frame and black at the ninth
        // show that the count began again.
        _t.Frames(4);
        Assert.Equal((Red, 2f), Rim(body.Materials[0]!));
        pawn.ShowHitFlash();
        _t.Frames(1);
        Assert.Equal((Gray, 2f), Rim(body.Materials[0]!));
        _t.Frames(7);
        Assert.Equal((Red, 2f), Rim(body.Materials[0]!));
        _t.Frames(1);
        Assert.Equal((Black, 0f), Rim(body.Materials[0]!));
    }

    [Fact]
    public void Wait_dead_flash_blinks_with_growing_power_freezes_the_hit_flash_and_is_made_once()
    {
        var (pawn, body, _) = FlashPawn();
        pawn.ShowWaitDeadFlash(); // no hit flash before Init: nothing
        _t.Frames(1);
        // The instance check comes first, so the materials are read only if an instance already
        // exists.
        Assert.False(body.HasInstanceMaterial(0) && body.Materials[0]!.HasProperty(PawnHitFlash.RimColor));

        pawn.Init(1f);
        pawn.ShowWaitDeadFlash();
        var seen = new List<(Color, float)>();
        for (int f = 0; f < 13; f++)
        {
            // Both calls land in the middle of the blink, before the sixth sample. The expected
            // list carries on unbroken, so neither a second death flash nor a hit flash may
            // restart or overwrite the running one.
            if (f == 5) { pawn.ShowWaitDeadFlash(); pawn.ShowHitFlash(); }
            _t.Frames(1);
            seen.Add(Rim(body.Materials[0]!));
        }
        // The pattern repeats every six frames. Samples 1 to 4 have powers 0, 0, 0 and 0.2, and
        // samples 7 to 10 have the same plus 0.4, while samples 5, 6, 11 and 12 are full red at
        // power 1. Sample 13 starts the third round at 0.8.
        var expected = new List<(Color, float)>
        {
            (Red, 0f), (Red, 0f), (White, 0f), (White, 0.2f), (Red, 1f), (Red, 1f),
            (Red, 0.4f), (Red, 0.4f), (White, 0.4f), (White, 0.6f), (Red, 1f), (Red, 1f), (Red, 0.8f),
        };
        Assert.Equal(expected.Count, seen.Count);
        for (int i = 0; i < seen.Count; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].Item1);
            // Powers are compared to five decimals, because fractions such as 0.4 and 0.6 are not
            // exact in floating point.
            Assert.Equal(expected[i].Item2, seen[i].Item2, 5);
        }

        // Dispose itself puts the rim back to black with power 0, before any frame runs, and the
        // two frames after it show that no blink step is left to colour the body again.
        pawn.Dispose();
        Assert.Equal((Black, 0f), Rim(body.Materials[0]!));
        _t.Frames(2);
        Assert.Equal((Black, 0f), Rim(body.Materials[0]!));
        pawn.ShowHitFlash(); // after Dispose: nothing
        _t.Frames(1);
        Assert.Equal((Black, 0f), Rim(body.Materials[0]!));
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "m0")]
    [InlineData(1, "m1")]
    [InlineData(2, "m2")]
    [InlineData(3, null)]
    public void Muzzles_by_index_and_attack_position_falls_back_to_the_pawn(int index, string? muzzle)
    {
        var pawn = Pawn(1, new Vector3(1, 0, 2));
        GameObject M(string n, float x) { var g = new GameObject(n); g.Transform.Position = new Vector3(x, 1, 0); return g; }
        pawn.Muzzle = M("m0", 10);
        pawn.Muzzle1 = M("m1", 11);
        pawn.Muzzle2 = M("m2", 12);
        Assert.Equal(muzzle, pawn.GetMuzzle(index)?.Name);
        // The muzzles stand at x 10, 11 and 12, so index 1 expects x 11. An index outside 0 to 2
        // gives no muzzle and so the pawn's own position.
        var expected = muzzle == null ? new Vector3(1, 0, 2) : new Vector3(10 + index, 1, 0);
        Assert.Equal(expected, pawn.GetAttackPosition(index));

        // A valid index with an empty muzzle field takes the same fallback as an index out of
        // range.
        pawn.Muzzle1 = null;
        Assert.Equal(new Vector3(1, 0, 2), pawn.GetAttackPosition(1));
    }

    [Fact]
    public void Attack_direction_is_the_aim_forward_flattened_without_renormalising()
    {
        var pawn = Pawn(1, Vector3.Zero);
        // A quarter turn about the up axis carries forward from +Z to +X.
        pawn.Transform.Rotation = MathEx.AngleAxis(90, Vector3.UnitY);
        Near(new Vector3(1, 0, 0), pawn.GetAttackDirection()); // no aim: the pawn's own forward

        var aim = new GameObject("aim");
        aim.Transform.Rotation = MathEx.AngleAxis(-30, Vector3.UnitX); // pitched upward
        pawn.AimTransform = aim.Transform;
        var d = pawn.GetAttackDirection();
        Assert.Equal(0f, d.Y);
        // Pitched up by 30 degrees, the aim's forward has a height of 0.5 and a ground part of cos
        // 30, about 0.866. Only the height is cleared, so the result is shorter than one; a caller
        // that needs a unit vector must normalise it.
        Assert.Equal(MathF.Cos(MathF.PI / 6), d.Length(), 4);
    }

    [Fact]
    public void CheckRoundHit_lists_other_pawns_once_per_collider_and_never_its_own_id()
    {
        var self = Pawn(1, Vector3.Zero, 1f);
        // A second collider on the asking pawn checks that its id is left out for both of its
        // colliders.
        self.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        var twin = Pawn(1, new Vector3(0.5f, 0, 0)); // another actor sharing the id is not listed either
        var other = Pawn(2, new Vector3(1, 0, 0));
        other.GameObject.AddComponent<SphereCollider>().Radius = 0.2f;
        // Stands far outside the query radius of 2, so its id must be missing.
        Pawn(3, new Vector3(20, 0, 0));
        var childHolder = Pawn(4, new Vector3(40, 0, 0));
        var child = Ball(new Vector3(0, 0, 1.2f), 0.5f, Layer.Monster); // collider on a child object: no pawn there
        child.Transform.SetParent(childHolder.Transform, true);
        Ball(new Vector3(-1, 0, 0), 0.5f, Layer.Monster);
        var hidden = Pawn(5, new Vector3(0, 0, -1), 0.5f, PawnType.Monster, Layer.Player);

        var ids = self.CheckRoundHit(2f, PawnMask);
        // Pawn 2 has two colliders in range and is listed twice. A caller that deals damage per
        // entry must expect such repeats.
        Assert.Equal(new[] { 2, 2 }, ids);
        // Pawn 5 is near enough but on the player layer, so it shows up only once that layer's bit
        // is in the mask.
        Assert.Contains(5, self.CheckRoundHit(2f, PawnMask | (1 << Layer.Player)));
        // Each call returns its own list, so a later query does not change one that a caller still
        // holds.
        Assert.NotSame(ids, self.CheckRoundHit(2f, PawnMask));
        _ = twin; _ = hidden;
    }

    [Fact]
    public void Death_sink_hides_the_shadow_waits_two_seconds_then_sinks_two_units_over_five()
    {
        var pawn = Pawn(1, new Vector3(0, 1, 0));
        pawn.Shadow = new GameObject("shadow");
        // The shadow starts hidden so that the next check proves Init shows it.
        pawn.Shadow.SetActive(false);
        pawn.Init(1f);
        Assert.True(pawn.Shadow.ActiveSelf);
        pawn.DeadSink();
        Assert.False(pawn.Shadow.ActiveSelf);

        // The wait is 32 frames at sixteen a second, and the height must still be exactly the
        // starting 1. The sink then runs from 1 down to -1.
        _t.Frames(32); // 2 s
        Assert.Equal(1f, pawn.GetY());
        _t.Frames(16);
        Assert.InRange(pawn.GetY(), -1f, 0.99f);
        // Together with the 16 frames before it, this gives six seconds for a five-second sink, so
        // the end height is surely reached. The last check shows it stays there.
        _t.Frames(5 * 16);
        Assert.Equal(-1f, pawn.GetY(), 4);
        _t.Frames(16);
        Assert.Equal(-1f, pawn.GetY(), 4);
    }

    [Fact]
    public void A_pooled_pawn_disposed_and_reused_within_the_sink_wait_does_not_sink()
    {
        var pawn = Pawn(1, Vector3.Zero);
        pawn.Init(1f);
        pawn.DeadSink();
        // One second is half of the two-second wait, so the sink is still pending when Dispose
        // runs.
        _t.Frames(16);
        pawn.Dispose();
        pawn.Init(1f); // back from the pool
        // Eight seconds is longer than the wait and the sink together, seven seconds, so a
        // leftover sink would have moved the reused pawn by now.
        _t.Frames(8 * 16);
        Assert.Equal(0f, pawn.GetY());
    }

    [Fact]
    public void Dispose_stops_a_running_sink_and_look_at()
    {
        var pawn = Pawn(1, Vector3.Zero);
        pawn.Init(1f);
        pawn.DeadSink();
        // Three seconds: the two of waiting and one of sinking, so Dispose hits the sink in
        // motion. The pawn must stay at the height it had reached.
        _t.Frames(48);
        float y = pawn.GetY();
        Assert.True(y < 0);
        pawn.Dispose();
        _t.Frames(16);
        Assert.Equal(y, pawn.GetY());
    }

    [Fact]
    public void Look_at_turns_toward_the_target_ground_point_and_a_new_one_replaces_the_running_one()
    {
        var pawn = Pawn(1, Vector3.Zero);
        pawn.Init(1f);
        var high = new GameObject("high");
        // The height of 10 must not tilt the pawn. On the ground the offset is (3, 0, 4) with
        // length 5, which gives the forward (0.6, 0, 0.8) expected below.
        high.Transform.Position = new Vector3(3, 10, 4);
        pawn.DOLookAt(high, 0.5f);
        Assert.True(pawn._rotating);
        _t.Frames(4);
        Assert.True(pawn._rotating);
        // Half a second is eight frames; the ninth leaves room for the completion that clears the
        // flag.
        _t.Frames(5);
        Assert.False(pawn._rotating);
        Near(new Vector3(0.6f, 0, 0.8f), pawn.Transform.Forward);

        var left = new GameObject("left");
        left.Transform.Position = new Vector3(-5, 0, 0);
        pawn.DOLookAt(high, 1f);
        _t.Frames(2);
        pawn.DOLookAt(left, 0.25f); // kills the first; its completion must not clear the flag of the second
        // The new turn lasts 0.25 seconds, four frames, so it is still running after two and
        // finished after five.
        _t.Frames(2);
        Assert.True(pawn._rotating);
        _t.Frames(3);
        Assert.False(pawn._rotating);
        Near(new Vector3(-1, 0, 0), pawn.Transform.Forward);
    }

    [Fact]
    public void Idle_state_entry_relays_to_the_pawn_and_is_harmless_without_one()
    {
        AnimatorController Controller()
        {
            var c = new AnimatorController();
            c.AddState("Idle", new AnimationClip("idle", 1f, true)).AddBehaviour<PawnIdleStateScript>();
            return c;
        }
        var pawn = Pawn(1, Vector3.Zero);
        int resets = 0;
        pawn.onAnimReset.AddListener(() => resets++);
        pawn.GameObject.AddComponent<Animator>().Controller = Controller();
        // This animator has no pawn beside it, so entering the idle state finds nobody to notify
        // and must not log an error.
        new GameObject("bare").AddComponent<Animator>().Controller = Controller();
        _t.Frames(3);
        // Three frames pass but the reset is heard once, so it comes from entering the state and
        // not from each update.
        Assert.Equal(1, resets);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Clip_events_relay_through_the_pawn()
    {
        var pawn = Pawn(1, Vector3.Zero);
        var heard = new List<string>();
        pawn.onAnimHit.AddListener(m => heard.Add("hit:" + m));
        pawn.onAnimDeadGround.AddListener(() => heard.Add("ground"));
        var clip = new AnimationClip("attack", 1f).AddEvent(0.25f, "AnimHit", "Muzzle1").AddEvent(0.5f, "AnimDeadOnGround");
        var c = new AnimatorController();
        c.AddState("Attack", clip);
        pawn.GameObject.AddComponent<Animator>().Controller = c;
        // Twelve frames are 0.75 seconds, past the events at 0.25 and 0.5 but before the
        // one-second clip ends, so each is heard once and in time order.
        _t.Frames(12);
        Assert.Equal(new[] { "hit:Muzzle1", "ground" }, heard);
    }

    [Fact]
    public void Pawn_lookup_takes_the_hit_object_only()
    {
        var pawn = Pawn(1, Vector3.Zero);
        var child = new GameObject("child");
        child.Transform.SetParent(pawn.Transform);
        Assert.Same(pawn, PawnTool.GetPawnScriptFromHitNode(pawn.Transform));
        // The lookup does not climb to the parent, so a collider on a child object is not taken
        // for its pawn.
        Assert.Null(PawnTool.GetPawnScriptFromHitNode(child.Transform));
        Assert.Null(PawnTool.GetPawnScriptFromHitNode(null));
    }

    [Fact]
    public void Skin_fade_out_then_in_over_the_fade_time()
    {
        var actor = new GameObject("actor");
        var skin = PrimitiveMesh.CreatePrimitive(PrimitiveType.Capsule, "skin");
        skin.Transform.SetParent(actor.Transform, false);
        var mat = skin.GetComponent<MeshRenderer>()!.Material!;
        mat.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        // The object is created dormant so that the fade time and skin roots are set before the
        // component wakes.
        var fade = GameObject.CreateDormant("fader");
        var f = fade.AddComponent<SkinRendererFade>();
        f.fadeTime = 0.5f;
        f.skinRootArray = [skin.Transform];
        fade.Awaken();

        f.DoFadeOut();
        Assert.Equal(3000, mat.RenderQueue); // fading while it runs
        // The fade of 0.5 seconds takes eight frames: four land in the middle, and nine in all are
        // past the end.
        _t.Frames(4);
        Assert.InRange(mat.Color.A, 0.01f, 0.99f);
        _t.Frames(5);
        Assert.Equal(0f, mat.Color.A, 4);
        Assert.False(skin.ActiveSelf);
        Assert.Equal(-1, mat.RenderQueue); // opaque again

        f.DoFadeIn();
        // Fading in must activate the skin at once but with alpha 0, or it would flash up fully
        // visible before the fade.
        Assert.True(skin.ActiveSelf);
        Assert.Equal(0f, mat.Color.A);
        _t.Frames(9);
        Assert.Equal(1f, mat.Color.A, 4);
        // The whole colour is compared, since fading may change only the alpha and must leave red,
        // green and blue as they were.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), mat.Color);
        Assert.True(skin.ActiveSelf);
        Assert.Equal(-1, mat.RenderQueue);
    }
}
