/*
 * Tests the rendering components and their geometry without opening a window. Component tests
 * create a TestHost, build objects in it and step it with Frames where time or destruction must
 * take effect; a step is 1/16 s. Geometry tests call the static builders and matrix helpers and
 * check the numbers they return. Misuse is expected to be logged, so those tests search the host's
 * errors instead of catching exceptions.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>The rendering components' model, headless.</summary>
public sealed class RenderingModelTests
{
    [Fact]
    public void Reading_a_renderers_material_makes_one_own_copy_that_dies_with_the_renderer()
    {
        using var t = new TestHost();
        var shared = new Material(Shader.Find("Standard")) { Color = Color.White };
        var a = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes the copy; SharedMaterial alone would keep handing out
        // the shared one.
        var mine = a.Material!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.Material);              // made once
        Assert.Same(mine, a.SharedMaterial);        // and now the renderer's material
        Assert.True(a.HasInstanceMaterial());
        // Changing the copy must reach neither the shared material nor the other cube that uses
        // it.
        mine.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Replacing the slot drops the copy; destroying the renderer drops a copy made again.
        a.SharedMaterial = shared;
        // The copy is gone as soon as the slot is assigned, with no frame in between.
        Assert.True(mine.IsDestroyed);
        var second = a.Material!;
        EngineObject.Destroy(a.GameObject);
        // Destruction of the object is given a frame to run before its material is checked.
        t.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Each_host_sees_only_its_own_renderers_and_lights()
    {
        // One list serves the calls below, so GetEnabled must replace its contents: the cube found
        // in the first host may not linger.
        var list = new List<Renderer>();
        // The first host is closed before the second opens, and nothing registered in it may carry
        // over.
        using (var first = new TestHost())
        {
            PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
            new GameObject("sun").AddComponent<Light>();
            Renderer.GetEnabled(list);
            Assert.Single(list);
            Assert.NotNull(Light.MainDirectional);
        }
        using var second = new TestHost();
        Renderer.GetEnabled(list);
        Assert.Empty(list);
        Assert.Null(Light.MainDirectional);
        var cube = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
        // Deactivating the object is enough to take its renderer out of the list, though the
        // component itself is not disabled.
        cube.SetActive(false);
        Renderer.GetEnabled(list);
        Assert.Empty(list);
    }

    [Fact]
    public void Mesh_filter_copy_on_read_leaves_the_shared_mesh_alone()
    {
        using var t = new TestHost();
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
        var f = go.GetComponent<MeshFilter>()!;
        // SharedMesh is read before Mesh, because reading Mesh gives the filter its own copy.
        var shared = f.SharedMesh!;
        var own = f.Mesh!;
        Assert.NotSame(shared, own);
        // Three vertices go into the copy, so the shared quad still having four proves the arrays
        // are separate.
        own.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Equal(4, shared.Vertices.Length);
        EngineObject.Destroy(go);
        t.Frames(1);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    /// <summary>
    /// Full extents on each axis. The flat shapes have zero thickness: the plane along y, the quad
    /// along z.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Primitives_have_their_sizes_unit_normals_and_clockwise_outward_faces(PrimitiveType type, Vector3 size)
    {
        var m = PrimitiveMesh.Build(type);
        Assert.True(MathEx.Approximately(m.Bounds.Size, size), $"{type} is {m.Bounds.Size}");
        Assert.True(MathEx.Approximately(m.Bounds.Center, Vector3.Zero));
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uv.Length);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        var v = m.Vertices; var tri = m.Triangles;
        Assert.NotEmpty(tri);
        for (int i = 0; i < tri.Length; i += 3)
        {
            // Clockwise seen from the front gives a cross product pointing outwards. For a face
            // towards -z, corners (0,0), (0,1), (1,1) have edges (0,1,0) and (1,1,0), whose cross
            // product is (0,0,-1).
            var face = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            // Only the direction matters, so the corner normals are summed without normalising.
            // The strict comparison also rejects triangles with no area.
            var n = m.Normals[tri[i]] + m.Normals[tri[i + 1]] + m.Normals[tri[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} winds the wrong way");
        }
        if (type == PrimitiveType.Quad) Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    /// <summary>
    /// Position, rotation and uneven scale are all non-trivial, so that a z mirror missed or
    /// applied twice anywhere in the chain changes the result.
    /// </summary>
    [Fact]
    public void Gl_space_mirrors_z_once_and_gives_the_engines_clip_positions()
    {
        using var t = new TestHost();
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, -5);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var obj = new GameObject("o").Transform;
        obj.Position = new Vector3(0.3f, -0.2f, 1.5f);
        obj.Rotation = MathEx.Euler(10, 40, -20);
        obj.LocalScale = new Vector3(1, 2, 0.5f);
        var local = new Vector3(0.5f, -0.5f, 0.5f);

        // System.Numerics uses row vectors, so the matrices apply left to right: object, view,
        // projection.
        var engineClip = Vector4.Transform(new Vector4(local, 1), obj.LocalToWorldMatrix * cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var glMvp = GlSpace.Model(obj.LocalToWorldMatrix) * GlSpace.View(cam.WorldToCameraMatrix) * GlSpace.Projection(cam.ProjectionMatrix);
        // The point is mirrored as well as the matrices; the mirrors cancel out along the chain
        // and both paths must end at the same clip position.
        var glClip = Vector4.Transform(new Vector4(GlSpace.Point(local), 1), glMvp);
        Assert.True((engineClip - glClip).Length() < 1e-4f, $"{engineClip} vs {glClip}");
        // Shader form: column vectors of the transposed matrix.
        var col = Vector4.Transform(new Vector4(GlSpace.Point(local), 1), Matrix4x4.Transpose(GlSpace.ToGl(glMvp)));
        Assert.True((col - glClip).Length() < 1e-4f);
        // A point ahead of the camera is in front in GL view space (negative z).
        var ahead = Vector3.Transform(GlSpace.Point(obj.Position), GlSpace.View(cam.WorldToCameraMatrix));
        Assert.True(ahead.Z < 0);
    }

    [Theory]
    [InlineData(0, 0, 0, false)]      // straight ahead
    [InlineData(0, 0, -20, true)]     // behind the camera
    [InlineData(40, 0, 0, true)]      // far off to the side
    [InlineData(0, 0, 2000, true)]    // beyond the far plane
    [InlineData(3.2f, 0, 0, false)]   // half out of the side of the view: still drawn
    public void Boxes_outside_the_camera_view_are_culled(float x, float y, float z, bool culled)
    {
        using var t = new TestHost();
        // The size is set before the projection is read, because the aspect ratio decides where
        // the side planes lie; a square screen makes it 1.
        ScreenState.For(t.Host).SetSize(400, 400);
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // The camera stands at z = -5, so the box at z = 0 is 5 units ahead and the one at z = -20
        // is 15 units behind.
        Assert.Equal(culled, GlRenderer.OutsideFrustum(new Bounds(new Vector3(x, y, z), Vector3.One), vp));
    }

    [Fact]
    public void Ribbon_faces_the_viewer_with_width_colour_and_uv_along_the_line()
    {
        // Both lists are passed to two builds; the second must empty them, not append.
        var verts = new List<Ribbon.Vertex>();
        var tris = new List<int>();
        // The viewer looks along z at a line on the x axis, so the ribbon has to widen along y.
        // Width and colour are functions of the share of the line covered, from 0 to 1.
        Ribbon.Build([new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(3, 0, 0)], new Vector3(1, 0, -10),
            t => 0.2f + t, t => Color.Lerp(Color.Red, Color.Blue, t), verts, tris);
        // Three distinct points give two vertices each, 6 in all; the two stretches between them
        // take two triangles each, 12 indices.
        Assert.Equal(6, verts.Count);                 // the repeated point is dropped
        Assert.Equal(12, tris.Count);
        Assert.All(verts, v => Assert.InRange(MathF.Abs(v.Position.Z), 0f, 1e-6f));   // spread across y, not towards the viewer
        Assert.Equal(0.2f, Vector3.Distance(verts[0].Position, verts[1].Position), 4);
        // At the end the share is 1, so the width is 0.2 + 1 = 1.2.
        Assert.Equal(1.2f, Vector3.Distance(verts[4].Position, verts[5].Position), 4);
        Assert.Equal(new Vector2(0, 0), verts[0].Uv);
        Assert.Equal(new Vector2(1, 1), verts[5].Uv);
        Assert.Equal(Color.Blue, verts[5].Color);

        // Two equal points leave no direction to build along, so the result is empty.
        Ribbon.Build([new(0, 0, 0), new(0, 0, 0)], Vector3.Zero, _ => 1, _ => Color.White, verts, tris);
        Assert.Empty(verts);
        Assert.Empty(tris);
    }

    [Fact]
    public void Line_positions_follow_the_object_unless_in_world_space_and_bad_indices_are_errors()
    {
        using var t = new TestHost();
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(10, 0, 0);
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 0));
        // World space is the default here: the object's offset of 10 is ignored until the flag is
        // cleared, and then 1 becomes 11.
        Assert.Equal(new Vector3(1, 0, 0), line.WorldPositions()[1]);
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(11, 0, 0), line.WorldPositions()[1]);
        // With two positions the last valid index is 1. The bad call is logged and must not grow
        // the line.
        line.SetPosition(2, Vector3.One);
        Assert.Contains(t.Errors, e => e.Contains("index 2"));
        Assert.Equal(2, line.PositionCount);
    }

    [Fact]
    public void Trail_records_points_as_the_object_moves_and_drops_them_after_its_time()
    {
        using var t = new TestHost();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.MinVertexDistance = 0.5f;
        // Each move of 1 exceeds the minimum distance of 0.5, so each frame adds a point. After
        // four frames the first is 3/16 s old and still inside the 0.25 s.
        for (int i = 0; i < 4; i++) { trail.Transform.Position = new Vector3(i, 0, 0); t.Frames(1); }
        Assert.Equal(4, trail.PositionCount);
        trail.Transform.Position = new Vector3(3.2f, 0, 0);   // closer than the minimum distance: no new point
        t.Frames(1);
        Assert.Equal(4, trail.PositionCount);
        // With emitting off nothing new is recorded while the old points run out.
        trail.Emitting = false;
        t.Frames(6);                                             // 6/16 s later every point is older than 0.25 s
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Particles_follow_the_rate_live_their_lifetime_and_respect_the_cap()
    {
        using var t = new TestHost();
        var pe = new GameObject("p").AddComponent<ParticleEmitter>();
        pe.EmissionRate = 16f;
        pe.Lifetime = 0.5f;
        pe.Gravity = new Vector3(0, -10, 0);
        // A fixed seed makes the random part of the particles repeat from run to run.
        pe.Seed = 7;
        t.Frames(4);                       // 0.25 s at 16 per second
        Assert.Equal(4, pe.ParticleCount);
        t.Frames(12);                      // one second in: only the last half second's particles live
        // Half a second at 16 per second is 8; the range allows for the particle that is just
        // reaching its lifetime.
        Assert.InRange(pe.ParticleCount, 7, 8);
        Assert.All(pe.Particles, p => Assert.True(p.Age < p.Lifetime));
        Assert.Contains(pe.Particles, p => p.Velocity.Y < 0);   // gravity pulled them

        pe.MaxParticles = 3;
        // Clearing first makes the cap count from empty: of the 10 asked for, 3 are made.
        pe.Clear();
        pe.Emit(10);
        Assert.Equal(3, pe.ParticleCount);

        var once = new GameObject("q").AddComponent<ParticleEmitter>();
        once.Loop = false;
        once.Duration = 0.125f;
        // Four frames are 0.25 s, twice the duration, and with looping off the emitter has to stop
        // by itself.
        t.Frames(4);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Particles_leave_inside_the_cone_around_forward()
    {
        using var t = new TestHost();
        var pe = new GameObject("p").AddComponent<ParticleEmitter>();
        // Without automatic play, only the 200 particles emitted by hand are there. No frame is
        // run either, so the velocities are still the starting ones.
        pe.PlayOnAwake = false;
        pe.ConeAngle = 20f;
        pe.Transform.Rotation = MathEx.Euler(0, 90, 0);   // forward is +x
        pe.Emit(200);
        // The extra 0.01 degree absorbs rounding at the rim of the cone.
        Assert.All(pe.Particles, p => Assert.True(MathEx.Angle(p.Velocity, Vector3.UnitX) <= 20.01f));
    }

    sealed class Effect : Behaviour
    {
        public int Calls;
        /// <summary>
        /// The count goes up before the throw, so a test can tell that the hook was reached even
        /// though it failed.
        /// </summary>
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) { Calls++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// Does not override OnRenderImage, so the search for image effects must pass it over.
    /// </summary>
    sealed class Plain : Behaviour { }

    [Fact]
    public void Render_hooks_find_only_overriding_behaviours_and_log_their_failures()
    {
        using var t = new TestHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<Plain>();
        var fx = go.AddComponent<Effect>();
        var found = new List<Behaviour>();
        RenderHooks.GetImageEffects(cam, found);
        Assert.Equal([fx], found);
        var rt = new RenderTexture(4, 4);
        // The exception must stay inside this call; if it escaped, the test would end here.
        RenderHooks.RenderImage(fx, rt, null);
        Assert.Equal(1, fx.Calls);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
        // A disabled behaviour stops counting as an effect, and the reused list has to come back
        // empty.
        fx.Enabled = false;
        RenderHooks.GetImageEffects(cam, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Blit_checks_its_arguments_before_the_device_sees_them()
    {
        using var t = new TestHost();
        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        // The blit count is static and other tests raise it too, so only the difference from here
        // is meaningful.
        int before = Graphics.BlitCount, version = dst.ContentVersion;
        Graphics.Blit(src, dst, new Material(Shader.Find("Hidden/Blit")), 0);
        Assert.Equal(before + 1, Graphics.BlitCount);
        Assert.NotEqual(version, dst.ContentVersion);

        // Two bad calls follow, a pass the shader lacks and a destroyed source. Neither may raise
        // the count, and each must log its own error.
        Graphics.Blit(src, dst, new Material(Shader.Find("Hidden/Blit")), 3);
        EngineObject.Destroy(src);
        Graphics.Blit(src, dst);
        Assert.Equal(before + 1, Graphics.BlitCount);
        Assert.Contains(t.Errors, e => e.Contains("pass 3"));
        Assert.Contains(t.Errors, e => e.Contains("source texture is missing"));
    }

    [Fact]
    public void Shader_registrations_tell_the_model_their_pass_count()
    {
        // Registering the source comes before the lookup, since PassCount is expected to follow
        // the registered passes.
        ShaderLibrary.Register(new ShaderSource("Test/TwoPass", [new ShaderPass("a", "b"), new ShaderPass("c", "d")]));
        Assert.Equal(2, Shader.Find("Test/TwoPass")!.PassCount);
        foreach (var name in Shader.BuiltInNames) Assert.NotNull(ShaderLibrary.Find(name));
    }
}
