using System.Numerics;
using Raylib_cs;
using EngineMesh = Corvane.Engine.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Corvane.Desktop.Rendering;

/// <summary>Device copies of engine meshes: uploaded once per mesh version, released when unused for a while.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public GpuMesh Gpu;
        public int Version;
        public long LastUsed;
    }

    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _release = new();
    private long _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > UnusedFramesBeforeRelease) _release.Add(mesh);
        foreach (var m in _release)
        {
            Raylib.UnloadMesh(_entries[m].Gpu);
            _entries.Remove(m);
        }
        _release.Clear();
    }

    public GpuMesh Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Raylib.UnloadMesh(e.Gpu);
            e.Gpu = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private static GpuMesh Upload(EngineMesh mesh)
    {
        var gm = new GpuMesh { VertexCount = mesh.Vertices.Length, TriangleCount = mesh.TriangleCount };
        gm.AllocVertices();
        gm.AllocNormals();
        gm.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(gm.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(gm.NormalsAs<Vector3>());
        var idx = gm.IndicesAs<ushort>();
        for (var i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        // Every mesh gets colours: a missing attribute array reads as undefined values on some drivers.
        gm.AllocColors();
        var cols = gm.ColorsAs<Color>();
        if (mesh.Colors != null)
            for (var i = 0; i < mesh.Colors.Length; i++) cols[i] = ToDevice(mesh.Colors[i]);
        else
            cols.Fill(new Color(255, 255, 255, 255));
        Raylib.UploadMesh(ref gm, false);
        DropProcessorCopy(ref gm);
        return gm;
    }

    /// <summary>
    /// Frees the processor's copy of the vertex data once the device holds it: drawing reads only the device's buffers
    /// (the engine's mesh keeps the original). The indices stay, as the library draws indexed only when it sees them.
    /// </summary>
    private static unsafe void DropProcessorCopy(ref GpuMesh gm)
    {
        Raylib.MemFree(gm.Vertices);
        Raylib.MemFree(gm.Normals);
        Raylib.MemFree(gm.Colors);
        gm.Vertices = null;
        gm.Normals = null;
        gm.Colors = null;
    }

    public static Color ToDevice(Engine.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
