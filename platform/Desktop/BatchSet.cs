using System.Numerics;
using PMesh = Platform.Mesh;

namespace Platform.Desktop;

/// <summary>The batches of one material (or of the shadow casters) for one camera, refilled every frame.</summary>
sealed class BatchSet : IDisposable
{
    readonly bool _positionsOnly;
    readonly List<MeshBatch> _list = new();
    int _used;
    MeshBatch? _current;
    public int lastUsedFrame;

    public BatchSet(bool positionsOnly) => _positionsOnly = positionsOnly;

    public void Begin() { _used = 0; _current = null; }

    public void Add(object owner, int pose, PMesh mesh, int sub, in Matrix4x4 model)
    {
        if (_current == null || !_current.Fits(mesh.vertexCount))
        {
            _current?.End();
            if (_used == _list.Count) _list.Add(new MeshBatch(_positionsOnly));
            _current = _list[_used++];
            _current.Begin();
        }
        _current.Add(owner, pose, mesh, sub, model);
    }

    public void End()
    {
        _current?.End();
        // Batches no longer needed (fewer parts than before) are freed.
        for (int i = _list.Count - 1; i >= _used; i--) { _list[i].Dispose(); _list.RemoveAt(i); }
    }

    /// <summary>Vertices baked again this frame (moving parts, or whatever followed them in the batch).</summary>
    public int rebakedVertices
    {
        get { int n = 0; for (int i = 0; i < _used; i++) n += _list[i].rebakedVertices; return n; }
    }

    public int Draw()
    {
        int n = 0;
        for (int i = 0; i < _used; i++) if (_list[i].Draw()) n++;
        return n;
    }

    public void Dispose()
    {
        foreach (var b in _list) b.Dispose();
        _list.Clear();
    }
}
