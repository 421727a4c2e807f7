/*
 * Pins the wire format of ConvertByteBuffer, the global ByteBuffer and CoreBase.ByteBuffer, and
 * the byte-order helpers Converter and ByteUtils. One theory does most of the work: the first word
 * of a case name picks the buffer class, the full name picks the write and read calls, and the hex
 * string is the wire they must produce. The Write helpers return the value that the matching Read
 * helper has to give back, so a new case needs an entry in Cases and an arm in both helpers. The
 * facts after it cover what a round trip cannot show, such as differing count orders, short data,
 * shared arrays, and buffers that are closed or in the wrong mode.
 */
using CoreBase;
using Keelwork;
using GlobalByteBuffer = global::ByteBuffer;

namespace Tideline.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>Each case writes one value, checks the bytes on the wire, reads them back and compares.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "convert byte", "AB" },
        { "convert short", "FFFE" },
        { "convert int", "00000001" },
        { "convert long", "FFFFFFFFFFFFFFFE" },
        { "convert float", "3F800000" },
        { "convert double", "C000000000000000" },
        { "convert empty string", "0000" },
        { "convert 257-byte string", "0101" + string.Concat(Enumerable.Repeat("61", 257)) },
        { "convert bytes", "0102" },
        { "convert lua buffer", "010203" },
        { "global byte", "7F" },
        { "global short", "3412" },
        { "global int", "01000000" },
        { "global long", "0100000000000080" },
        { "global float", "3F800000" },
        { "global double", "3FF0000000000000" },
        { "global string", "E6BDAE61" },
        { "global bytes", "0A0B" },
        { "core short", "1234" },
        { "core int", "FEFFFFFF" },
        { "core long", "0200000000000000" },
        { "core float", "BF800000" },
        { "core double", "4000000000000000" },
        { "core string", "0300616263" },
        { "core bytes", "020000000102" },
        { "core pinned bytes", "0506" },
    };

    /// <summary>
    /// The hex comparison is what fixes the format: a write and a read that were wrong in the same
    /// way would still pass the round trip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_the_fixed_bytes_and_reads_the_value_back(string name, string hex)
    {
        // Both values are boxed, so the numeric type counts as well as the number. A boxed int
        // 0x1234 does not equal a boxed ushort 0x1234, which is why the Write helpers cast what
        // they return.
        object? read;
        object? expected;
        byte[] wire;
        switch (name.Split(' ')[0])
        {
            case "convert":
            {
                // A buffer made without arguments is in write mode, and one made over an array is
                // in read mode, so each case needs two instances.
                var w = new ConvertByteBuffer();
                expected = WriteConvert(w, name);
                wire = w.ToBytes();
                read = ReadConvert(new ConvertByteBuffer(wire), name, wire.Length);
                break;
            }
            case "global":
            {
                var w = new GlobalByteBuffer();
                expected = WriteGlobal(w, name);
                wire = w.ToBytes();
                read = ReadGlobal(new GlobalByteBuffer(wire), name);
                break;
            }
            // Takes the "core" cases, and also any case whose first word is misspelt.
            default:
            {
                var w = new CoreBase.ByteBuffer();
                expected = WriteCore(w, name);
                wire = w.ToBytes();
                read = ReadCore(new CoreBase.ByteBuffer(wire), name, wire.Length);
                break;
            }
        }
        Assert.Equal(hex, Convert.ToHexString(wire));
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Numbers go out big-endian here: short -2 becomes FFFE and int 1 becomes 00000001. Raw bytes
    /// carry no count, so reading them back needs the length from outside.
    /// </summary>
    static object WriteConvert(ConvertByteBuffer b, string name)
    {
        switch (name)
        {
            case "convert byte": b.WriteByte(0xAB); return (byte)0xAB;
            case "convert short": b.WriteShort(-2); return (short)-2;
            case "convert int": b.WriteInt(1); return 1;
            case "convert long": b.WriteLong(-2); return -2L;
            case "convert float": b.WriteFloat(1f); return 1f;
            case "convert double": b.WriteDouble(-2.0); return -2.0;
            case "convert empty string": b.WriteString(""); return "";
            // 257 is 0x0101, the same two bytes in either order. The string therefore survives a
            // round trip although the count is written and read in opposite orders; a length such
            // as 3 would not.
            case "convert 257-byte string": b.WriteString(new string('a', 257)); return new string('a', 257);
            case "convert bytes": b.WriteBytes(new byte[] { 1, 2 }); return new byte[] { 1, 2 };
            // The second constructor argument is 1, yet the expected wire is 010203, so it does
            // not limit what WriteBuffer puts out.
            default: b.WriteBuffer(new LuaByteBuffer(new byte[] { 1, 2, 3 }, 1)); return new byte[] { 1, 2, 3 };
        }
    }

    /// <summary>
    /// The string and array arms leave the switch without a common numeric type, so each arm is
    /// boxed as its own type. With numeric arms alone, the results would all be converted to
    /// double.
    /// </summary>
    static object ReadConvert(ConvertByteBuffer b, string name, int length) => name switch
    {
        "convert byte" => b.ReadByte(),
        "convert short" => b.ReadShort(),
        "convert int" => b.ReadInt(),
        "convert long" => b.ReadLong(),
        "convert float" => b.ReadFloat(),
        "convert double" => b.ReadDouble(),
        "convert empty string" or "convert 257-byte string" => b.ReadString(),
        "convert bytes" => b.ReadBytes(length),
        _ => b.ReadBuffer(length).buffer,
    };

    /// <summary>
    /// Integers are little-endian here but float and double are big-endian: int 1 gives 01000000,
    /// while 1f gives 3F800000.
    /// </summary>
    static object WriteGlobal(GlobalByteBuffer b, string name)
    {
        switch (name)
        {
            case "global byte": b.WriteByte(0x7F); return (byte)0x7F;
            case "global short": b.WriteShort(0x1234); return (ushort)0x1234;
            case "global int": b.WriteInt(1); return 1;
            // The value is 0x8000000000000001, so the first and last wire bytes differ (01 and 80)
            // and a reversed order would show.
            case "global long": b.WriteLong(long.MinValue + 1); return long.MinValue + 1;
            case "global float": b.WriteFloat(1f); return 1f;
            case "global double": b.WriteDouble(1.0); return 1.0;
            // The first character takes three UTF-8 bytes, E6BDAE, and 'a' adds 61. No count is
            // written, so ReadString takes everything that is left.
            case "global string": b.WriteString("潮a"); return "潮a";
            default: b.WriteBytes(new byte[] { 10, 11 }); return new byte[] { 10, 11 };
        }
    }

    static object ReadGlobal(GlobalByteBuffer b, string name) => name switch
    {
        "global byte" => b.ReadByte(),
        "global short" => b.ReadShort(),
        "global int" => b.ReadInt(),
        "global long" => b.ReadLong(),
        "global float" => b.ReadFloat(),
        "global double" => b.ReadDouble(),
        "global string" => b.ReadString(),
        _ => b.ReadBytes(),
    };

    /// <summary>
    /// Mixed orders again: short, float and double are big-endian, int and long little-endian. A
    /// string has a two-byte little-endian count (0300 for "abc"), WriteBytes a four-byte one
    /// (02000000), and WriteBytes2 none.
    /// </summary>
    static object WriteCore(CoreBase.ByteBuffer b, string name)
    {
        switch (name)
        {
            case "core short": b.WriteShort(0x1234); return (ushort)0x1234;
            case "core int": b.WriteInt(-2); return -2;
            case "core long": b.WriteLong(2); return 2L;
            case "core float": b.WriteFloat(-1f); return -1f;
            case "core double": b.WriteDouble(2.0); return 2.0;
            case "core string": b.WriteString("abc"); return "abc";
            case "core bytes": b.WriteBytes(new byte[] { 1, 2 }); return new byte[] { 1, 2 };
            default: b.WriteBytes2(new byte[] { 5, 6 }); return new byte[] { 5, 6 };
        }
    }

    static object ReadCore(CoreBase.ByteBuffer b, string name, int length)
    {
        switch (name)
        {
            // ReadShort2 is the read that matches the big-endian 1234 on the wire.
            case "core short": return b.ReadShort2();
            case "core int": return b.ReadInt();
            case "core long": return b.ReadLong();
            case "core float": return b.ReadFloat();
            case "core double": return b.ReadDouble();
            case "core string": return b.ReadString();
            // ReadBuffer consumes the four-byte count that WriteBytes put in front, so only the
            // payload is compared.
            case "core bytes": return b.ReadBuffer().buffer;
            default:
                // The array is taken before Close and compared after it, so it has to stay usable
                // once the buffer is closed.
                var copy = new LuaByteBuffer(b.ReadBytes2(length), length).buffer;
                b.Close();
                return copy;
        }
    }

    /// <summary>
    /// The two string methods do not mirror each other: "abc" is written with the count 0300, but
    /// ReadString accepts it only as 0003.
    /// </summary>
    [Fact]
    public void Convert_string_count_is_written_little_endian_and_read_big_endian()
    {
        var w = new ConvertByteBuffer();
        w.WriteString("abc");
        var written = w.ToBytes();
        Assert.Equal("0300616263", Convert.ToHexString(written));
        Assert.Equal("abc", new ConvertByteBuffer(Convert.FromHexString("0003616263")).ReadString());
        // Read back as 0x0300 = 768 bytes, which are not there.
        Assert.Throws<EndOfStreamException>(() => new ConvertByteBuffer(written).ReadString());
        // As a big-endian count, 8000 has its top bit set, which is negative in a signed 16-bit
        // number. It is reported as invalid data, not as a missing end like the merely oversized
        // count above.
        Assert.Throws<InvalidDataException>(() => new ConvertByteBuffer(Convert.FromHexString("8000")).ReadString());
    }

    [Fact]
    public void Reads_of_the_rest_and_short_reads_stop_at_the_end_of_the_data()
    {
        var global = new GlobalByteBuffer(Convert.FromHexString("01000000616263"));
        Assert.Equal(1, global.ReadInt());
        Assert.Equal("abc", global.ReadString());

        var convert = new ConvertByteBuffer(new byte[] { 1, 2, 3 });
        // Asking for 10 bytes when 3 are left returns the 3 instead of throwing. The fixed-size
        // reads below throw in the same position.
        Assert.Equal(new byte[] { 1, 2, 3 }, convert.ReadBytes(10));
        Assert.Throws<EndOfStreamException>(() => convert.ReadByte());
        Assert.Throws<EndOfStreamException>(() => new ConvertByteBuffer(new byte[3]).ReadInt());
        // The count says 9 and one byte follows, so a counted read throws where the uncounted one
        // above returns less.
        Assert.Throws<EndOfStreamException>(() => new CoreBase.ByteBuffer(new byte[] { 9, 0, 0, 0, 1 }).ReadBytes());
    }

    [Fact]
    public void A_read_mode_buffer_sees_later_changes_to_its_array()
    {
        var data = new byte[4];
        var reader = new ConvertByteBuffer(data);
        // The reader keeps the caller's array and does not copy it. Index 3 is the lowest byte of
        // a big-endian int, so the value read is 7.
        data[3] = 7;
        Assert.Equal(7, reader.ReadInt());
    }

    [Fact]
    public void Wrong_mode_and_closed_buffers_fail_clearly()
    {
        var reading = new ConvertByteBuffer(new byte[4]);
        Assert.Throws<InvalidOperationException>(() => reading.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => reading.ToBytes());
        var writing = new GlobalByteBuffer();
        Assert.Throws<InvalidOperationException>(() => writing.ReadInt());
        writing.Close();
        Assert.Throws<ObjectDisposedException>(() => writing.WriteInt(1));
        // This buffer is both closed and in write mode; being closed is reported first, as
        // ObjectDisposedException.
        Assert.Throws<ObjectDisposedException>(() => writing.ReadBytes());
        var core = new CoreBase.ByteBuffer(new byte[] { 1, 2 });
        Assert.Equal(2u, core.GetLength());
        core.Close();
        Assert.Throws<ObjectDisposedException>(() => core.GetLength());
    }

    [Fact]
    public void A_lua_buffer_over_a_stream_takes_its_array_and_its_length()
    {
        var stream = new MemoryStream();
        stream.Write(new byte[] { 1, 2, 3 });
        // The implicit conversion takes the stream's backing array, which can be longer than the
        // data, so the 3 valid bytes are known only through Length.
        LuaByteBuffer buffer = stream;
        Assert.Same(stream.GetBuffer(), buffer.buffer);
        Assert.Equal(3, buffer.Length);
    }

    [Theory]
    [InlineData(0x11223344)]
    [InlineData(-2)]
    public void Converter_swaps_on_this_machine_as_the_byte_orders_say(int value)
    {
        // The expectations below hold only on a little-endian machine, where GetBigEndian has to
        // swap (0x11223344 becomes 0x44332211) and GetLittleEndian returns its input.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value), Converter.GetBigEndian(value));
        Assert.Equal(value, Converter.GetLittleEndian(value));
        Assert.Equal(value, Converter.swapByteOrder(Converter.swapByteOrder(value)));
        Assert.Equal(BitConverter.GetBytes(1.5).Reverse(), BitConverter.GetBytes(Converter.GetBigEndian(1.5)));
        Assert.Equal(BitConverter.GetBytes(1.5f).Reverse(), BitConverter.GetBytes(Converter.GetBigEndian(1.5f)));
        Assert.Equal((ushort)0x3412, ByteUtils.ConvetShort(0x1234));
    }
}
