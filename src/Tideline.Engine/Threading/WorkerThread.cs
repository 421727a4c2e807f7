using System.Diagnostics;

namespace Tideline.Engine;

/// <summary>
/// A named background thread with the one guard every worker loop shares: an exception that
/// escapes the body is logged and ends the job (the owner's <c>onFault</c> closes its connection
/// or marks the job failed), never the process; a stop is cooperative and bounded.
/// </summary>
public sealed class WorkerThread
{
    readonly Thread _thread;
    readonly CancellationTokenSource _stop = new();
    readonly Action<CancellationToken> _body;
    readonly Action<Exception>? _onFault;

    WorkerThread(string name, Action<CancellationToken> body, Action<Exception>? onFault)
    {
        _body = body;
        _onFault = onFault;
        _thread = new Thread(Run) { Name = name, IsBackground = true };
    }

    /// <summary>Starts <paramref name="body"/> on a new thread. The token is cancelled by <see cref="Stop"/>.</summary>
    public static WorkerThread Start(string name, Action<CancellationToken> body, Action<Exception>? onFault = null)
    {
        var worker = new WorkerThread(name, body, onFault);
        worker._thread.Start();
        return worker;
    }

    public string Name => _thread.Name ?? "";
    public bool IsAlive => _thread.IsAlive;
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Asks the body to stop without waiting.</summary>
    public void RequestStop()
    {
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Asks the body to stop and waits at most <paramref name="bound"/>; answers whether the
    /// thread ended. Owners close whatever the body blocks on (a socket) before calling this.
    /// A worker stopping itself does not wait for itself.
    /// </summary>
    public bool Stop(TimeSpan bound)
    {
        RequestStop();
        if (Thread.CurrentThread == _thread) return false;
        if (!_thread.IsAlive) return true;
        bool ended = _thread.Join(bound);
        if (!ended) EngineLog.Warning($"worker \"{Name}\" did not stop within {bound.TotalMilliseconds:0} ms");
        return ended;
    }

    void Run()
    {
        try { _body(_stop.Token); }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
        catch (Exception ex)
        {
            EngineLog.Write(LogLevel.Exception, $"worker \"{Name}\" failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "");
            Fault(ex);
        }
    }

    void Fault(Exception ex)
    {
        if (_onFault is null) return;
        try { _onFault(ex); }
        catch (Exception inner) { Debug.WriteLine($"worker \"{Name}\" fault handler failed: {inner.Message}"); }
    }
}
