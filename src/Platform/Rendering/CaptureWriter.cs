using System.Collections.Concurrent;

namespace FieldRun.Platform;

/// <summary>
/// Encodes and writes screenshots on worker threads, from pixels already copied off the screen, so holding
/// the capture button never stalls the game. Failures become log lines, handed to the main loop.
/// </summary>
public sealed class CaptureWriter
{
    private readonly SemaphoreSlim _workers;
    private readonly ConcurrentQueue<string> _messages = new();
    private readonly object _gate = new();
    private readonly List<Task> _running = new();
    private long _pendingBytes;

    /// <summary>Pixels waiting to be written beyond this are dropped with a log line rather than eating memory.</summary>
    public long MaxPendingBytes { get; set; } = 512L << 20;

    /// <summary>A writer with <paramref name="workers"/> threads at once; 0 picks half the cores, 1 to 4.</summary>
    public CaptureWriter(int workers = 0)
    {
        if (workers <= 0) workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        _workers = new SemaphoreSlim(workers, workers);
    }

    /// <summary>Pictures being encoded or written now.</summary>
    public int InFlight { get { lock (_gate) { _running.RemoveAll(t => t.IsCompleted); return _running.Count; } } }

    /// <summary>Queues one picture; the pixel array must not be touched by the caller afterwards.</summary>
    public bool Enqueue(string path, int width, int height, byte[] rgba, int scale, bool bottomUp)
    {
        long size = (long)width * height * 4;
        if (Interlocked.Read(ref _pendingBytes) + size > MaxPendingBytes)
        {
            _messages.Enqueue($"Screenshot {path} skipped: earlier ones are still being written");
            return false;
        }
        Interlocked.Add(ref _pendingBytes, size);
        var task = Task.Run(async () =>
        {
            await _workers.WaitAsync().ConfigureAwait(false);
            try
            {
                Png.WriteFile(path, width, height, rgba, scale, bottomUp);
            }
            catch (Exception e)
            {
                _messages.Enqueue($"Screenshot {path} could not be saved: {e.Message}");
            }
            finally
            {
                _workers.Release();
                Interlocked.Add(ref _pendingBytes, -size);
            }
        });
        lock (_gate) { _running.RemoveAll(t => t.IsCompleted); _running.Add(task); }
        return true;
    }

    /// <summary>Hands the workers' log lines to the main loop's logger.</summary>
    public void FlushMessages(Log log)
    {
        while (_messages.TryDequeue(out var m)) log.Warn(m);
    }

    /// <summary>Waits for every queued picture (at exit); false if some were still running at the timeout.</summary>
    public bool Drain(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_gate) tasks = _running.ToArray();
        bool done = Task.WaitAll(tasks, timeout);
        lock (_gate) _running.RemoveAll(t => t.IsCompleted);
        return done;
    }
}
