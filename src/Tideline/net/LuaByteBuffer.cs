using System.Runtime.InteropServices;

namespace CoreBase;

/// <summary>A byte array and a length, handed to scripts as one value.</summary>
public struct LuaByteBuffer
{
    public byte[] buffer;

    public int Length { get; set; }

    public LuaByteBuffer(byte[] bytes) : this(bytes, bytes.Length) { }

    public LuaByteBuffer(byte[] bytes, int length)
    {
        buffer = bytes;
        Length = length;
    }

    /// <summary>A copy of <paramref name="length"/> bytes at an unmanaged address.</summary>
    public LuaByteBuffer(IntPtr source, int length)
    {
        buffer = new byte[length];
        Marshal.Copy(source, buffer, 0, length);
        Length = length;
    }

    /// <summary>The stream's whole underlying array (not copied) with the stream's length.</summary>
    public LuaByteBuffer(MemoryStream stream)
    {
        buffer = stream.GetBuffer();
        Length = (int)stream.Length;
    }

    public static implicit operator LuaByteBuffer(MemoryStream stream) => new(stream);
}
