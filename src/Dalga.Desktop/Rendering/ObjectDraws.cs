/*
 * Queues posed renderers frame by frame and draws them with one lit shader, keeping a GPU copy per
 * mesh instance. A frame runs BeginFrame, then Add for each object, then DrawOpaque and
 * DrawTransparent, which share DrawList for culling, level of detail and palette. Add and DrawList
 * both reach the GPU copies through LocalFor, which uploads again only when a mesh's version has
 * changed. The scratch buffers are shared, so these calls must not overlap.
 */
using Raylib_cs;
using Material = Dalga.Engine.Rendering.Material;
using Mesh = Dalga.Engine.Rendering.Mesh;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Things drawn one by one at their own pose: boats and whatever else moves, scenery that kept changing, and
/// see-through objects (blended after everything opaque, back to front). Each mesh is uploaded once in its
/// own space, with its low-detail stand-in, which takes over beyond the middle distance.
/// </summary>
internal sealed class ObjectDraws : IDisposable
{
    readonly RenderLog _log;
    readonly ShaderProgram? _lit;
    readonly Func<MeshData, GpuMesh?> _upload;
    readonly Dictionary<Mesh, LocalMesh> _localMeshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Draw> _opaque = new();
    readonly List<Draw> _transparent = new();
    readonly MeshData _scratch = new();
    readonly Dictionary<int, int> _remap = new();
    readonly Vector4[] _palette = new Vector4[StaticScenery.MaxSlotsPerDraw];
    readonly int[] _slotScratch = new int[64];

    public ObjectDraws(RenderLog log, ShaderProgram? lit, Func<MeshData, GpuMesh?> upload)
    {
        _log = log;
        _lit = lit;
        _upload = upload;
    }

    sealed class LocalMesh
    {
        /// <summary>
        /// Starts at -1 so that a new entry counts as stale for a mesh at version zero or above.
        /// </summary>
        public int Version = -1;
        public GpuMesh? Gpu;
        public int Slots;
        public Vector3 Centre;
        public float Radius;
    }

    struct Draw
    {
        public RendererRecord Record;
        public Matrix4x4 World;
        public float SortKey;
        public float Opacity;
    }

    public int TransparentCount => _transparent.Count;

    public void BeginFrame()
    {
        _opaque.Clear();
        _transparent.Clear();
    }

    /// <summary>Queues a renderer for this frame at <paramref name="world"/>; nothing when its mesh cannot be drawn.</summary>
    public void Add(RendererRecord rec, Mesh mesh, in Matrix4x4 world, bool transparent)
    {
        var local = LocalFor(mesh);
        if (local?.Gpu is null) return;
        var dd = new Draw { Record = rec, World = world, Opacity = 1f };
        if (transparent)
        {
            // One opacity serves the whole object, the lowest alpha among its materials: 0.8 and
            // 0.5 give 0.5. With no materials it stays 1.
            float a = 1f;
            foreach (var m in rec.Renderer.Materials) if (m is not null) a = MathF.Min(a, m.Color.A);
            dd.Opacity = a;
            _transparent.Add(dd);
        }
        else _opaque.Add(dd);
    }

    LocalMesh? LocalFor(Mesh mesh)
    {
        if (!_localMeshes.TryGetValue(mesh, out var lm))
        {
            lm = new LocalMesh();
            _localMeshes[mesh] = lm;
        }
        if (lm.Version == mesh.Version) return lm;
        // Recorded before the upload is tried, so a mesh that is too large or fails to upload is
        // not tried again until its version changes.
        lm.Version = mesh.Version;
        lm.Gpu?.Dispose();
        lm.Gpu = null;
        if (!MeshData.FitsOnePiece(mesh))
        {
            if (_log.FirstTime("big:" + mesh.Name)) _log.Log.Write($"Mesh '{mesh.Name}' is too large to draw on its own.");
            return lm;
        }
        _scratch.Clear();
        int n = Math.Min(mesh.Submeshes.Length, Math.Min(_slotScratch.Length, StaticScenery.MaxSlotsPerDraw));
        for (int i = 0; i < n; i++) _slotScratch[i] = i;
        // Each submesh takes its own index as slot, which DrawList relies on to match palette
        // entries to materials. This cannot overflow: the scratch is empty and FitsOnePiece has
        // counted every submesh.
        _scratch.TryAppend(mesh, Matrix4x4.Identity, _slotScratch.AsSpan(0, n), _remap);
        lm.Gpu = _upload(_scratch);
        lm.Slots = n;
        if (lm.Gpu is not null)
        {
            lm.Centre = (lm.Gpu.Min + lm.Gpu.Max) * 0.5f;
            lm.Radius = (lm.Gpu.Max - lm.Gpu.Min).Length() * 0.5f;
        }
        // The stand-in is made ready with the mesh, so that the first time a boat sails out past the switch
        // costs no upload (and allocates nothing) in the middle of play.
        if (mesh.LowDetail is { } low) LocalFor(low);
        return lm;
    }

