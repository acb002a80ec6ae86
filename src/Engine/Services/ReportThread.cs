using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A dedicated background thread that runs reports in the order they were queued, each after its own delay, the
/// way an outside service calls back from a thread of its own.
/// </summary>
public sealed class ReportThread : IDisposable
{
    private readonly BlockingCollection<(int DelayMs, Action Report)> _queue = new();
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
        foreach (var (delay, report) in _queue.GetConsumingEnumerable())
        {
            if (delay > 0) Thread.Sleep(delay);
            try { report(); }
            catch (Exception e) { Log.Error($"{_name}: a report handler failed", e); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
