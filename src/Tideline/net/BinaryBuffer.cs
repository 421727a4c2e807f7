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

    protected BinaryWriter W => writer ?? throw (stream is null ? Closed() : new InvalidOperationException("The buffer is in read mode"));
    protected BinaryReader R => reader ?? throw (stream is null ? Closed() : new InvalidOperationException("The buffer is in write mode"));
    protected MemoryStream S => stream ?? throw Closed();

    /// <summary>Fills <paramref name="into"/> from the cursor, or fails at the end of the data.</summary>
    protected Span<byte> Take(Span<byte> into)
    {
        R.BaseStream.ReadExactly(into);
        return into;
    }

    /// <summary>Everything from the cursor to the end.</summary>
    /// <summary>UTF-8 bytes after their count as an unsigned little-endian 16-bit number.</summary>
    protected void WriteCountedUtf8(string v)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(v);
        Span<byte> count = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        W.Write(count);
        W.Write(bytes);
    }

    protected byte[] Rest() => R.ReadBytes((int)(S.Length - S.Position));

    public byte[] ToBytes()
    {
        W.Flush();
        return S.ToArray();
    }

    public void Flush() => W.Flush();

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
