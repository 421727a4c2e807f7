namespace Networks;

/// <summary>A list of messages that several threads add to and one thread drains.</summary>
public interface IMessageQueue : IDisposable
{
    void Add(MessagePackage package);
    void MoveTo(List<MessagePackage> list);
    bool Empty();
    /// <summary>Moves at most <paramref name="max"/> packages, the oldest first.</summary>
    void MoveTo(List<MessagePackage> list, int max);
    int Count { get; }
    /// <summary>Drops everything queued, every time it is called.</summary>
    void Clear();
}

public class MessageQueue : IMessageQueue
{
    readonly object mMutex = new();
    readonly List<MessagePackage> mMessageList;
    bool disposedValue;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<MessagePackage>(capacity);
    }

    public void Add(MessagePackage package)
    {
        lock (mMutex) mMessageList.Add(package);
    }

    public void MoveTo(List<MessagePackage> list)
    {
        lock (mMutex)
        {
            list.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public void MoveTo(List<MessagePackage> list, int max)
    {
        lock (mMutex)
        {
            int count = Math.Min(max, mMessageList.Count);
            for (int i = 0; i < count; i++) list.Add(mMessageList[i]);
            mMessageList.RemoveRange(0, count);
        }
    }

    public int Count
    {
        get { lock (mMutex) return mMessageList.Count; }
    }

    public bool Empty()
    {
        lock (mMutex) return mMessageList.Count == 0;
    }

    public void Clear()
    {
        lock (mMutex) mMessageList.Clear();
    }

    /// <summary>Empties the queue the first time only; the queue keeps working afterwards.</summary>
    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue) return;
            mMessageList.Clear();
            disposedValue = true;
        }
    }
}

/// <summary>A counting semaphore: the count and the wait share one lock, so no produce is ever lost.</summary>
public class KvSemaphore
{
    int mResource;
    readonly object mResourceObj = new();

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        lock (mResourceObj)
        {
            while (mResource < count) Monitor.Wait(mResourceObj);
            mResource -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.Pulse(mResourceObj);
        }
    }
}
