namespace CoreBase;

/// <summary>
/// A cursor over bytes in one of two modes fixed at construction: write mode (a growable stream and a
/// writer) or read mode (a stream over the given array, not copied, and a reader).
/// </summary>
public abstract class BinaryBuffer
{
    MemoryStream? stream;
    BinaryWriter? writer;
    BinaryReader? reader;

    protected BinaryBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data);
            reader = new BinaryReader(stream);
        }
    }

    protected BinaryWriter Writer => writer ?? throw (stream is null ? Closed() : new InvalidOperationException("The buffer is in read mode"));
    protected BinaryReader Reader => reader ?? throw (stream is null ? Closed() : new InvalidOperationException("The buffer is in write mode"));
    /// <summary>The stream that holds the bytes, in either mode.</summary>
    protected MemoryStream Data => stream ?? throw Closed();

    /// <summary>Fills <paramref name="into"/> from the cursor, or fails at the end of the data.</summary>
    protected Span<byte> Take(Span<byte> into)
    {
        Reader.BaseStream.ReadExactly(into);
        return into;
    }

    /// <summary>UTF-8 bytes after their count as an unsigned little-endian 16-bit number.</summary>
    protected void WriteCountedUtf8(string v)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(v);
        Span<byte> count = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        Writer.Write(count);
        Writer.Write(bytes);
    }

    /// <summary>Everything from the cursor to the end.</summary>
    protected byte[] Rest() => Reader.ReadBytes((int)(Data.Length - Data.Position));

    public byte[] ToBytes()
    {
        Writer.Flush();
        return Data.ToArray();
    }

    public void Flush() => Writer.Flush();

    public virtual void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    static ObjectDisposedException Closed() => new("buffer", "The buffer is closed");
}
