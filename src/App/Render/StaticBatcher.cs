using System.Numerics;
using Scopefall.Engine;
using EColor = Scopefall.Engine.Color;
using EMesh = Scopefall.Engine.Mesh;

namespace Scopefall.App.Render;

/// <summary>
/// Merges static scenery into few big meshes, one per lighting mode, layer and patch of ground,
/// so a scene of hundreds of props costs tens of draws. A renderer joins once it has kept still
/// for a few frames (scenes are built over several frames); it leaves, and its patch is rebuilt
/// without it, as soon as it moves, changes mesh or tint, is hidden, disabled or removed. It is
/// then drawn on its own, and may join again once it has kept still once more.
/// Patches keep frustum culling useful: a patch off screen is skipped whole.
/// </summary>
internal sealed class StaticBatcher
{
    private const int SettleFrames = 10;
    private const float PatchSize = 150f;

    internal sealed class Member
    {
        public required MeshRenderer Renderer;
        public required EMesh Mesh;
        public EColor Tint;
        public int Version;
        public required Patch Patch;
    }

    internal sealed class Patch
    {
        public readonly List<Member> Members = new();
        public required (bool Unlit, int Layer, int X, int Z) Key;
        public EMesh? Merged;
        public Vector3 Centre;
        public float Radius;
        public bool Dirty;
        /// <summary>No corner of the merged mesh is see-through, so it can be drawn without blending.</summary>
        public bool Opaque;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, (int Version, int Since)> _pending = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(bool, int, int, int), Patch> _patches = new();
    private readonly List<Patch> _patchList = new();
    private readonly List<MeshRenderer> _ready = new();
    private readonly List<MeshRenderer> _stale = new();
    private readonly Action<EMesh> _release;

    public StaticBatcher(Action<EMesh> release) => _release = release;

    public bool Enabled { get; set; } = true;
    public IReadOnlyList<Patch> Patches => _patchList;
    public int MemberCount => _members.Count;

    public bool IsMerged(MeshRenderer r) => _members.ContainsKey(r);

    /// <summary>Brings the patches up to date with this frame's renderers.</summary>
    public void Update(List<MeshRenderer> renderers, int frame)
    {
        if (!Enabled)
        {
            if (_members.Count > 0) Clear();
            return;
        }
        // 1. members that changed leave their patch.
        foreach (var p in _patchList)
        {
            for (int i = p.Members.Count - 1; i >= 0; i--)
            {
                var m = p.Members[i];
                if (StillMergeable(m)) continue;
                p.Members.RemoveAt(i);
                _members.Remove(m.Renderer);
                p.Dirty = true;
            }
        }
        // 2. static renderers that have kept still long enough join.
        _ready.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || _members.ContainsKey(r) || !Eligible(r)) continue;
            int v = r.Transform.Version;
            if (!_pending.TryGetValue(r, out var seen) || seen.Version != v) _pending[r] = (v, frame);
            else if (frame - seen.Since >= SettleFrames) _ready.Add(r);
        }
        foreach (var r in _ready)
        {
            _pending.Remove(r);
            var key = KeyOf(r);
            if (!_patches.TryGetValue(key, out var patch))
            {
                patch = new Patch { Key = key };
                _patches[key] = patch;
                _patchList.Add(patch);
            }
            var m = new Member { Renderer = r, Mesh = r.Mesh!, Tint = r.Tint, Version = r.Transform.Version, Patch = patch };
            patch.Members.Add(m);
            _members[r] = m;
            patch.Dirty = true;
        }
        // Forget renderers that left the scene before they settled.
        if (_pending.Count > 0 && frame % 120 == 0)
        {
            _stale.Clear();
            foreach (var r in _pending.Keys) if (!r.IsActiveAndEnabled) _stale.Add(r);
            foreach (var r in _stale) _pending.Remove(r);
        }
        // 3. rebuild what changed.
        for (int i = _patchList.Count - 1; i >= 0; i--)
        {
            var p = _patchList[i];
            if (!p.Dirty) continue;
            p.Dirty = false;
            if (p.Merged != null) _release(p.Merged);
            p.Merged = null;
            if (p.Members.Count == 0)
            {
                _patches.Remove(p.Key);
                _patchList.RemoveAt(i);
                continue;
            }
            Build(p);
        }
    }

    public void Clear()
    {
        foreach (var p in _patchList) if (p.Merged != null) _release(p.Merged);
        _patchList.Clear();
        _patches.Clear();
        _members.Clear();
        _pending.Clear();
    }

    // Transparent props stay separate: they must draw after what is behind them.
    private static bool Eligible(MeshRenderer r) => r.IsActiveAndEnabled && r.Visible && r.Mesh != null && r.Mesh.TriangleCount > 0 && r.Tint.A >= 1f;

    private static bool StillMergeable(Member m)
    {
        var r = m.Renderer;
        return r.IsStatic && Eligible(r) && ReferenceEquals(r.Mesh, m.Mesh) && r.Tint == m.Tint && r.Transform.Version == m.Version
            && KeyOf(r) == m.Patch.Key;
    }

    private static (bool, int, int, int) KeyOf(MeshRenderer r)
    {
        var p = r.Transform.Position;
        return (r.Unlit, r.Owner.Layer, (int)MathF.Floor(p.X / PatchSize), (int)MathF.Floor(p.Z / PatchSize));
    }

    private static void Build(Patch p)
    {
        int totalV = 0, totalI = 0;
        foreach (var m in p.Members)
        {
            totalV += m.Mesh.Vertices.Length;
            totalI += m.Mesh.Indices.Length;
        }
        var verts = new Vector3[totalV];
        var normals = new Vector3[totalV];
        var colors = new EColor[totalV];
        var indices = new int[totalI];
        int vo = 0, io = 0;
        bool opaque = true;
        foreach (var m in p.Members)
        {
            var world = m.Renderer.Transform.LocalToWorld;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            // A mirrored object turns its triangles inside out; swap two corners to keep them facing out.
            bool flip = world.GetDeterminant() < 0f;
            var src = m.Mesh;
            var tint = m.Tint;
            // Vertices keep the sharing the source mesh has, so the GPU shades each once.
            for (int i = 0; i < src.Vertices.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(src.Vertices[i], world);
                var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
                normals[vo + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                colors[vo + i] = src.Colors[i] * tint;
                opaque &= colors[vo + i].A >= 1f;
            }
            for (int t = 0; t + 2 < src.Indices.Length; t += 3)
                for (int k = 0; k < 3; k++)
                    indices[io++] = vo + src.Indices[t + (flip && k > 0 ? 3 - k : k)];
            vo += src.Vertices.Length;
        }
        p.Opaque = opaque;
        p.Merged = new EMesh($"static_{p.Key}", verts, normals, colors, indices);
        var (min, max) = p.Merged.Bounds;
        p.Centre = (min + max) * 0.5f;
        p.Radius = ((max - min) * 0.5f).Length();
    }
}
