using System.Numerics;
using BunRun.Engine;
using Raylib_cs;
using EMaterial = BunRun.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace BunRun.App;

/// <summary>
/// Draws the world's renderers from its main camera into a viewport of the current target.
/// The engine's world is left-handed (Y up, +Z forward); OpenGL's is right-handed, so every position
/// and direction crosses over with Z mirrored: model matrices get a Z flip (and meshes are uploaded
/// with reversed winding, see <see cref="MeshCache"/>), the camera and the light are mirrored the same way.
///
/// Renderers are grouped by mesh each frame and every group is one instanced draw: colour, emission
/// and lighting mode travel with each instance, so pieces that only differ in those still share a
/// draw. Surfaces cut by a clipping plane are drawn one by one, since the plane is the material's own.
/// Order: opaque groups, cut surfaces, blob shadows, transparent surfaces from far to near (runs of one
/// mesh still drawn together) without depth writes, then particles.
///
/// In a software rasteriser every triangle and every shaded pixel is CPU time, so the renderer sends
/// as little as it can without changing the picture: what lies wholly in the fog is left out (it would
/// come out in the sky's colour over the sky), long meshes are drawn only by their slices in view
/// (see <see cref="MeshCache"/>), meshes small on screen are drawn from coarser copies
/// (<see cref="MeshLod"/>), a mesh seen from well above leaves out its faces that look down (they
/// could only be culled as back faces, after being transformed and set up), and opaque groups and
/// the copies inside each go near to far, so hidden pixels fail the depth test before they are shaded.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.4f, -0.85f, 0.35f));
    private const int Batched = 0, Single = -1, Transparent = -2;

    private readonly World _world;
    private readonly MeshCache _meshes = new();
    private readonly SurfaceShader _shader;
    private readonly EffectsRenderer _effects;
    private readonly InstanceBuffer<SurfaceInstance> _instances = new();
    private RMaterial _fallback;

    // The renderers seen this pass, in the order met: instance data, mesh, material and their kind
    // (a batch index ≥ 0, or Single, or Transparent).
    private SurfaceInstance[] _seen = new SurfaceInstance[256];
    private GpuMesh?[] _seenMesh = new GpuMesh?[256];
    private EMaterial?[] _seenMaterial = new EMaterial?[256];
    private int[] _seenKind = new int[256];
    private float[] _seenDepth = new float[256];
    // For a mesh drawn by slices, the run of its indices in view (count −1: the whole mesh).
    private int[] _seenIndexFirst = new int[256];
    private int[] _seenIndexCount = new int[256];
    // For such a run, where its slices wholly nearer than the fog's start end (or begin, when they
    // are the run's last ones): the run splits there into a part drawn fogless and a part with fog.
    private int[] _seenNearSplit = new int[256];
    private bool[] _seenNearFirst = new bool[256];

    private GpuMesh?[] _batchMesh = new GpuMesh?[64];
    private int[] _batchStart = new int[64];
    private int[] _batchCount = new int[64];
    // Per batch: drawn without its faces that look down (copies seen from well above).
    private bool[] _batchTop = new bool[64];
    private bool[] _batchTopSorted = new bool[64];
    // Per batch: the nearest of its instances; and scratch for putting the batches in that order.
    private float[] _batchDepth = new float[64];
    private float[] _batchKeys = new float[64];
    private int[] _batchOrder = new int[64];
    private int[] _batchRank = new int[64];
    private GpuMesh?[] _batchMeshSorted = new GpuMesh?[64];
    private int[] _batchCountSorted = new int[64];
    // Per batch: the farthest any point of its copies can be from the eye (to tell what the fog cannot reach).
    private float[] _batchReach = new float[64];
    private float[] _batchReachSorted = new float[64];
    private float[] _opaqueKeys = new float[256];
    private int[] _opaqueSlots = new int[256];

    // Instance data in draw order, and for the ones drawn outside batches which renderer they came from.
    private SurfaceInstance[] _upload = new SurfaceInstance[256];
    private int[] _uploadSource = new int[256];
    private float[] _sortKeys = new float[64];
    private int[] _sortSlots = new int[64];
    private int _frame;

    public Renderer3D(World world)
    {
        _world = world;
        _shader = new SurfaceShader();
        _effects = new EffectsRenderer();
        _fallback = Raylib.LoadMaterialDefault();
        if (!_shader.IsCustom) world.Log.Info("Renderer: the surface shader did not compile; drawing unlit.");
    }

    public MeshCache Meshes => _meshes;
    public EffectsRenderer Effects => _effects;
    public bool HasLitShader => _shader.IsCustom;
    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>GPU draw calls the last frame's 3D scene took: mesh groups, single surfaces, shadows and particles.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles the last frame's 3D scene sent to the GPU, every instance counted.</summary>
    public int Triangles { get; private set; }
    /// <summary>
    /// Pixels a cell of a coarser copy may span. The copies follow round surfaces closely (a chord of
    /// a few pixels strays far less than a pixel from the curve); what goes is detail finer than a cell.
    /// </summary>
    public const float LodCellPixels = 4f;
    /// <summary>Whether meshes small on screen are drawn from their coarser copies.</summary>
    public bool LodEnabled { get; set; } = true;
    /// <summary>Whether meshes seen from well above are drawn without their faces that look down.</summary>
    public bool UndersidesLeftOut { get; set; } = true;
    /// <summary>Renderers drawn from a coarser copy in the last frame.</summary>
    public int CoarserLastFrame { get; private set; }
    /// <summary>Mesh groups drawn instanced in the last frame.</summary>
    public int Batches { get; private set; }
    /// <summary>
    /// When set, every renderer drawn adds its triangles to its mesh's row (by name and detail level), so a
    /// benchmark can tell which models a frame's triangles come from. Off in the game.
    /// </summary>
    public MeshTally? Tally { get; set; }

    /// <summary>Mirrors a point or direction between the engine's space and the renderer's.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The engine-space model matrix of a renderer (mesh offset, then its transform).</summary>
    public static Matrix4x4 ModelMatrix(MeshRenderer r) => r.MeshOffset * r.Transform.LocalToWorld;

    /// <summary>
    /// Draws the scene. The viewport is in pixels of the current target (origin top left), whose height
    /// is <paramref name="targetHeight"/>. Leaves the 2D state as it found it.
    /// </summary>
    public void Draw(Camera camera, int x, int y, int width, int height, int targetWidth, int targetHeight)
    {
        var pass = ++_frame;
        var rw = _world.Rendering;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, targetHeight - y - height, width, height);

        var aspect = width / (float)Math.Max(1, height);
        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.01f, camera.FarClip);
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-near * tanX, near * tanX, -near * tanY, near * tanY, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        var ct = camera.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var eye = ToGl(camPos);
        var view = Matrix4x4.CreateLookAt(eye, eye + ToGl(ct.Forward), ToGl(ct.Up));
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var lighting = Lighting(rw, eye, ct);
        var n = Gather(rw, pass, camPos, Quaternion.Inverse(camRot), near, far, tanX, tanY, FogLimit(rw), FogFree(rw), height * 0.5f / tanY, out var batches, out var transparent);
        DrawCalls = 0;
        Triangles = 0;
        Batches = batches;
        DrawnLastFrame = n;
        FrameProfile.Mark(FrameProfile.Pass.Gather);

        if (_shader.IsCustom) DrawInstanced(rw, n, batches, transparent, lighting);
        else DrawFallback(n, transparent);

        // Nothing seen this pass is held on to until the next.
        Array.Clear(_seenMesh, 0, n);
        Array.Clear(_seenMaterial, 0, n);
        Array.Clear(_batchMesh, 0, batches);
        _meshes.Sweep(_frame);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.DisableDepthTest();
        // 2D drawing is free of culling, so shapes and text never vanish for their winding.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>A frame without the 3D scene (hidden, or no camera): the counters read zero.</summary>
    public void Skip()
    {
        DrawCalls = 0;
        Triangles = 0;
        Batches = 0;
        DrawnLastFrame = 0;
        CoarserLastFrame = 0;
    }

    /// <summary>
    /// The distance from the eye beyond which the surface shader's fog is complete (infinite without
    /// fog); it follows the shader's own formula.
    /// </summary>
    public static float FogLimit(RenderWorld rw)
        => rw.FogStart > 0f ? MathF.Max(rw.FogEnd, rw.FogStart + 0.001f) : float.PositiveInfinity;

    /// <summary>
    /// The distance from the eye within which the surface shader's fog amount is exactly nothing
    /// (everywhere without fog): what lies wholly within it is drawn by the fogless build.
    /// </summary>
    public static float FogFree(RenderWorld rw) => rw.FogStart > 0f ? rw.FogStart : float.PositiveInfinity;

    private static FrameLighting Lighting(RenderWorld rw, Vector3 eye, BunRun.Engine.Transform camera)
    {
        var sun = rw.Sun;
        var sunOn = sun != null && sun.IsActiveAndEnabled;
        var ambient = Palette.Rgb(rw.AmbientColor);
        return new FrameLighting
        {
            // The numerics matrices rlgl hands back are its column-vector matrices: P·V takes a world point to clip space.
            ViewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview(),
            SunDir = ToGl(sunOn ? sun!.Transform.Forward : DefaultSunDirection),
            SunColor = sunOn ? Palette.Rgb(sun!.Color) * sun.Intensity : new Vector3(0.9f),
            Ambient = ambient,
            SkyTop = Palette.Rgb(rw.SkyTop),
            Horizon = Palette.Rgb(rw.SkyBottom),
            Ground = Vector3.Lerp(ambient, new Vector3(0.45f, 0.38f, 0.30f), 0.6f),
            ViewPos = eye,
            FogColor = Palette.Rgb(rw.FogColor),
            FogStart = rw.FogStart,
            FogEnd = rw.FogEnd,
            CamRight = ToGl(camera.Right),
            CamUp = ToGl(camera.Up),
        };
    }

    /// <summary>
    /// Culls the renderers and sorts the survivors into mesh groups, single draws and transparent ones,
    /// laying their instance data out in draw order: groups, then singles, then transparent far to near.
    /// Returns how many renderers are in view.
    /// </summary>
    private int Gather(RenderWorld rw, int pass, Vector3 camPos, Quaternion invRot, float near, float far, float tanX, float tanY,
        float fogLimit, float fogFree, float pixelsPerUnit, out int batches, out int transparentCount)
    {
        var cullX = 1f / MathF.Sqrt(1f + tanX * tanX);
        var cullY = 1f / MathF.Sqrt(1f + tanY * tanY);
        var n = 0;
        batches = 0;
        var singles = 0;
        var coarser = 0;
        transparentCount = 0;
        for (var i = 0; i < rw.RendererSlots; i++)
        {
            var r = rw.RendererAt(i);
            if (r == null || r.Mesh == null || r.DrawMaterial == null || !r.IsActiveAndEnabled) continue;
            var model = ModelMatrix(r);
            var mesh = r.Mesh;

            // Sphere around the mesh's bounds against the view volume, in the camera's frame.
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
            var scale = MaxScale(model);
            // Parts kept hidden by a scale of nothing (a face's tears and spare eyes waiting to pop in)
            // cover no pixel, yet would be transformed and set up triangle by triangle.
            if (scale < 1e-6f) continue;
            var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
            var local = Vector3.Transform(center - camPos, invRot);
            var depth = local.Z;
            if (depth + radius < near || depth - radius > far) continue;
            if ((MathF.Abs(local.X) - tanX * depth) * cullX > radius) continue;
            if ((MathF.Abs(local.Y) - tanY * depth) * cullY > radius) continue;
            // Wholly inside the fog it is drawn in the sky's own colour, over the sky: nothing to see.
            var distance = local.Length();
            if (distance - radius > fogLimit) continue;

            var gpu = _meshes.Resolve(mesh, _frame);
            if (gpu.PartCount == 0) continue;
            var mat = r.DrawMaterial;
            int indexFirst = 0, indexCount = -1, drawnLevel = 0, nearSplit = 0;
            var nearFirst = false;
            if (gpu.Chunks != null)
            {
                if (!VisibleChunks(gpu.Chunks, model, scale, camPos, invRot, near, far, tanX, tanY, cullX, cullY, fogLimit, out var lo, out var hi)) continue;
                indexFirst = gpu.Chunks[lo].First;
                indexCount = gpu.Chunks[hi].First + gpu.Chunks[hi].Count - indexFirst;
                NearRun(gpu.Chunks, model, scale, camPos, fogFree, lo, hi, out nearSplit, out nearFirst);
            }
            else if (LodEnabled && gpu.Triangles >= MeshCache.LodMinTriangles && !mat.Transparent && !HasClipPlane(mat))
            {
                var pixels = PixelsOf(mesh, scale, pixelsPerUnit, depth, radius, near);
                var level = LodLevel(pixels);
                if (level > 0)
                {
                    var lod = _meshes.Lod(mesh, gpu, level);
                    if (lod != gpu) { coarser++; drawnLevel = level; }
                    gpu = lod;
                }
            }
            // Seen from well above, a mesh's faces that look down are all back faces: left out.
            var top = UndersidesLeftOut && gpu.FacingDown > 0 && !mat.Transparent && !HasClipPlane(mat) && SeenFromAbove(model, mesh.BoundsMin, mesh.BoundsMax, camPos);
            Tally?.Add(mesh.Name, drawnLevel, indexCount >= 0 ? indexCount / 3 : top ? gpu.Triangles - gpu.FacingDown : gpu.Triangles);
            if (n == _seen.Length) GrowSeen();
            _seen[n] = Instance(mat, model * FlipZ);
            _seenMesh[n] = gpu;
            _seenMaterial[n] = mat;
            _seenDepth[n] = depth;
            _seenIndexFirst[n] = indexFirst;
            _seenIndexCount[n] = indexCount;
            _seenNearSplit[n] = nearSplit;
            _seenNearFirst[n] = nearFirst;
            var reach = distance + radius;
            if (mat.Transparent)
            {
                _seenKind[n] = Transparent;
                transparentCount++;
            }
            else if (HasClipPlane(mat))
            {
                _seenKind[n] = Single;
                singles++;
            }
            else
            {
                if ((top ? gpu.TopBatchPass : gpu.BatchPass) != pass)
                {
                    if (batches == _batchMesh.Length) GrowBatches();
                    if (top) { gpu.TopBatchPass = pass; gpu.TopBatch = batches; }
                    else { gpu.BatchPass = pass; gpu.Batch = batches; }
                    _batchMesh[batches] = gpu;
                    _batchTop[batches] = top;
                    _batchCount[batches] = 0;
                    _batchDepth[batches] = depth;
                    _batchReach[batches] = reach;
                    batches++;
                }
                var batch = top ? gpu.TopBatch : gpu.Batch;
                _seenKind[n] = Batched + batch;
                _batchCount[batch]++;
                if (depth < _batchDepth[batch]) _batchDepth[batch] = depth;
                if (reach > _batchReach[batch]) _batchReach[batch] = reach;
            }
            n++;
        }

        if (_upload.Length < n)
        {
            var size = Math.Max(n, _upload.Length * 2);
            Array.Resize(ref _upload, size);
            Array.Resize(ref _uploadSource, size);
        }
        SortBatchesNearFirst(n, batches);
        var cursor = 0;
        for (var b = 0; b < batches; b++)
        {
            _batchStart[b] = cursor;
            cursor += _batchCount[b];
            _batchCount[b] = 0; // refilled below as the slots are taken
        }
        // Near to far inside each group too, so what is hidden fails the depth test before it is shaded.
        var opaque = 0;
        for (var i = 0; i < n; i++)
        {
            if (_seenKind[i] < Batched) continue;
            _opaqueKeys[opaque] = _seenDepth[i];
            _opaqueSlots[opaque++] = i;
        }
        Array.Sort(_opaqueKeys, _opaqueSlots, 0, opaque);
        for (var k = 0; k < opaque; k++)
        {
            var i = _opaqueSlots[k];
            var kind = _seenKind[i];
            var slot = _batchStart[kind] + _batchCount[kind]++;
            _upload[slot] = _seen[i];
            _uploadSource[slot] = i;
        }
        if (singles > 0)
            for (var i = 0; i < n; i++)
            {
                if (_seenKind[i] != Single) continue;
                _upload[cursor] = _seen[i];
                _uploadSource[cursor++] = i;
            }
        if (transparentCount > 0)
        {
            if (_sortKeys.Length < transparentCount)
            {
                _sortKeys = new float[Math.Max(transparentCount, _sortKeys.Length * 2)];
                _sortSlots = new int[_sortKeys.Length];
            }
            var t = 0;
            for (var i = 0; i < n; i++)
            {
                if (_seenKind[i] != Transparent) continue;
                _sortKeys[t] = -_seenDepth[i]; // far first after an ascending sort
                _sortSlots[t++] = i;
            }
            Array.Sort(_sortKeys, _sortSlots, 0, transparentCount);
            for (var k = 0; k < transparentCount; k++)
            {
                var i = _sortSlots[k];
                _upload[cursor] = _seen[i];
                _uploadSource[cursor++] = i;
            }
        }
        CoarserLastFrame = coarser;
        return n;
    }

    /// <summary>
    /// Renumbers the batches nearest first (by their nearest instance), so opaque surfaces are drawn
    /// roughly front to back and later ones are mostly rejected by depth before shading.
    /// </summary>
    private void SortBatchesNearFirst(int n, int batches)
    {
        if (batches < 2) return;
        for (var b = 0; b < batches; b++)
        {
            _batchKeys[b] = _batchDepth[b];
            _batchOrder[b] = b;
        }
        Array.Sort(_batchKeys, _batchOrder, 0, batches);
        for (var r = 0; r < batches; r++)
        {
            var b = _batchOrder[r];
            _batchRank[b] = r;
            _batchMeshSorted[r] = _batchMesh[b];
            _batchCountSorted[r] = _batchCount[b];
            _batchTopSorted[r] = _batchTop[b];
            _batchReachSorted[r] = _batchReach[b];
        }
        for (var r = 0; r < batches; r++)
        {
            _batchMesh[r] = _batchMeshSorted[r];
            _batchCount[r] = _batchCountSorted[r];
            _batchTop[r] = _batchTopSorted[r];
            _batchReach[r] = _batchReachSorted[r];
            if (_batchTop[r]) _batchMesh[r]!.TopBatch = r;
            else _batchMesh[r]!.Batch = r;
        }
        Array.Clear(_batchMeshSorted, 0, batches);
        for (var i = 0; i < n; i++)
            if (_seenKind[i] >= Batched) _seenKind[i] = _batchRank[_seenKind[i]];
    }

    /// <summary>
    /// The run of a sliced mesh's slices from the first in view to the last (slices lie in order along
    /// the mesh's axis, so the ones in view are one run, give or take a hidden one inside it).
    /// False when none is in view.
    /// </summary>
    private static bool VisibleChunks(MeshChunk[] chunks, in Matrix4x4 model, float scale, Vector3 camPos, Quaternion invRot,
        float near, float far, float tanX, float tanY, float cullX, float cullY, float fogLimit, out int lo, out int hi)
    {
        lo = -1;
        hi = -1;
        for (var k = 0; k < chunks.Length; k++)
        {
            var c = chunks[k];
            if (c.Radius < 0f) continue;
            var radius = c.Radius * scale;
            var local = Vector3.Transform(Vector3.Transform(c.Center, model) - camPos, invRot);
            var depth = local.Z;
            if (depth + radius < near || depth - radius > far) continue;
            if ((MathF.Abs(local.X) - tanX * depth) * cullX > radius) continue;
            if ((MathF.Abs(local.Y) - tanY * depth) * cullY > radius) continue;
            if (local.Length() - radius > fogLimit) continue;
            if (lo < 0) lo = k;
            hi = k;
        }
        return lo >= 0;
    }

    /// <summary>
    /// Splits a sliced mesh's run of slices in view, <paramref name="lo"/> to <paramref name="hi"/> (from
    /// <see cref="VisibleChunks"/>), where they stop lying wholly within <paramref name="fogFree"/> of the
    /// eye: <paramref name="split"/> is the index there, and <paramref name="nearFirst"/> tells whether the
    /// near part is the run's start (the slices lie in order along the mesh, so the near ones are its
    /// start or its end). A split at the run's start leaves it all to the fog. Every slice inside the run
    /// counts, seen or not, since the run draws it.
    /// </summary>
    public static void NearRun(MeshChunk[] chunks, in Matrix4x4 model, float scale, Vector3 camPos, float fogFree,
        int lo, int hi, out int split, out bool nearFirst)
    {
        var first = chunks[lo].First;
        var end = chunks[hi].First + chunks[hi].Count;
        split = first;
        nearFirst = true;
        // Near slices from the start of the run on, then from its end back.
        var head = lo;
        while (head <= hi && WithinFogFree(chunks[head], model, scale, camPos, fogFree)) head++;
        var tail = hi;
        while (tail >= lo && WithinFogFree(chunks[tail], model, scale, camPos, fogFree)) tail--;
        if (head > hi)
        {
            // The whole run lies short of the fog.
            split = end;
            return;
        }
        var headIndices = chunks[head].First - first;
        var tailIndices = tail < hi ? end - chunks[tail + 1].First : 0;
        if (tailIndices > headIndices)
        {
            split = chunks[tail + 1].First;
            nearFirst = false;
        }
        else split = chunks[head].First;
    }

    private static bool WithinFogFree(in MeshChunk c, in Matrix4x4 model, float scale, Vector3 camPos, float fogFree)
        => c.Radius < 0f || Vector3.Distance(Vector3.Transform(c.Center, model), camPos) + c.Radius * scale < fogFree;

    /// <summary>
    /// Whether every face of the mesh that looks down (within the angle of
    /// <see cref="MeshCache.FacingDownCos"/>, in the mesh's own space) turns its back to the camera
    /// wherever it lies in the mesh's bounds. Tested in the mesh's own space, where its faces keep the
    /// angles they were sorted by, so a squashed or stretched copy (a filling wobbling in its stack, a
    /// bottom bun drawn taller than it was made) is judged as truly as an even one: which side of a face
    /// a point lies on survives any transform that does not mirror.
    /// </summary>
    public static bool SeenFromAbove(in Matrix4x4 model, Vector3 boundsMin, Vector3 boundsMax, Vector3 camPos)
    {
        if (model.GetDeterminant() <= 0f || !Matrix4x4.Invert(model, out var inverse)) return false;
        var eye = Vector3.Transform(camPos, inverse);
        var above = eye.Y - boundsMax.Y;
        if (above <= 0f) return false;
        // The farthest the eye can be, across, from a point of the bounds.
        var dx = MathF.Max(MathF.Abs(eye.X - boundsMin.X), MathF.Abs(eye.X - boundsMax.X));
        var dz = MathF.Max(MathF.Abs(eye.Z - boundsMin.Z), MathF.Abs(eye.Z - boundsMax.Z));
        return above > MathF.Sqrt(dx * dx + dz * dz) * MeshSpaceSlope;
    }

    // A face within the sorted spread of straight down turns its back to an eye that rises more steeply
    // than that spread (with a margin for rounding) from every point of it.
    private static readonly float MeshSpaceSlope = MathF.Tan(MathF.Acos(MeshCache.FacingDownCos) + 0.05f);

    /// <summary>The longest side of a mesh's bounds on screen, in pixels, at its nearest.</summary>
    private static float PixelsOf(BunRun.Engine.Mesh mesh, float scale, float pixelsPerUnit, float depth, float radius, float near)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * scale * pixelsPerUnit / MathF.Max(depth - radius, near);
    }

    /// <summary>
    /// The coarsest detail level whose grid cells still come out at most <see cref="LodCellPixels"/>
    /// across for a mesh whose longest side covers <paramref name="pixels"/> on screen.
    /// </summary>
    public static int LodLevel(float pixels)
    {
        var level = 0;
        for (var l = 1; l <= MeshCache.LodGrids.Length; l++)
            if (pixels <= MeshCache.LodGrids[l - 1] * LodCellPixels) level = l;
        return level;
    }

    private void DrawInstanced(RenderWorld rw, int n, int batches, int transparent, in FrameLighting lighting)
    {
        var calls = 0;
        var triangles = 0;
        _instances.Upload(new ReadOnlySpan<SurfaceInstance>(_upload, 0, n));
        _shader.Begin(lighting);
        var fogFree = FogFree(rw);
        for (var b = 0; b < batches; b++)
        {
            var mesh = _batchMesh[b]!;
            // A sliced mesh seen once draws only its slices in view: those short of the fog without it.
            var src = _uploadSource[_batchStart[b]];
            if (mesh.Chunks != null && _batchCount[b] == 1 && _seenIndexCount[src] >= 0)
                calls += DrawSlices(mesh, _batchStart[b], ref triangles, src);
            else
            {
                _shader.SetFogged(_batchReach[b] >= fogFree);
                if (_batchTop[b]) calls += DrawRange(mesh, _batchStart[b], _batchCount[b], ref triangles, 0, (mesh.Triangles - mesh.FacingDown) * 3);
                else calls += DrawRange(mesh, _batchStart[b], _batchCount[b], ref triangles);
            }
        }
        _shader.SetFogged(true);
        FrameProfile.Mark(FrameProfile.Pass.Opaque);

        var opaqueEnd = n - transparent;
        var singleStart = batches > 0 ? _batchStart[batches - 1] + _batchCount[batches - 1] : 0;
        for (var k = singleStart; k < opaqueEnd; k++) calls += DrawSingle(k, ref triangles);
        FrameProfile.Mark(FrameProfile.Pass.Cut);

        calls += _effects.DrawShadows(rw, lighting, ref triangles);
        FrameProfile.Mark(FrameProfile.Pass.Shadows);

        if (transparent > 0)
        {
            _shader.Begin(lighting);
            Rlgl.DisableDepthMask();
            for (var k = opaqueEnd; k < n;)
            {
                var src = _uploadSource[k];
                if (HasClipPlane(_seenMaterial[src]!)) { calls += DrawSingle(k, ref triangles); k++; continue; }
                // Neighbours in the far-to-near order that share a mesh go together; the order holds inside a draw.
                var mesh = _seenMesh[src];
                var end = k + 1;
                while (end < n && _seenMesh[_uploadSource[end]] == mesh && !HasClipPlane(_seenMaterial[_uploadSource[end]]!)) end++;
                calls += DrawRange(mesh!, k, end - k, ref triangles);
                k = end;
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
        FrameProfile.Mark(FrameProfile.Pass.Transparent);

        calls += _effects.DrawParticles(rw, lighting, ref triangles);
        Rlgl.DisableShader();
        FrameProfile.Mark(FrameProfile.Pass.Particles);
        DrawCalls = calls;
        Triangles = triangles;
    }

    /// <summary>The run of a sliced mesh's slices in view: the part short of the fog drawn without it, the rest with it.</summary>
    private int DrawSlices(GpuMesh mesh, int slot, ref int triangles, int src)
    {
        var first = _seenIndexFirst[src];
        var end = first + _seenIndexCount[src];
        var split = _seenNearSplit[src];
        int nearFrom = first, nearTo = split, farFrom = split, farTo = end;
        if (!_seenNearFirst[src]) { nearFrom = split; nearTo = end; farFrom = first; farTo = split; }
        var calls = 0;
        if (nearTo > nearFrom)
        {
            _shader.SetFogged(false);
            calls += DrawRange(mesh, slot, 1, ref triangles, nearFrom, nearTo - nearFrom);
        }
        if (farTo > farFrom)
        {
            _shader.SetFogged(true);
            calls += DrawRange(mesh, slot, 1, ref triangles, farFrom, farTo - farFrom);
        }
        return calls;
    }

    /// <summary>
    /// One instanced draw per part of the mesh for instances [first, first + count); with an index run
    /// (a sliced mesh, which has one part) only those indices.
    /// </summary>
    private int DrawRange(GpuMesh mesh, int first, int count, ref int triangles, int indexFirst = 0, int indexCount = -1)
    {
        var parts = mesh.Parts;
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            Rlgl.EnableVertexArray(part.VaoId);
            if (part.Colors == null)
            {
                // Meshes without vertex colours read the attribute's current value: white.
                var white = Vector4.One;
                Rlgl.SetVertexAttributeDefault(3, &white, 3, 4);
            }
            _instances.Bind(InstanceSlots.SurfaceModel, SurfaceInstance.Vec4Count, first);
            _instances.Bind(InstanceSlots.SurfaceNormal, 3, first, SurfaceInstance.NormalOffset);
            var indices = indexCount >= 0 ? indexCount : part.TriangleCount * 3;
            Rlgl.DrawVertexArrayElementsInstanced(indexCount >= 0 ? indexFirst : 0, indices, null, count);
            triangles += indices / 3 * count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return parts.Length;
    }

    /// <summary>A surface with its own clipping plane; the inside of the cut shows through the gap, so both faces are drawn.</summary>
    private int DrawSingle(int slot, ref int triangles)
    {
        var src = _uploadSource[slot];
        var mat = _seenMaterial[src]!;
        var clip = ClipPlane(mat, out var normal, out var pos);
        _shader.SetClip(clip, normal, pos, mat.HasColor("_CutoffColor") ? Palette.Rgb(mat.GetColor("_CutoffColor")) : Vector3.One);
        if (clip) Rlgl.DisableBackfaceCulling();
        var calls = DrawRange(_seenMesh[src]!, slot, 1, ref triangles);
        if (clip)
        {
            Rlgl.EnableBackfaceCulling();
            _shader.SetClip(false, Vector3.Zero, Vector3.Zero, Vector3.One);
        }
        return calls;
    }

    /// <summary>Without our shader: raylib's own, unlit, one renderer at a time; no shadows or particles.</summary>
    private void DrawFallback(int n, int transparent)
    {
        var calls = 0;
        var triangles = 0;
        for (var k = 0; k < n; k++)
        {
            if (k == n - transparent) Rlgl.DisableDepthMask();
            ref var inst = ref _upload[k];
            _fallback.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(
                (byte)Math.Clamp(inst.Tint.X * 255f, 0f, 255f), (byte)Math.Clamp(inst.Tint.Y * 255f, 0f, 255f),
                (byte)Math.Clamp(inst.Tint.Z * 255f, 0f, 255f), (byte)Math.Clamp(inst.Tint.W * 255f, 0f, 255f));
            var m = Matrix4x4.Transpose(inst.Model);
            var parts = _seenMesh[_uploadSource[k]]!.Parts;
            for (var p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p], _fallback, m);
                calls++;
                triangles += parts[p].TriangleCount;
            }
        }
        Rlgl.EnableDepthMask();
        DrawCalls = calls;
        Triangles = triangles;
    }

    private static SurfaceInstance Instance(EMaterial mat, in Matrix4x4 model)
    {
        var lit = !string.Equals(mat.Shader, "Unlit", StringComparison.OrdinalIgnoreCase);
        var emission = mat.IsKeywordEnabled("_EMISSION") ? Palette.Rgb(mat.GetColor("_EmissionColor")) : Vector3.Zero;
        var c = mat.Color;
        var instance = new SurfaceInstance
        {
            Model = model,
            Tint = new Vector4(c.R, c.G, c.B, c.A),
            Emission = new Vector4(emission, lit ? Math.Clamp(mat.Smoothness, 0f, 1f) : -1f),
        };
        instance.SetNormalMatrix();
        return instance;
    }

    private static bool HasClipPlane(EMaterial mat)
    {
        if (!mat.HasVector("_ClipPlaneNormal")) return false;
        var n = mat.GetVector("_ClipPlaneNormal");
        return n.X * n.X + n.Y * n.Y + n.Z * n.Z >= 1e-10f;
    }

    /// <summary>The material's clipping plane in the renderer's space; false when it has none (or a zero normal).</summary>
    private static bool ClipPlane(EMaterial mat, out Vector3 normal, out Vector3 pos)
    {
        normal = pos = Vector3.Zero;
        if (!HasClipPlane(mat)) return false;
        var n = mat.GetVector("_ClipPlaneNormal");
        var p = mat.GetVector("_ClipPlanePos");
        normal = ToGl(Vector3.Normalize(new Vector3(n.X, n.Y, n.Z)));
        pos = ToGl(new Vector3(p.X, p.Y, p.Z));
        return true;
    }

    private void GrowSeen()
    {
        var size = _seen.Length * 2;
        Array.Resize(ref _seen, size);
        Array.Resize(ref _seenMesh, size);
        Array.Resize(ref _seenMaterial, size);
        Array.Resize(ref _seenKind, size);
        Array.Resize(ref _seenDepth, size);
        Array.Resize(ref _seenIndexFirst, size);
        Array.Resize(ref _seenIndexCount, size);
        Array.Resize(ref _seenNearSplit, size);
        Array.Resize(ref _seenNearFirst, size);
        Array.Resize(ref _opaqueKeys, size);
        Array.Resize(ref _opaqueSlots, size);
    }

    private void GrowBatches()
    {
        var size = _batchMesh.Length * 2;
        Array.Resize(ref _batchMesh, size);
        Array.Resize(ref _batchStart, size);
        Array.Resize(ref _batchCount, size);
        Array.Resize(ref _batchTop, size);
        Array.Resize(ref _batchTopSorted, size);
        Array.Resize(ref _batchDepth, size);
        Array.Resize(ref _batchKeys, size);
        Array.Resize(ref _batchOrder, size);
        Array.Resize(ref _batchRank, size);
        Array.Resize(ref _batchMeshSorted, size);
        Array.Resize(ref _batchCountSorted, size);
        Array.Resize(ref _batchReach, size);
        Array.Resize(ref _batchReachSorted, size);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        var b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        var c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _instances.Dispose();
        _effects.Dispose();
        Raylib.UnloadMaterial(_fallback);
        _shader.Dispose();
    }
}
