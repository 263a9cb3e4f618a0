using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>
/// The track's and the scenery's models are made of only the faces a camera can see. These tests look
/// at them as the renderer does, along rays that meet only faces turned toward them (back faces are
/// culled), and check that every surface that shows is still there.
/// </summary>
public class TrackModelTests
{
    /// <summary>What a ray sees first: how far, the face's colour at that point and its outward normal.</summary>
    private readonly record struct Hit(float Distance, Color Color, Vector3 Normal);

    /// <summary>The nearest face turned toward the ray, or null where the ray sees none.</summary>
    private static Hit? Look(Mesh mesh, Vector3 from, Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        Hit? best = null;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f || Vector3.Dot(n, dir) >= 0f) continue; // no area, or turned away
            // Möller–Trumbore.
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            var s = from - a;
            var u = Vector3.Dot(s, p) / det;
            if (u < -1e-5f || u > 1f + 1e-5f) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(dir, q) / det;
            if (w < -1e-5f || u + w > 1f + 1e-5f) continue;
            var d = Vector3.Dot(e2, q) / det;
            if (d <= 0f || (best is { } h && h.Distance <= d)) continue;
            var cols = mesh.Colors!;
            Color ca = cols[idx[t]], cb = cols[idx[t + 1]], cc = cols[idx[t + 2]];
            var k = 1f - u - w;
            var color = new Color(ca.R * k + cb.R * u + cc.R * w, ca.G * k + cb.G * u + cc.G * w, ca.B * k + cb.B * u + cc.B * w, ca.A * k + cb.A * u + cc.A * w);
            best = new Hit(d, color, Vector3.Normalize(n));
        }
        return best;
    }

    private static void AssertSeen(Mesh mesh, Vector3 from, Vector3 dir, float distance, string what)
    {
        var hit = Look(mesh, from, dir);
        Assert.True(hit != null, $"{what}: nothing seen from {from} along {dir}");
        Assert.True(MathF.Abs(hit!.Value.Distance - distance) < 2e-3f, $"{what}: seen at {hit.Value.Distance}, not {distance}, from {from} along {dir}");
    }

    /// <summary>Every piece of ground of every shipped level, each alone (so no neighbour hides its ends).</summary>
    public static IEnumerable<object[]> ShippedPieces()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Level");
        foreach (var f in Directory.GetFiles(dir, "Level_*.json").OrderBy(LevelFile.NumberOf))
        {
            var file = LevelFile.Parse(Path.GetFileName(f), File.ReadAllText(f));
            for (var i = 0; i < file.ground.Count; i++) yield return new object[] { Path.GetFileName(f), i };
        }
    }

    [Theory]
    [MemberData(nameof(ShippedPieces))]
    public void AGroundPieceShowsItsDeckKerbsSidesAndEnds(string fileName, int index)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Level");
        var p = LevelFile.Parse(fileName, File.ReadAllText(Path.Combine(dir, fileName))).ground[index];
        var mesh = LevelGround.BuildMesh(new List<GroundPiece> { p }, fileName);
        // Rays in the piece's own frame: deck top at y = 0, z along its slope.
        var frame = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.pos);
        void Seen(Vector3 from, Vector3 dir, float distance, string what)
            => AssertSeen(mesh, Vector3.Transform(from, frame), Vector3.TransformNormal(dir, frame), distance, what);
        var w = p.size.X;
        var half = p.SlopeLength * 0.5f;
        const float kerb = LevelGround.KERB_WIDTH, top = LevelGround.KERB_HEIGHT - 0.1f;
        for (var k = 0; k <= 8; k++)
        {
            var z = -half + 0.05f + k * (2f * half - 0.1f) / 8f;
            // From above: the deck across its width (the start line's cells stand 0.015 proud of it).
            for (var j = 0; j <= 6; j++)
            {
                var x = -w * 0.5f + 0.02f + j * (w - 0.04f) / 6f;
                var hit = Look(mesh, Vector3.Transform(new Vector3(x, 5f, z), frame), Vector3.TransformNormal(-Vector3.UnitY, frame));
                Assert.True(hit != null && hit.Value.Distance >= 5f - 0.016f && hit.Value.Distance <= 5f + 2e-3f, $"deck at {x}, {z}: {hit}");
            }
            foreach (var s in new[] { -1f, 1f })
            {
                var xk = s * (w * 0.5f + kerb * 0.5f);
                Seen(new Vector3(xk, 5f, z), -Vector3.UnitY, 5f - top, "kerb top");
                // The kerb's face toward the track, above the deck; its outer face; the slab's side below.
                Seen(new Vector3(0f, 0.15f, z), new Vector3(s, 0f, 0f), w * 0.5f, "kerb's inner face");
                Seen(new Vector3(s * (w + 4f), 0.15f, z), new Vector3(-s, 0f, 0f), w * 0.5f + 4f - kerb, "kerb's outer face");
                Seen(new Vector3(s * (w + 4f), -p.size.Y * 0.5f, z), new Vector3(-s, 0f, 0f), w * 0.5f + 4f - 0.01f, "slab's side");
            }
        }
        // Both ends, where the track stops or steps: deck, edge band, kerb and slab.
        foreach (var e in new[] { -1f, 1f })
            foreach (var (x, y, inset, what) in new[]
                     {
                         (0f, -0.05f, 0f, "deck's end"), (w * 0.5f - 0.1f, -0.05f, 0f, "edge band's end"),
                         (w * 0.5f + kerb * 0.5f, 0.1f, 0f, "kerb's end"), (0f, -p.size.Y * 0.5f, 0.01f, "slab's end"),
                     })
                Seen(new Vector3(x, y, e * (half + 3f)), new Vector3(0f, 0f, -e), 3f - inset, what);
    }

    [Fact]
    public void TheWaterCoversItsWholeReachAndShadesAsAFineGridOfItsColourDid()
    {
        var water = MainSceneArt.BuildWater();
        var deep = Color.Hex("#3FB6E8");
        var light = Color.Hex("#7FD8F5");
        Color At(float x)
        {
            var t = MathX.Clamp01(1f - MathF.Abs(x) / 160f);
            return Color.Lerp(deep, light, t * t * 0.7f);
        }
        for (var x = -299f; x <= 299f; x += 7.3f)
            for (var z = -249f; z <= 899f; z += 61f)
            {
                var hit = Look(water, new Vector3(x, 10f, z), -Vector3.UnitY);
                Assert.True(hit != null, $"no water at {x}, {z}");
                Assert.Equal(12.2f, hit!.Value.Distance, 3);
                // Between the corners of 25-unit cells, the colour runs straight from one to the next.
                var x0 = MathF.Floor(x / 25f) * 25f;
                var k = (x - x0) / 25f;
                var want = Color.Lerp(At(x0), At(x0 + 25f), k);
                var got = hit.Value.Color;
                Assert.True(MathF.Abs(got.R - want.R) < 2e-3f && MathF.Abs(got.G - want.G) < 2e-3f && MathF.Abs(got.B - want.B) < 2e-3f,
                    $"water at {x}, {z}: {got} not {want}");
            }
    }

    /// <summary>Points round a model above the track (y &gt; 0), from every side: where a camera could be.</summary>
    private static IEnumerable<Vector3> Around(Vector3 center, float distance)
    {
        for (var yaw = 0; yaw < 360; yaw += 15)
            for (var pitch = 5; pitch <= 85; pitch += 16)
            {
                float a = yaw * MathX.Deg2Rad, e = pitch * MathX.Deg2Rad;
                yield return center + distance * new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
            }
    }

    /// <summary>Seen from anywhere above the track, looking at points spread over it, the model shows what the reference does.</summary>
    private static void AssertLooksAlike(Mesh model, Mesh reference, Func<Vector3, bool>? skip = null)
    {
        var size = reference.BoundsMax - reference.BoundsMin;
        var center = (reference.BoundsMin + reference.BoundsMax) * 0.5f;
        var looked = 0;
        foreach (var eye in Around(center, 4f * size.Length()))
            for (var i = 0; i < 25; i++)
            {
                var target = reference.BoundsMin + size * new Vector3((i % 5 + 0.5f) / 5f, ((i * 3) % 5 + 0.5f) / 5f, (i / 5 + 0.5f) / 5f);
                var want = Look(reference, eye, target - eye);
                var got = Look(model, eye, target - eye);
                var along = Vector3.Normalize(target - eye);
                if (skip != null && ((want is { } w && skip(eye + along * w.Distance)) || (got is { } m && skip(eye + along * m.Distance)))) continue;
                Assert.Equal(want.HasValue, got.HasValue);
                if (want is not { } r || got is not { } g) continue;
                looked++;
                Assert.True(MathF.Abs(r.Distance - g.Distance) < 1e-3f && Vector3.Distance(r.Normal, g.Normal) < 1e-3f
                            && MathF.Abs(r.Color.R - g.Color.R) < 1e-3f && MathF.Abs(r.Color.G - g.Color.G) < 1e-3f,
                    $"{model.Name} from {eye} toward {target}: {g} where the whole model shows {r}");
            }
        Assert.True(looked > 1000, $"{model.Name}: only {looked} rays met it");
    }

    [Fact]
    public void APadLooksAsWithItsWholeRingAndCaps()
    {
        var whole = new MeshBuilder();
        whole.Cylinder(Vector3.Zero, 0.95f, 0.08f, TrackArt.PadWarm, 24);
        whole.Cylinder(Vector3.Zero, 0.8f, 0.11f, TrackArt.PadLight, 24);
        whole.Torus(new Vector3(0, 0.1f, 0), 0.87f, 0.045f, Color.White, 24, 5);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            whole.Sphere(new Vector3(MathF.Cos(a) * 0.87f, 0.13f, MathF.Sin(a) * 0.87f), 0.06f, TrackArt.Cream, 6, 3);
        }
        AssertLooksAlike(TrackArt.PointPad(), whole.ToMesh("whole pad"));
    }

    [Fact]
    public void ASolidArchLooksAsTheSeeThroughOneWithEveryFace()
    {
        // The knobs are made differently in the two (a geosphere, a latitude-longitude sphere): not compared.
        static bool NearKnob(Vector3 p) => MathF.Abs(MathF.Abs(p.X) - 1.3f) < 0.3f && MathF.Abs(p.Y - 3.18f) < 0.3f;
        AssertLooksAlike(TrackArt.GateArch(2.6f), TrackArt.GateArch(2.6f, seeThrough: true), NearKnob);
    }

    [Fact]
    public void TheFinishLineLooksAsItsWholeCells()
    {
        var whole = new MeshBuilder();
        for (var i = 0; i < 16; i++)
            for (var j = 0; j < 2; j++)
                whole.Box(new Vector3(-4f + (i + 0.5f) * 0.5f, 0.02f, (j - 0.5f) * 0.5f), new Vector3(0.5f, 0.03f, 0.5f), (i + j) % 2 == 0 ? Color.White : TrackArt.HazardBlack);
        AssertLooksAlike(TrackArt.FinishLine(8f), whole.ToMesh("whole line"));
    }

    [Fact]
    public void AGeosphereIsClosedTurnedOutwardAndAsRoundAsItsNotesSay()
    {
        var v = Geosphere.Directions;
        var f = Geosphere.Faces;
        Assert.Equal(42, v.Length);
        Assert.Equal(240, f.Length);
        Assert.All(v, d => Assert.Equal(1f, d.Length(), 4));
        Assert.Equal(Vector3.UnitY, v.MaxBy(d => d.Y), new Vector3ApproxComparer());
        // Every edge is met once each way: no gap, no face turned in.
        var edges = new HashSet<(int, int)>();
        var b = new MeshBuilder();
        Geosphere.Add(b, Vector3.Zero, 1f, Color.White);
        var mesh = b.ToMesh("g");
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int x = mesh.Indices[t], y = mesh.Indices[t + 1], z = mesh.Indices[t + 2];
            var n = Vector3.Cross(mesh.Vertices[y] - mesh.Vertices[x], mesh.Vertices[z] - mesh.Vertices[x]);
            Assert.True(Vector3.Dot(n, mesh.Vertices[x]) > 0f, "a face turned inward");
            Assert.True(edges.Add((x, y)) && edges.Add((y, z)) && edges.Add((z, x)), "an edge met twice the same way");
        }
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));
        Assert.Equal(0.934f, Geosphere.Inradius, 3);
        // Inside is strictly within the faces.
        Assert.True(Geosphere.Contains(new Vector3(1f, 2f, 3f), 2f, new Vector3(1f, 2f, 3f) + 1.8f * Vector3.Normalize(new Vector3(1f, 1f, 0f))));
        Assert.False(Geosphere.Contains(Vector3.Zero, 1f, v[7]));
        var faceMiddle = Vector3.Normalize(v[f[0]] + v[f[1]] + v[f[2]]);
        Assert.True(Geosphere.Contains(Vector3.Zero, 1f, 0.93f * faceMiddle));
        Assert.False(Geosphere.Contains(Vector3.Zero, 1f, 0.99f * faceMiddle));
    }

    private sealed class Vector3ApproxComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
