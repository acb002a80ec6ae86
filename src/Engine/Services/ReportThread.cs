using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A dedicated background thread that runs reports in the order they were queued, each after its own delay, the
/// way an outside service calls back from a thread of its own.
/// </summary>
public sealed class ReportThread : IDisposable
{
    private readonly BlockingCollection<(int DelayMs, Action Report)> _queue = new();
    private readonly CancellationTokenSource _closed = new();
    private readonly Thread _thread;
    private readonly string _name;

    public ReportThread(string name)
    {
        _name = name;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Queue(Action report, int delayMs = 0)
    {
        try { _queue.Add((delayMs, report)); }
        catch (InvalidOperationException) { /* disposed: the service is gone, so are its reports */ }
    }

    private void Run()
    {
        var closed = _closed.Token;
        try
        {
            foreach (var (delay, report) in _queue.GetConsumingEnumerable(closed))
            {
                // A closed service reports nothing more, so its pending reports are dropped, waits and all.
                if (delay > 0 && closed.WaitHandle.WaitOne(delay)) return;
                if (closed.IsCancellationRequested) return;
                try { report(); }
                catch (Exception e) { Log.Error($"{_name}: a report handler failed", e); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        if (_closed.IsCancellationRequested) return;
        _queue.CompleteAdding();
        _closed.Cancel();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
