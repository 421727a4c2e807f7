/*
 * Lends out byte arrays and stream buffers and takes them back for reuse. A Get call takes an item
 * from the queue of its size, or allocates one if that queue is empty; a Recycle call clears the
 * item and queues it again. Each pool's dictionary is also its lock, under which the queue, the
 * held set and the count change together. The pools keep no reference to what is lent out, and
 * whoever recycles an item must stop using it.
 */
namespace CustomDataStruct;

/// <summary>
/// Thread-safe pools of byte arrays and stream buffers keyed by exact size, so message-sized arrays
/// are not allocated again and again. Whatever comes back is zero-filled before it is handed out.
/// </summary>
public static class StreamBufferPool
{
    /// <summary>
    /// Counted over all array sizes together, not per size.
    /// </summary>
    public const int BUFFER_POOL_SIZE = 500;

    static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    /// <summary>What each pool holds now, so that an array or a stream given back twice is pooled once (and handed out once).</summary>
    static readonly HashSet<StreamBuffer> streamsHeld = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<byte[]> buffersHeld = new(ReferenceEqualityComparer.Instance);
    static volatile int streamCount;
    /// <summary>
    /// Volatile because RecycleBuffer reads it without the lock; it is changed only under the lock.
    /// </summary>
    static volatile int bufferCount;

    internal static int StreamCount => streamCount;
    internal static int BufferCount => bufferCount;

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0) throw new ArgumentOutOfRangeException(nameof(expectedSize), "expectedSize must > 0!");
        lock (streamPool)
        {
            var queue = QueueOf(streamPool, expectedSize);
            if (queue.TryDequeue(out var pooled))
            {
                streamsHeld.Remove(pooled);
                streamCount--;
                // The flags are still the last borrower's, so they are set anew.
                pooled.SetOperate(canWrite, canRead);
                return pooled;
            }
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        // The constructor refuses size 0, so an empty buffer is one that has been disposed.
        if (stream is null || stream.size == 0) return;
        lock (streamPool)
        {
            if (!streamsHeld.Add(stream)) return;
            stream.ClearBuffer();
            // A buffer that can neither read nor write has no stream to rewind.
            if (stream.canRead || stream.canWrite) stream.ResetStream();
            streamCount++;
            QueueOf(streamPool, stream.size).Enqueue(stream);
        }
    }

    /// <summary>
    /// Sizes must match exactly: a recycled array of 64 bytes serves a request for 64, never one
    /// for 63.
    /// </summary>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new ArgumentOutOfRangeException(nameof(expectedSize), "expectedSize must > 0!");
        lock (bufferPool)
        {
            if (QueueOf(bufferPool, expectedSize).TryDequeue(out var pooled))
            {
                buffersHeld.Remove(pooled);
                bufferCount--;
                return pooled;
            }
        }
        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var bytes = GetBuffer(length);
        streamBuffer.CopyTo(bytes, start, 0, length);
        return bytes;
    }

    /// <summary>
    /// The copy comes from the pool. An empty input gets the shared empty array, since GetBuffer
    /// refuses 0; RecycleBuffer ignores null and empty arrays, so a caller can give back whatever
    /// it got here.
    /// </summary>
    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes is null) return null;
        if (bytes.Length == 0) return Array.Empty<byte>();
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    /// <summary>
    /// Accepts arrays made elsewhere too, as they are filed by their own length. Over the cap the
    /// array is simply left to the garbage collector.
    /// </summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0) return;
        // Read outside the lock on purpose: the cap is a soft one (501 arrays can be held, not 500).
        if (bufferCount > BUFFER_POOL_SIZE) return;
        lock (bufferPool)
        {
            if (!buffersHeld.Add(buffer)) return;
            Array.Clear(buffer);
            bufferCount++;
            QueueOf(bufferPool, buffer.Length).Enqueue(buffer);
        }
    }

    /// <summary>
    /// Call it with the pool's lock held: the first request for a size adds a queue to the
    /// dictionary.
    /// </summary>
    static Queue<T> QueueOf<T>(Dictionary<int, Queue<T>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue)) pool[size] = queue = new Queue<T>();
        return queue;
    }
}

/// <summary>A fixed-size byte array with a memory stream, a reader and a writer over it, made on first use. One owner at a time.</summary>
public class StreamBuffer : IDisposable
{
    byte[] mBuffer;
    MemoryStream? mMemStream;
    BinaryReader? mBinaryReader;
    BinaryWriter? mBinaryWriter;

    public bool canWrite { get; set; }
    public bool canRead { get; set; }

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0) throw new ArgumentOutOfRangeException(nameof(bufferSize), "expectedSize must > 0!");
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    /// <summary>
    /// The flags are checked by the stream, reader and writer properties only; CopyFrom and CopyTo
    /// work on the array whatever they say.
    /// </summary>
    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && mBuffer.Length == 0) throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public MemoryStream memStream
    {
        get
        {
            if (!canWrite && !canRead) throw new InvalidOperationException("The stream buffer can not read and can not write!");
            // Writable whatever canWrite says, because the stream stays with the buffer when a
            // later borrower gets other flags. It cannot grow: writing past the end of the array
            // throws.
            return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, writable: true, publiclyVisible: true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead) throw new InvalidOperationException("The stream buffer can not read!");
            return mBinaryReader ??= new BinaryReader(memStream);
        }
    }

    /// <summary>
    /// Shares one position with the reader: after writing 4 bytes, reading starts at byte 4 unless
    /// SetPosition(0) is called first.
    /// </summary>
    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite) throw new InvalidOperationException("The stream buffer can not write!");
            return mBinaryWriter ??= new BinaryWriter(memStream);
        }
    }

    public int size => mBuffer.Length;

    /// <summary>
    /// Leaves the stream's position where it is.
    /// </summary>
    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffest, length);

    /// <summary>
    /// Throws until memStream, the reader or the writer has been used once, as that makes the
    /// stream.
    /// </summary>
    public int Position() => (int)ExistingMemStream().Position;

    public void SetPosition(int offset) => ExistingMemStream().Position = offset;

    /// <summary>
    /// Copies the whole buffer, not just the part written, into a pooled array that the caller may
    /// give to RecycleBuffer.
    /// </summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>
    /// The live array, not a copy; do not recycle it while this buffer is in use.
    /// </summary>
    public byte[] GetBuffer() => mBuffer;

    public void ClearBuffer() => Array.Clear(mBuffer);

    public void ResetStream() => memStream.Position = 0;

    /// <summary>
    /// Call this instead of recycling, not after it: the pool would still hold the buffer under its
    /// old size, with an empty array inside.
    /// </summary>
    public void Dispose()
    {
        mBuffer = Array.Empty<byte>();
        mBinaryReader?.Dispose();
        mBinaryWriter?.Dispose();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
    }

    MemoryStream ExistingMemStream() => mMemStream ?? throw new InvalidOperationException("The stream of the buffer has not been made yet");
}
