using System.Buffers.Binary;
using System.Text;
using CoreBase;

/// <summary>Message bodies with little-endian integers and big-endian floating-point numbers; strings and bytes carry no count.</summary>
public class ByteBuffer : BinaryBuffer
{
    public ByteBuffer() : base(null) { }

    /// <summary>Read mode over the array itself; null gives write mode.</summary>
    public ByteBuffer(byte[]? data) : base(data) { }

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); Writer.Write(b); }
    public void WriteInt(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); Writer.Write(b); }
    public void WriteLong(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); Writer.Write(b); }
    public void WriteFloat(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleBigEndian(b, v); Writer.Write(b); }
    public void WriteDouble(double v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleBigEndian(b, v); Writer.Write(b); }
    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v));
    public void WriteBytes(byte[] v) => Writer.Write(v);

    public byte ReadByte() => Reader.ReadByte();
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(stackalloc byte[2]));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(stackalloc byte[4]));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(stackalloc byte[8]));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(stackalloc byte[4]));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(stackalloc byte[8]));

    /// <summary>Every byte from the cursor to the end, as UTF-8.</summary>
    public string ReadString() => Encoding.UTF8.GetString(Rest());

    /// <summary>Every byte from the cursor to the end.</summary>
    public byte[] ReadBytes() => Rest();
}
