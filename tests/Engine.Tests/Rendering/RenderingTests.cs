/*
 * Tests the drawing side of the engine through its data and without drawing a picture: material
 * properties, combined meshes, particles, lines and trails. Material and mesh tests mostly set
 * values and read them straight back, while particle and trail tests advance the world with
 * RunFrames at 1/60 s a frame and compare counts, positions and callbacks with simple motion. The
 * particle tests swap the static ParticleSystem.Queries for small fakes that answer rays from
 * plain arithmetic, or leave it null to use the physics world. Because that field outlives a test,
 * it is cleared again in Dispose.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// Separates what a shader declares from what a material stores: the first decides HasProperty and
/// the defaults, the second belongs to one material.
/// </summary>
public sealed class MaterialPropertyTests : WorldTest
{
    [Theory]
    [InlineData("Role", "_IsHittedOn", true)]
    [InlineData("Role", "_PlaneHeight", true)]
    [InlineData("Standard", "_IsHittedOn", false)]
    [InlineData("Fracture", "Vector1_96817875", true)]
    [InlineData("Standard", "Vector1_96817875", false)]
    [InlineData("SightCone", "_MFov", true)]
    [InlineData("Unlit", "_TintColor", true)]
    [InlineData("Unlit", "_ShadowColor", false)]
    public void HasProperty_answers_from_the_shaders_list_not_from_what_was_set(string shader, string property, bool expected)
    {
        // The same property name must give different answers for different shaders, as _IsHittedOn
        // does for Role and Standard, so a single global list of names would fail.
        var m = new Material(Shader.Find(shader)!);
        Assert.Equal(expected, m.HasProperty(property));
        // setting a value the shader does not read does not make it a property
        m.SetFloat("_NotAProperty", 1f);
        Assert.False(m.HasProperty("_NotAProperty"));
    }

    [Fact]
    public void Unset_properties_read_as_the_shaders_defaults_and_copies_keep_their_own_values()
    {
        var shared = new Material(Shader.Find("Role")!) { Color = Color.Red };
        // Neither value was set on this material, so both must come from the Role shader. The -1
        // also shows that a default need not be zero.
        Assert.Equal(-1f, shared.GetFloat(Shader.HitFlash));
        Assert.Equal(Color.Black, shared.GetColor(Shader.EmissionColor));

        var go = new GameObject("Skin");
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        // Reading Material gives the renderer its own copy, so the write must not reach the shared
        // material. The copy starts with the shared values, hence the red, and later reads must
        // return the same copy or the 0.5 would be lost.
        r.Material.SetFloat(Shader.HitFlash, 0.5f);
        Assert.Equal(0.5f, r.Material.GetFloat(Shader.HitFlash));
        Assert.Equal(-1f, shared.GetFloat(Shader.HitFlash));
        Assert.Equal(Color.Red, r.Material.Color);
        Assert.Same(r.Material, r.MaterialFor(0));
    }

    [Fact]
    public void A_material_in_a_template_names_its_shader_and_an_unknown_shader_fails_with_the_field()
    {
        var reader = new ObjectTreeReader("skin.json");
        var go = reader.ReadTemplate("""
            {"root": {"name": "Skin", "components": [{"type": "MeshRenderer", "Mesh": "Cube",
              "SharedMaterial": {"shader": "Role", "color": "#FF0000", "_isShadowVisible": 1, "_ShadowColor": "#10203040"}}]}}
            """);
        // Keys that start with an underscore are stored as shader properties, so _isShadowVisible
        // is read back through Shader.ShadowVisible. HitFlash is not in the text, yet it is a
        // property because Role declares it.
        var m = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Role", m.Shader.Name);
        Assert.Equal(1f, m.GetFloat(Shader.ShadowVisible));
        Assert.True(m.HasProperty(Shader.HitFlash));

        var e = Assert.Throws<ContentFormatException>(() => new ObjectTreeReader("bad.json").ReadTemplate("""
            {"root": {"name": "Bad", "components": [{"type": "MeshRenderer", "SharedMaterial": {"shader": "Glossy"}}]}}
            """));
        // The message must carry both the bad value and the path of its field, so that someone
        // editing content can find the spot.
        Assert.Contains("Glossy", e.Message);
        Assert.Contains("SharedMaterial.shader", e.Message);
    }
}

/// <summary>
/// Combined meshes are checked on three points that must stay in step: index offsets, winding, and
/// the order of sub-meshes against materials.
/// </summary>
public sealed class MeshCombineTests : WorldTest
{
    /// <summary>
    /// A right triangle in the z = 0 plane. Its winding gives a face normal of -Z by the cross
    /// product used below, matching the stored normals, and x shifts it so that parts can be told
    /// apart.
    /// </summary>
    private static Mesh Triangle(string name, float x)
    {
        var m = new Mesh(name)
        {
            Vertices = [new(x, 0, 0), new(x, 1, 0), new(x + 1, 0, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(0, 1), new(1, 0)],
        };
        m.Triangles = [0, 1, 2];
        return m;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Combining_keeps_each_part_as_its_own_sub_mesh_unless_asked_to_merge(bool merge, int subMeshes)
    {
        var a = Triangle("a", 0);
        // Four vertices in two sub-meshes, so that taking only the second shows what happens to
        // vertices it does not use.
        var b = new Mesh("b") { Vertices = [new(5, 0, 0), new(5, 1, 0), new(6, 0, 0), new(6, 1, 0)] };
        b.SetSubMeshes([[0, 1, 2], [1, 3, 2]]);
        var combined = new Mesh("combined");
        // b's second sub-mesh, then a: the order given is the order kept
        combined.CombineMeshes([new CombineInstance(b, 1, Matrix4x4.Identity), new CombineInstance(a, 0, Matrix4x4.Identity)], merge, false);

        Assert.Equal(subMeshes, combined.SubMeshCount);
        // All four of b's vertices are carried over although sub-mesh 1 uses three, and a adds
        // three more: 4 + 3 = 7. This is why b's indices stay unchanged.
        Assert.Equal(7, combined.Vertices.Length);
        if (!merge)
        {
            Assert.Equal([1, 3, 2], combined.GetTriangles(0));
            // a's indices are moved past b's four vertices
            Assert.Equal([4, 5, 6], combined.GetTriangles(1));
        }
        else Assert.Equal([1, 3, 2, 4, 5, 6], combined.GetTriangles(0));
    }

    [Fact]
    public void Matrices_move_the_parts_and_a_mirroring_matrix_keeps_the_faces_pointing_out()
    {
        var a = Triangle("a", 0);
        var combined = new Mesh("c");
        // System.Numerics applies the left matrix first: x is negated, then moved by 10, so x
        // becomes 10 - x and the vertex at x = 1 lands at 9.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        combined.CombineMeshes([new CombineInstance(a, 0, Matrix4x4.CreateTranslation(0, 0, 3)), new CombineInstance(a, 0, mirror)], false, true);

        Assert.Equal(new Vector3(0, 1, 3), combined.Vertices[1]);
        Assert.Equal(new Vector3(9, 0, 0), combined.Vertices[5]);
        // The copies span x from 0 to 10, y from 0 to 1 and z from 0 to 3, which puts the centre
        // at (5, 0.5, 1.5). Only the centres are compared.
        Assert.Equal(new Bounds { Center = new(5, 0.5f, 1.5f), Extents = new(5, 0.5f, 1.5f) }.Center, combined.Bounds.Center);
        // the face normal from the winding agrees with the stored normal on both copies
        for (int s = 0; s < 2; s++)
        {
            var t = combined.GetTriangles(s);
            var v = combined.Vertices;
            // Mirroring in x reverses the winding but leaves a -Z normal as it is. Unless the
            // combine also turns the index order round, this dot product is negative for the
            // second copy.
            var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
            Assert.True(Vector3.Dot(face, combined.Normals[t[0]]) > 0, $"sub-mesh {s} faces inward");
        }
    }

    [Fact]
    public void A_skin_renderer_takes_the_materials_of_the_parts_in_combine_order()
    {
        var red = new Material { Color = Color.Red };
        var blue = new Material { Color = Color.Blue };
        var partA = new GameObject("A").AddComponent<MeshRenderer>();
        partA.Mesh = Triangle("a", 0); partA.SharedMaterials = [red];
        var partB = new GameObject("B").AddComponent<MeshRenderer>();
        partB.Mesh = Triangle("b", 2); partB.SharedMaterials = [blue];

        var skin = new GameObject("Skin").AddComponent<SkinnedMeshRenderer>();
        var parts = new List<CombineInstance>();
        var mats = new List<Material>();
        // B comes before A on purpose, the reverse of creation order, so the result must follow
        // the list and not the scene.
        foreach (var p in new[] { partB, partA })
        {
            // Materials and sub-meshes are matched by index alone. The two lists stay aligned
            // because each part has as many materials as sub-meshes, here one of each.
            mats.AddRange(p.SharedMaterials);
            for (int s = 0; s < p.Mesh!.SubMeshCount; s++) parts.Add(new CombineInstance(p.Mesh, s, Matrix4x4.Identity));
        }
        skin.SharedMesh = new Mesh("skin");
        skin.SharedMesh.CombineMeshes(parts.ToArray(), false, false);
        skin.SharedMaterials = mats.ToArray();

        Assert.Equal(2, skin.SharedMesh.SubMeshCount);
        Assert.Same(blue, skin.MaterialFor(0));
        Assert.Same(red, skin.MaterialFor(1));
        // The first vertex of sub-mesh 0 is at x = 2, where only part B's triangle starts, so the
        // geometry is matched to the blue material as well as the count.
        Assert.Equal(new Vector3(2, 0, 0), skin.SharedMesh.Vertices[skin.SharedMesh.GetTriangles(0)[0]]);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void Built_in_shapes_have_outward_faces_and_cannot_be_changed(PrimitiveShape shape)
    {
        // The outward test relies on the shapes being convex and centred on the origin, where the
        // direction to a triangle's middle points out. The plane passes through its own middle, so
        // it is given up as its direction.
        var m = Mesh.Primitive(shape);
        var v = m.Vertices;
        var t = m.Triangles;
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area, such as one collapsed at a pole, has no usable
            // normal and would fail the strict comparison below.
            if (face.LengthSquared() < 1e-10f) continue;
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // every face points away from the shape's middle (the plane's faces point up)
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inward");
        }
        Assert.Throws<InvalidOperationException>(() => m.Vertices = []);
    }
}

/// <summary>
/// Particles here fly straight along +Z at 10 units per second, which is 1/6 of a unit per frame,
/// so hit times can be worked out by hand.
/// </summary>
public sealed class ParticleCollisionTests : WorldTest
{
    /// <summary>A wall across the z axis at <see cref="Z"/>, split at x = 0 into two objects.</summary>
    private sealed class Wall : IParticleCollisionQueries
    {
        public float Z = 2f;
        public GameObject? Left, Right;
        /// <summary>
        /// Counts the calls before any early return, so misses are included.
        /// </summary>
        public int Rays;

        /// <summary>
        /// Intersects the ray with the plane z = Z. The direction must have length 1 for d to be
        /// comparable with maxDistance. From z = 1.9 with a reach of 0.167, d is 0.1 and the ray
        /// hits; from z = 1.5, d is 0.5 and it misses. The sign of x then picks the object, and a
        /// missing object or a layer outside the mask counts as a miss.
        /// </summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ParticleRayHit hit)
        {
            Rays++;
            hit = default;
            if (direction.Z <= 0 || origin.Z > Z) return false;
            float d = (Z - origin.Z) / direction.Z;
            if (d > maxDistance) return false;
            var p = origin + direction * d;
            var obj = p.X < 0 ? Left : Right;
            if (obj == null || (layerMask & (1 << obj.Layer)) == 0) return false;
            hit = new ParticleRayHit { Object = obj, Point = p, Normal = -Vector3.UnitZ, Distance = d };
            return true;
        }
    }

    /// <summary>
    /// Keeps names in the order of arrival, so tests can check repeats and sequence together.
    /// </summary>
    private sealed class HitLog : Behaviour, IParticleCollisionHandler, IParticleSystemStoppedHandler
    {
        public readonly List<string> Hits = new();
        public int Stopped;
        public void OnParticleCollision(GameObject other) => Hits.Add(other.Name);
        public void OnParticleSystemStopped() => Stopped++;
    }

    /// <summary>
    /// Queries is static, so a fake left in place would answer the rays of the next test.
    /// </summary>
    public override void Dispose()
    {
        ParticleSystem.Queries = null;
        base.Dispose();
    }

    /// <summary>
    /// Emits only a burst, with no steady rate, no spread and no start on its own, so the particle
    /// count is exact and the moment of launch is chosen by Play. The Callback stop action is what
    /// makes the log's Stopped count move.
    /// </summary>
    private static (ParticleSystem ps, HitLog log) Emitter(int burst, bool kill)
    {
        var go = new GameObject("Flame");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0;
        ps.BurstCount = burst;
        ps.StartSpeed = 10;
        ps.StartLifetime = 2;
        ps.ConeAngle = 0;
        ps.Collision = true;
        ps.KillOnCollision = kill;
        ps.StopAction = ParticleStopAction.Callback;
        return (ps, go.AddComponent<HitLog>());
    }

    [Fact]
    public void Each_particle_reports_the_object_it_hits_once_and_dies_on_it()
    {
        var wall = new Wall { Left = new GameObject("Left"), Right = new GameObject("Right") };
        ParticleSystem.Queries = wall;
        var (ps, log) = Emitter(burst: 5, kill: true);
        ps.Transform.Position = new Vector3(1, 0, 0);
        ps.Play();
        // The burst exists as soon as Play returns, before any frame has run.
        Assert.Equal(5, ps.ParticleCount);

        // The wall at z = 2 is reached after about 12 frames. Seventy frames are still under the 2
        // s lifetime, so a count of zero means that the hits removed the particles, not old age.
        RunFrames(70);

        Assert.Equal(["Right", "Right", "Right", "Right", "Right"], log.Hits);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.Equal(1, log.Stopped);
    }

    [Fact]
    public void A_particle_that_flies_on_reports_each_object_once_however_many_frames_it_touches_it()
    {
        // a thick target: every step inside it hits it again
        var target = new GameObject("Role");
        var other = new GameObject("Glass");
        var queries = new Thick { Target = target, Other = other };
        ParticleSystem.Queries = queries;
        var (ps, log) = Emitter(burst: 2, kill: false);
        ps.Play();

        RunFrames(20);

        // Two particles over 20 frames cast many rays, and roughly a dozen frames of each flight
        // end inside the first object. The four log entries show that repeats are dropped per
        // particle and per object.
        Assert.True(queries.Rays > 20);
        Assert.Equal(["Role", "Role", "Glass", "Glass"], log.Hits);
    }

    /// <summary>Reports <see cref="Target"/> for z in 1..3 and <see cref="Other"/> for z in 3..5.</summary>
    private sealed class Thick : IParticleCollisionQueries
    {
        public GameObject? Target, Other;
        public int Rays;

        /// <summary>
        /// Looks only at where the step ends and ignores the layer mask. An end at z = 2.9 gives
        /// Target, and one at exactly 3 gives Other, as the lower bounds are inclusive and the
        /// upper ones are not.
        /// </summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ParticleRayHit hit)
        {
            Rays++;
            float end = origin.Z + direction.Z * maxDistance;
            hit = default;
            var obj = end >= 1 && end < 3 ? Target : end >= 3 && end < 5 ? Other : null;
            if (obj == null) return false;
            hit = new ParticleRayHit { Object = obj, Point = origin + direction * maxDistance, Distance = maxDistance };
            return true;
        }
    }

    [Fact]
    public void Particles_hit_the_physics_worlds_colliders_by_default_and_pass_through_triggers()
    {
        // With null, rays go to the physics world's colliders.
        ParticleSystem.Queries = null;
        var role = new GameObject("Role");
        role.Transform.Position = new Vector3(0, 0, 3);
        role.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 1.5f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 0.5f);
        trigger.IsTrigger = true;
        // Killing on the first hit makes the trigger matter: its front is at z = 1.25 and the
        // solid box's at 2.75, so a particle stopped by the zone could never report Role.
        var (ps, log) = Emitter(burst: 3, kill: true);
        ps.Play();
        RunFrames(30);
        Assert.Equal(["Role", "Role", "Role"], log.Hits);
    }

    [Fact]
    public void Only_layers_in_the_mask_are_hit_and_without_collision_no_ray_is_cast()
    {
        Layers.SetName(9, "Glass");
        var wall = new Wall { Left = new GameObject("Left"), Right = new GameObject("Right") { Layer = 9 } };
        ParticleSystem.Queries = wall;
        var (ps, log) = Emitter(burst: 3, kill: true);
        // Sets every layer bit except 9, the layer of the wall's right half, which is the half in
        // front of this emitter at x = 1.
        ps.CollidesWith = ~(1 << 9);
        ps.Transform.Position = new Vector3(1, 0, 0);
        ps.Play();
        RunFrames(10);
        Assert.Empty(log.Hits);
        Assert.Equal(3, ps.ParticleCount);

        ps.Collision = false;
        // Taken after collision is turned off, so any later ray shows up as a difference.
        int rays = wall.Rays;
        RunFrames(5);
        Assert.Equal(rays, wall.Rays);
    }

    [Fact]
    public void Rate_burst_and_lifetime_set_how_many_particles_live_and_stop_lets_them_finish()
    {
        var (ps, _) = Emitter(burst: 4, kill: true);
        ps.Collision = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 30;
        ps.StartLifetime = 0.5f;
        ps.Play();
        // After exactly one duration the next cycle may have just begun. The rate alone keeps 30 *
        // 0.5 = 15 alive and a fresh burst adds 4, and the range leaves a margin of two on either
        // side.
        RunFrames(60);
        // 30 per second living half a second, plus the burst of the cycle that just began
        Assert.InRange(ps.ParticleCount, 13, 21);
        Assert.True(ps.IsEmitting);

        ps.Stop();
        // Stop ends the emission only; living particles play on, so the system is still alive. The
        // 40 frames that follow last 0.67 s, longer than their 0.5 s lifetime.
        Assert.True(ps.IsAlive());
        RunFrames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        // Clear removes the burst at once, unlike Stop, so no frame is needed before the count is
        // read.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Size_and_colour_blend_from_start_to_end_over_a_particles_life()
    {
        var (ps, _) = Emitter(burst: 1, kill: true);
        ps.Collision = false;
        ps.StartSize = 1; ps.EndSize = 3;
        ps.StartColor = Color.Red; ps.EndColor = Color.Blue;
        ps.StartLifetime = 1f;
        ps.Play();
        RunFrames(30);
        // Life is a fraction from 0 to 1, so 30 frames of a 1 s lifetime give about 0.5. The
        // expected size and colour use the value read back, which keeps small timing differences
        // out of the comparison.
        float life = ps.GetParticleLife(0);
        Assert.InRange(life, 0.45f, 0.55f);
        Assert.Equal(1 + 2 * life, ps.SizeAt(life), 3);
        Assert.Equal(1 - life, ps.ColorAt(life).R, 3);
        Assert.Equal(new Vector3(0, 0, 10 * 30 / 60f), ps.GetParticlePosition(0), new Vector3Comparer(0.01f));
    }

    [Fact]
    public void Effects_playing_one_after_another_reuse_the_buffers_of_those_that_finished()
    {
        // pooled effects as a fight plays them: each made ahead, played once, finishing before the next plays
        var effects = new List<(ParticleSystem ps, HitLog log)>();
        // All twelve are made before measuring starts, so building the objects is not counted.
        for (int i = 0; i < 12; i++) effects.Add(Emitter(5, kill: false));
        // Particles travel 20 units in their 2 s, so a wall at 100 is never hit and no hit is
        // logged.
        ParticleSystem.Queries = new Wall { Z = 100f };
        // Failures are counted and asserted later, which keeps assertions out of the measured
        // stretch.
        int fewer = 0;
        void PlayAndFinish((ParticleSystem ps, HitLog log) e)
        {
            e.ps.Play();
            RunFrames(2);
            if (e.ps.ParticleCount != 5) fewer++;
            // the particles live 2 s
            RunFrames(125);
        }
        // Two unmeasured plays come first, so that buffers exist and one-time costs are paid. The
        // ten that follow must then allocate nothing, although each of those systems is playing
        // for the first time.
        PlayAndFinish(effects[0]);
        PlayAndFinish(effects[1]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < effects.Count; i++) PlayAndFinish(effects[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, fewer);
        // Checked before the first effect is played again, so each has stopped exactly once.
        Assert.All(effects, e => Assert.Equal(1, e.log.Stopped));
        Assert.All(effects, e => Assert.Equal(0, e.ps.ParticleCount));
        Assert.True(bytes == 0, $"{bytes} B allocated by ten effects' first plays");
        // one that plays again after its buffers went to another emits as before
        effects[0].ps.Play();
        RunFrames(2);
        Assert.Equal(5, effects[0].ps.ParticleCount);
        Assert.Equal(new Vector3(0, 0, 10 * 2 / 60f), effects[0].ps.GetParticlePosition(0), new Vector3Comparer(0.01f));
    }

    /// <summary>
    /// Treats points within the tolerance as equal. The hash is constant because values that count
    /// as equal must hash alike, which rounded coordinates could not promise.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Both renderers are read through their point lists: a line holds what it is given, while a trail
/// gathers points from movement and loses them with age.
/// </summary>
public sealed class LineAndTrailTests : WorldTest
{
    [Fact]
    public void A_line_keeps_its_points_and_blends_width_and_colour_along_them()
    {
        var line = new GameObject("Tracer").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 1, 0), new Vector3(0, 1, 16)]);
        line.StartWidth = 0.1f; line.EndWidth = 0.3f;
        line.StartColor = new Color(1, 1, 0, 1); line.EndColor = new Color(1, 1, 0, 0);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(0, 1, 16), line.GetPosition(1));
        // Halfway along, the width is (0.1 + 0.3) / 2 = 0.2 and the alpha, fading from 1 to 0, is
        // 0.5.
        Assert.Equal(0.2f, line.WidthAt(0.5f), 4);
        Assert.Equal(0.5f, line.ColorAt(0.5f).A, 4);
        // Two points allow indices 0 and 1. Setting index 2 throws and does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
        Assert.Contains(line, LineRenderer.Active);

        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(5, 0, 0);
        // In local space the object's position is added to the stored point: (0, 1, 16) moved by 5
        // in x.
        Assert.Equal(new Vector3(5, 1, 16), line.WorldPosition(1));
    }

    [Fact]
    public void A_trail_drops_points_as_its_object_moves_and_they_fall_off_after_its_time()
    {
        var trail = new GameObject("Bullet").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        trail.MaxPoints = 8;
        // Twenty frames last a third of a second, so no point is old enough to expire yet. About
        // ten points are dropped, and the limit of 8 is what trims them.
        for (int i = 0; i < 20; i++)
        {
            trail.Transform.Position = new Vector3(0, 0, i * 0.25f);
            RunFrames(1);
        }
        // a point every second frame (0.5 apart), at most 0.5 s old, and never more than the ring holds
        Assert.InRange(trail.PointCount, 7, 8);
        // Points run from oldest to newest, so z rises with the index, and index 0 is the one
        // whose age matters. An even gap of 0.5 also shows that the order survives once old points
        // are overwritten.
        for (int i = 1; i < trail.PointCount; i++) Assert.Equal(0.5f, trail.GetPoint(i).Z - trail.GetPoint(i - 1).Z, 3);
        Assert.True(trail.GetPointAge(0) <= 0.5f);

        trail.Emitting = false;
        // Forty frames are 0.67 s, longer than the 0.5 s a point lasts, so the trail empties by
        // ageing alone. Clear, further down, empties it without waiting.
        RunFrames(40);
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = true;
        RunFrames(1);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
