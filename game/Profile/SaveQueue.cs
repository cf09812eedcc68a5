namespace Plugins.Scripts;

/// <summary>
/// Writes encoded saves on a worker thread so the frame never waits for the disk. The caller encodes on its own
/// thread (the bytes are the snapshot: nothing of the live profile crosses over). One write runs at a time; a save
/// queued while one is on its way replaces any still waiting, and a save is never written over a newer one, so
/// the file on disk only moves forward. Each write is the atomic temporary-file-and-rename of
/// <see cref="SaveFileStorage.WriteAtomic(string, byte[])"/>: a crash at any point leaves a whole save.
/// </summary>
public sealed class SaveQueue
{
    readonly object _gate = new();
    // Held for the whole of a write: background and immediate writes never share the temporary file.
    readonly object _fileGate = new();
    string? _pendingPath;
    byte[]? _pending;
    long _pendingSeq, _nextSeq, _writtenSeq;
    bool _running;
    Task _worker = Task.CompletedTask;
    readonly List<Result> _results = new();

    /// <summary>How a background write ended, for the main thread to report.</summary>
    public readonly record struct Result(long Sequence, Exception? Error);

    /// <summary>Hands <paramref name="contents"/> to the worker and returns at once.</summary>
    public void Queue(string path, byte[] contents)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(contents);
        lock (_gate)
        {
            _pendingPath = path;
            _pending = contents;
            _pendingSeq = ++_nextSeq;
            if (_running) return;
            _running = true;
            _worker = Task.Run(Drain);
        }
    }

    /// <summary>
    /// Writes now, on this thread, after any write on its way; a save still waiting is dropped (this one is newer).
    /// Throws what the write throws.
    /// </summary>
    public void WriteNow(string path, byte[] contents)
    {
        long seq;
        lock (_gate)
        {
            seq = ++_nextSeq;
            _pending = null;
            _pendingPath = null;
        }
        lock (_fileGate)
        {
            SaveFileStorage.WriteAtomic(path, contents);
            _writtenSeq = Math.Max(_writtenSeq, seq);
        }
    }

    /// <summary>True while a write is waiting or on its way.</summary>
    public bool busy { get { lock (_gate) return _running; } }

    /// <summary>Waits for every queued write to finish (quitting, tests).</summary>
    public void Flush()
    {
        Task t;
        lock (_gate) t = _worker;
        t.Wait();
    }

    /// <summary>The background writes finished since the last call, oldest first.</summary>
    public int TakeResults(List<Result> into)
    {
        lock (_gate)
        {
            into.AddRange(_results);
            int n = _results.Count;
            _results.Clear();
            return n;
        }
    }

    void Drain()
    {
        while (true)
        {
            string path;
            byte[] contents;
            long seq;
            lock (_gate)
            {
                if (_pending == null) { _running = false; return; }
                path = _pendingPath!;
                contents = _pending;
                seq = _pendingSeq;
                _pending = null;
                _pendingPath = null;
            }
            Exception? error = null;
            lock (_fileGate)
            {
                if (seq <= _writtenSeq) continue; // a newer save is already on disk
                try
                {
                    SaveFileStorage.WriteAtomic(path, contents);
                    _writtenSeq = seq;
                }
                catch (Exception e) { error = e; }
            }
            lock (_gate) _results.Add(new Result(seq, error));
        }
    }
}
