/*
 * Holds envelope texts and call tables in one shared queue, so arrival order is kept across both
 * kinds. The write methods enqueue and the read methods go through Take, with each queue access
 * made inside Locked. A reader must ask for the kind that is at the front, or the read throws.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tideline.Engine;

namespace CoreBaseNet;

/// <summary>A first-in first-out queue of envelope texts and call tables, safe from any thread.</summary>
public class MessageControl
{
    readonly Mutex m_MessageControlMutex = new();
    readonly Queue<object> m_MsgQueue = new();

    public void WriteMessageJson(string strJson) => Locked(() => m_MsgQueue.Enqueue(strJson));

    public void WriteMessage(Dictionary<string, object?> MyTable)
    {
        // Logged before the lock is taken; a table without a "type" entry logs an empty value.
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "WriteMessage {0}", MyTable.GetValueOrDefault("type")));
        Locked(() => m_MsgQueue.Enqueue(MyTable));
    }

    /// <summary>Takes the oldest entry; false when empty. An entry of the other kind is refused and stays queued.</summary>
    public bool ReadMessageJson([NotNullWhen(true)] out string? strJson)
    {
        strJson = Take<string>();
        return strJson is not null;
    }

    public bool ReadMessage([NotNullWhen(true)] out Dictionary<string, object?>? MyTable)
    {
        MyTable = Take<Dictionary<string, object?>>();
        return MyTable is not null;
    }

    T? Take<T>() where T : class
    {
        T? taken = null;
        // Peeking before dequeuing is what leaves an entry of the wrong kind in place when the
        // cast fails.
        Locked(() =>
        {
            if (!m_MsgQueue.TryPeek(out var next)) return;
            taken = next as T ?? throw new InvalidOperationException(
                $"the oldest message is {KindOf(next.GetType())}, not {KindOf(typeof(T))}; it stays queued for the other read");
            m_MsgQueue.Dequeue();
        });
        return taken;
    }

    static string KindOf(Type type) => type == typeof(string) ? "an envelope text" : "a call table";

    void Locked(Action action)
    {
        m_MessageControlMutex.WaitOne();
        // The finally releases the mutex even when Take's action throws, so other threads are not
        // left waiting.
        try { action(); }
        finally { m_MessageControlMutex.ReleaseMutex(); }
    }
}