    public void DrawOpaque(FrameView view, RenderStats stats) => DrawList(_opaque, view, stats);

    /// <summary>See-through things, farthest first, over what is drawn and without hiding each other.</summary>
    public void DrawTransparent(FrameView view, RenderStats stats)
    {
        SortBackToFront(_transparent, view.CameraPosition);
        Rlgl.DisableDepthMask();
        DrawList(_transparent, view, stats);
        Rlgl.EnableDepthMask();
    }

    static Vector4 PaletteEntry(Material m)
    {
        // Alpha is left out, as it reaches the shader through the opacity uniform.
        var c = m.Color;
        return new Vector4(c.R, c.G, c.B, Math.Clamp(m.Glossiness, 0f, 1f));
    }

    void DrawList(List<Draw> list, FrameView view, RenderStats stats)
    {
        if (_lit is null) return;
        int paletteLoc = _lit.Loc("palette");
        int opacityLoc = _lit.Loc("opacity");
        var camPos = view.CameraPosition;
        var frustum = view.Frustum;
        var levels = view.Levels;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var mesh = d.Record.Mesh;
            if (mesh is null) continue;
            var local = LocalFor(mesh);
            if (local?.Gpu is null) continue;
            var centre = Vector3.Transform(local.Centre, d.World);
            // The longest of the three axis rows is the largest scale, so an unevenly scaled mesh
            // stays inside its sphere: radius 2 under scales 1, 3, 1 becomes 6.
            float scale = MathF.Max(MathF.Max(new Vector3(d.World.M11, d.World.M12, d.World.M13).Length(), new Vector3(d.World.M21, d.World.M22, d.World.M23).Length()), new Vector3(d.World.M31, d.World.M32, d.World.M33).Length());
            float radius = local.Radius * scale;
            if (!frustum.SphereVisible(centre, radius)) continue;
            if (mesh.LowDetail is { } low && levels.BeyondMid(Vector3.Distance(centre, camPos) - radius) && LocalFor(low) is { Gpu: not null } lowLocal)
                local = lowLocal;
            var mats = d.Record.Renderer.Materials;
            int n = Math.Max(1, local.Slots);
            for (int s = 0; s < n; s++)
                _palette[s] = PaletteEntry(s < mats.Length ? mats[s] ?? StaticScenery.DefaultMaterial : StaticScenery.DefaultMaterial);
            _lit.SetVec4s(paletteLoc, _palette.AsSpan(0, n));
            _lit.Set(opacityLoc, d.Opacity);
            // Meshes are uploaded untransformed, so a mirroring pose reverses their winding and
            // the culled side is switched for this draw alone. The pending batch is flushed first,
            // to be drawn under the old setting.
            bool mirrored = d.World.GetDeterminant() < 0;
            if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(1); }
            local.Gpu.Draw(_lit.Material, d.World);
            if (mirrored) Rlgl.SetCullFace(0);
            stats.Draw(local.Gpu.TriangleCount);
        }
        // Uniforms keep their value in the program, so the next draw with this shader would
        // otherwise inherit the last object's opacity.
        _lit.Set(opacityLoc, 1f);
    }

    static void SortBackToFront(List<Draw> list, Vector3 camPos)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // Draw is a struct, so the changed copy has to be stored back.
            var d = list[i];
            d.SortKey = Vector3.DistanceSquared(d.World.Translation, camPos);
            list[i] = d;
        }
        // Few transparent things are drawn: an insertion sort allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            // Keys 4, 9, 1 become 9, 4, 1; the strict comparison leaves equal keys in queue order.
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortKey < x.SortKey) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    public void Dispose()
    {
        // The shader was handed in and is left alone.
        foreach (var lm in _localMeshes.Values) lm.Gpu?.Dispose();
        _localMeshes.Clear();
    }
}
