namespace FieldRun.Platform;

/// <summary>
/// Writes snapshots of the preferences on its own thread, so a frame never waits on the disk. A snapshot handed
/// over while one is being written replaces any that is still waiting: a burst of changes costs one write.
/// A failed write is tried again a little later, or at once when a newer snapshot comes.
/// </summary>
public sealed class PrefWriter : IDisposable
{
    private readonly string _path;
    private readonly Log? _log;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private KeyValuePair<string, PrefValue>[]? _pending;
    private long _pendingSeq, _doneSeq;
    private bool _stopping;
    private string? _lastError;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);

    private readonly Func<string?>? _mayWrite;

    /// <summary>Starts the background writer thread for the file at <paramref name="path"/>; failures go to <paramref
    /// name="log"/>. <paramref name="mayWrite"/>, if given, is asked before each write: a reason it returns fails that
    /// write like a disk fault (tried again later) without touching the file.</summary>
    public PrefWriter(string path, Log? log, Func<string?>? mayWrite = null)
    {
        _path = path;
        _log = log;
        _mayWrite = mayWrite;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preferences writer" };
        _thread.Start();
    }

    /// <summary>Files written so far.</summary>
    public int Writes { get; private set; }
    /// <summary>Why the last write failed, or null once a write has succeeded again.</summary>
    public string? Problem { get { lock (_gate) return _lastError; } }

    /// <summary>Hands a snapshot over and returns at once.</summary>
    public void Post(KeyValuePair<string, PrefValue>[] snapshot, long seq)
    {
        lock (_gate)
        {
            _pending = snapshot;
            _pendingSeq = seq;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until snapshot <paramref name="seq"/> (or a later one) has been tried; true when it is on disk.</summary>
    public bool WaitUntilWritten(long seq, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_doneSeq < seq)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return _lastError == null;
        }
    }

    private void Run()
    {
        while (true)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long seq;
            lock (_gate)
            {
                while (_pending == null && !_stopping) Monitor.Wait(_gate);
                if (_pending == null) return;
                snapshot = _pending;
                seq = _pendingSeq;
                _pending = null;
            }
            string? error = null;
            try
            {
                error = _mayWrite?.Invoke();
                if (error == null) SafeFiles.WriteAtomic(_path, PrefFile.Serialize(snapshot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            catch (Exception e) { error = $"the preferences could not be written ({e.GetType().Name}: {e.Message})"; } // a fault here must not end the game
            bool report, recovered;
            lock (_gate)
            {
                // Once per cause for the run: a fault that stays (a full disk) is retried quietly.
                report = error != null && _reported.Add(error);
                recovered = error == null && _lastError != null;
            }
            // Said before the write counts as done, so whoever waits on it finds the line.
            if (report) _log?.Warn($"Saving failed: {error}; progress is kept and saved when the fault clears");
            if (recovered) _log?.Warn($"Saving works again: progress is saved to {_path}");
            lock (_gate)
            {
                _lastError = error;
                if (error == null) Writes++;
                _doneSeq = Math.Max(_doneSeq, seq);
                if (error != null && _pending == null && !_stopping)
                {
                    // Try again later with the same values unless something newer comes first.
                    Monitor.PulseAll(_gate);
                    Monitor.Wait(_gate, RetryAfter);
                    if (_pending == null) { _pending = snapshot; _pendingSeq = seq; }
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes what is still waiting, then ends the thread.</summary>
    public void Dispose()
    {
        lock (_gate) { _stopping = true; Monitor.PulseAll(_gate); }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
