using System.Buffers.Binary;
using System.Text;

namespace CoreBase;

/// <summary>
/// Message bodies for the game server: numbers big-endian. The string count is written little-endian
/// and read big-endian, as the server's format has it.
/// </summary>
public class ConvertByteBuffer : BinaryBuffer
{
    public ConvertByteBuffer() : base(null) { }

    /// <summary>Read mode over the array itself; null gives write mode.</summary>
    public ConvertByteBuffer(byte[]? data) : base(data) { }

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(short v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16BigEndian(b, v); Writer.Write(b); }
    public void WriteInt(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); Writer.Write(b); }
    public void WriteLong(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64BigEndian(b, v); Writer.Write(b); }
    public void WriteFloat(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleBigEndian(b, v); Writer.Write(b); }
    public void WriteDouble(double v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleBigEndian(b, v); Writer.Write(b); }

    public void WriteString(string v) => WriteCountedUtf8(v);

    public void WriteBytes(byte[] v) => Writer.Write(v);

    /// <summary>The whole array of the buffer; its length is not used.</summary>
    public void WriteBuffer(LuaByteBuffer strBuffer) => Writer.Write(strBuffer.buffer);

    public byte ReadByte() => Reader.ReadByte();
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(stackalloc byte[2]));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(stackalloc byte[4]));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(stackalloc byte[8]));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(stackalloc byte[4]));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(stackalloc byte[8]));

    public string ReadString()
    {
        short count = ReadShort();
        if (count < 0) throw new InvalidDataException($"ReadString: negative byte count {count}");
        return Encoding.UTF8.GetString(Take(new byte[count]));
    }

    /// <summary>The next <paramref name="len"/> bytes, fewer at the end of the data.</summary>
    public byte[] ReadBytes(int len) => Reader.ReadBytes(len);

    public LuaByteBuffer ReadBuffer(int len) => new(ReadBytes(len));
}
