using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace CoreBase;

/// <summary>
/// A third buffer format: little-endian integers, big-endian shorts on write and floating-point numbers,
/// counted strings (2-byte count) and counted byte blocks (4-byte count).
/// </summary>
public class ByteBuffer : BinaryBuffer
{
    GCHandle gcHandle;

    public ByteBuffer() : base(null) { }

    /// <summary>Read mode over the array itself; null gives write mode.</summary>
    public ByteBuffer(byte[]? data) : base(data) { }

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(ushort v) => Writer.Write(ByteUtils.Convet2Bytes(v));
    public void WriteInt(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); Writer.Write(b); }
    public void WriteLong(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); Writer.Write(b); }
    public void WriteFloat(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleBigEndian(b, v); Writer.Write(b); }
    public void WriteDouble(double v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleBigEndian(b, v); Writer.Write(b); }

    public void WriteString(string v) => WriteCountedUtf8(v);

    public void WriteBytes(byte[] v)
    {
        WriteInt(v.Length);
        Writer.Write(v);
    }

    /// <summary>The bytes alone, without a count.</summary>
    public void WriteBytes2(byte[] v) => Writer.Write(v);

    public byte ReadByte() => Reader.ReadByte();
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(stackalloc byte[2]));
    public ushort ReadShort2() => ByteUtils.ConvetShort(ReadShort());
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(stackalloc byte[4]));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(stackalloc byte[8]));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(stackalloc byte[4]));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(stackalloc byte[8]));

    public string ReadString() => Encoding.UTF8.GetString(Take(new byte[ReadShort()]));

    public byte[] ReadBytes()
    {
        int count = ReadInt();
        if (count < 0) throw new InvalidDataException($"ReadBytes: negative byte count {count}");
        return Take(new byte[count]).ToArray();
    }

    public string ReadBuffString(int len) => Encoding.UTF8.GetString(Take(new byte[len]));

    /// <summary>Reads <paramref name="len"/> bytes and pins them until the next call, <see cref="FreeGcHandle"/> or <see cref="Close"/>.</summary>
    public IntPtr ReadBytes2(int len)
    {
        FreeGcHandle();
        var bytes = new byte[len];
        Take(bytes);
        gcHandle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        return gcHandle.AddrOfPinnedObject();
    }

    public LuaByteBuffer ReadBuffer() => new(ReadBytes());

    public uint GetLength() => (uint)Data.Length;

    public void FreeGcHandle()
    {
        if (gcHandle.IsAllocated) gcHandle.Free();
    }

    public override void Close()
    {
        FreeGcHandle();
        base.Close();
    }
}

public static class ByteUtils
{
    /// <summary>The value with its two bytes swapped.</summary>
    public static ushort ConvetShort(ushort v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>Two bytes, high byte first.</summary>
    public static byte[] Convet2Bytes(ushort v) => new[] { (byte)(v >> 8), (byte)v };
}
