/*
 * Checks ProtoCodec, which turns script-like tables into protobuf bytes and back by means of
 * descriptors loaded at run time. WellKnown loads the descriptors of Google.Protobuf itself, so
 * generated classes supply the expected bytes, while Scalars builds a small schema whose bytes are
 * written out by hand. Messages are dictionaries with string keys, made by T; repeated fields are
 * lists or tables keyed from 1, and maps are dictionaries with object keys. Each test loads its
 * own codec, so no loaded type carries over. Bad input must end in a ProtoException whose message
 * tells what went wrong.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Networks;

namespace Tideline.Tests.Net;

public sealed class ProtoCodecTests
{
    /// <summary>The descriptor set a script would load: Google.Protobuf's own files, whose generated classes give the reference bytes.</summary>
    internal static byte[] WellKnownSet() => new FileDescriptorSet
    {
        File =
        {
            FileDescriptorProto.Parser.ParseFrom(WrappersReflection.Descriptor.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(TimestampReflection.Descriptor.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData),
        },
    }.ToByteArray();

    /// <summary>
    /// Builds a new codec on each call, so a test can load more into it or make it fail without
    /// touching another.
    /// </summary>
    static ProtoCodec WellKnown()
    {
        var codec = new ProtoCodec();
        codec.Load(WellKnownSet());
        return codec;
    }

    /// <summary>
    /// Builds a message table from name and value pairs. A repeated name throws in ToDictionary, so
    /// a test cannot set a field twice by mistake.
    /// </summary>
    static Dictionary<string, object?> T(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Values are boxed in the type Decode should return, such as float for FloatValue and uint for
    /// UInt32Value. The extremes check the full 64-bit range, and the last two rows hold defaults:
    /// they encode to no bytes at all, yet decode to 0 and "".
    /// </summary>
    public static TheoryData<string, object, IMessage> Wrappers => new()
    {
        { "google.protobuf.DoubleValue", -2.5, new DoubleValue { Value = -2.5 } },
        { "google.protobuf.FloatValue", 1.5f, new FloatValue { Value = 1.5f } },
        { "google.protobuf.Int64Value", long.MinValue, new Int64Value { Value = long.MinValue } },
        { "google.protobuf.UInt64Value", ulong.MaxValue, new UInt64Value { Value = ulong.MaxValue } },
        { "google.protobuf.Int32Value", -5, new Int32Value { Value = -5 } },
        { "google.protobuf.UInt32Value", uint.MaxValue, new UInt32Value { Value = uint.MaxValue } },
        { "google.protobuf.BoolValue", true, new BoolValue { Value = true } },
        { "google.protobuf.StringValue", "潮汐 tide", new StringValue { Value = "潮汐 tide" } },
        { "google.protobuf.BytesValue", new byte[] { 0, 255, 7 }, new BytesValue { Value = ByteString.CopyFrom(0, 255, 7) } },
        { "google.protobuf.Int32Value", 0, new Int32Value() },
        { "google.protobuf.StringValue", "", new StringValue() },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Scalars_encode_to_the_generated_bytes_and_decode_from_them(string type, object value, IMessage generated)
    {
        var codec = WellKnown();
        // Both directions are measured against the generated bytes, not against each other, so an
        // error shared by Encode and Decode cannot cancel out.
        Assert.Equal(generated.ToByteArray(), codec.Encode(type, T(("value", value))));
        Assert.Equal(value, codec.Decode(type, generated.ToByteArray())["value"]);
    }

    [Fact]
    public void A_nested_proto2_message_with_enums_repeated_and_packed_fields_matches_the_generated_bytes()
    {
        // Several values are here for their encoding: the 0 in PublicDependency must survive as a
        // list element, Deprecated = false is written because proto2 tracks presence, and 300 in
        // Path needs two varint bytes, AC 02.
        var generated = new FileDescriptorProto
        {
            Name = "demo.proto",
            Package = "demo",
            Dependency = { "a.proto", "b.proto" },
            PublicDependency = { 1, 0 },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Hello",
                    Field =
                    {
                        new FieldDescriptorProto { Name = "text", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.String },
                        new FieldDescriptorProto { Name = "ids", Number = 2, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Int32, JsonName = "ids" },
                    },
                    Options = new MessageOptions { Deprecated = false },
                },
            },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 300 }, Span = { 1, 2, 3 } } } },
            Syntax = "proto2",
        };
        // The type enum is given once by name and once by number (5 is TYPE_INT32), and both must
        // work. Here public_dependency, field 10, precedes message_type, field 4, whereas the
        // generated code writes in order of field number; equal bytes therefore need the codec to
        // do the same.
        var table = T(
            ("name", "demo.proto"),
            ("package", "demo"),
            ("dependency", new List<object?> { "a.proto", "b.proto" }),
            ("public_dependency", new List<object?> { 1L, 0L }),
            ("message_type", new List<object?>
            {
                T(("name", "Hello"),
                  ("field", new List<object?>
                  {
                      T(("name", "text"), ("number", 1L), ("label", "LABEL_OPTIONAL"), ("type", "TYPE_STRING")),
                      T(("name", "ids"), ("number", 2L), ("label", "LABEL_REPEATED"), ("type", 5L), ("json_name", "ids")),
                  }),
                  ("options", T(("deprecated", false)))),
            }),
            ("source_code_info", T(("location", new List<object?> { T(("path", new List<object?> { 4L, 0L, 2L, 300L }), ("span", new List<object?> { 1L, 2L, 3L })) }))),
            ("syntax", "proto2"));

        var codec = WellKnown();
        Assert.Equal(generated.ToByteArray(), codec.Encode("google.protobuf.FileDescriptorProto", table));

        // The leading dot marks a fully qualified name, the form descriptors use for type
        // references; Decode must accept it as well as the plain name.
        var decoded = codec.Decode(".google.protobuf.FileDescriptorProto", generated.ToByteArray());
        Assert.Equal("demo", decoded["package"]);
        // The elements went in as long and come back as int, the type of the field.
        Assert.Equal(new List<object?> { 1, 0 }, decoded["public_dependency"]);
        Assert.False(decoded.ContainsKey("options"), "an absent field with presence stays absent");
        var hello = (Dictionary<string, object?>)((List<object?>)decoded["message_type"]!)[0]!;
        var ids = (Dictionary<string, object?>)((List<object?>)hello["field"]!)[1]!;
        // The type that was given as 5 comes back as its name, so decoded enums are strings
        // however they were encoded.
        Assert.Equal(("LABEL_REPEATED", "TYPE_INT32"), ((string)ids["label"]!, (string)ids["type"]!));
        var location = (Dictionary<string, object?>)((List<object?>)((Dictionary<string, object?>)decoded["source_code_info"]!)["location"]!)[0]!;
        Assert.Equal(new List<object?> { 4, 0, 2, 300 }, location["path"]);
    }

    [Fact]
    public void Maps_and_oneofs_round_trip_with_generated_code()
    {
        // The six entries cover each kind a Value can hold, including a list and a struct that
        // contain further values.
        var generated = new Struct
        {
            Fields =
            {
                ["name"] = Value.ForString("tide"),
                ["level"] = Value.ForNumber(3),
                ["open"] = Value.ForBool(true),
                ["none"] = Value.ForNull(),
                ["list"] = Value.ForList(Value.ForNumber(1), Value.ForString("two")),
                ["inner"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForNumber(-1) } }),
            },
        };
        // number_value is given as a double, a long and an int, and all three must become doubles.
        // NULL_VALUE is number 0, but as a oneof member it must still be written, or the entry
        // would lose its kind.
        var table = T(("fields", new Dictionary<object, object?>
        {
            ["name"] = T(("string_value", "tide")),
            ["level"] = T(("number_value", 3.0)),
            ["open"] = T(("bool_value", true)),
            ["none"] = T(("null_value", "NULL_VALUE")),
            ["list"] = T(("list_value", T(("values", new List<object?> { T(("number_value", 1L)), T(("string_value", "two")) })))),
            ["inner"] = T(("struct_value", T(("fields", new Dictionary<object, object?> { ["deep"] = T(("number_value", -1)) })))),
        }));

        var codec = WellKnown();
        // Messages are compared here instead of bytes, because map entries have no fixed order on
        // the wire.
        Assert.Equal(generated, Struct.Parser.ParseFrom(codec.Encode("google.protobuf.Struct", table)));

        var fields = (Dictionary<object, object?>)codec.Decode("google.protobuf.Struct", generated.ToByteArray())["fields"]!;
        Assert.Equal(6, fields.Count);
        Assert.Equal("tide", ((Dictionary<string, object?>)fields["name"]!)["string_value"]);
        Assert.Equal("NULL_VALUE", ((Dictionary<string, object?>)fields["none"]!)["null_value"]);
        var level = (Dictionary<string, object?>)fields["level"]!;
        Assert.Equal(3.0, level["number_value"]);
        // Only the member that was set appears in the table. The other members of the oneof are
        // left out and not filled with defaults, so a script can tell which one is present.
        Assert.Single(level);
    }

    /// <summary>A schema of our own for the scalar kinds no generated class covers, checked against the wire format's known bytes.</summary>
    static ProtoCodec Scalars()
    {
        // A proto3 schema, so fields at their default are not written and repeated numbers are
        // packed. The child field refers to its own message type, which the nesting tests need.
        var file = new FileDescriptorProto
        {
            Name = "scalars.proto",
            Package = "test",
            Syntax = "proto3",
            EnumType = { new EnumDescriptorProto { Name = "Color", Value = { new EnumValueDescriptorProto { Name = "RED", Number = 0 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 2 } } } },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Scalars",
                    Field =
                    {
                        Field("s32", 1, FieldDescriptorProto.Types.Type.Sint32),
                        Field("s64", 2, FieldDescriptorProto.Types.Type.Sint64),
                        Field("f32", 3, FieldDescriptorProto.Types.Type.Fixed32),
                        Field("f64", 4, FieldDescriptorProto.Types.Type.Fixed64),
                        Field("sf32", 5, FieldDescriptorProto.Types.Type.Sfixed32),
                        Field("packed", 6, FieldDescriptorProto.Types.Type.Sint32, repeated: true),
                        Field("color", 7, FieldDescriptorProto.Types.Type.Enum, typeName: ".test.Color"),
                        Field("names", 8, FieldDescriptorProto.Types.Type.Message, typeName: ".test.Scalars.NamesEntry", repeated: true),
                        Field("child", 9, FieldDescriptorProto.Types.Type.Message, typeName: ".test.Scalars"),
                    },
                    NestedType =
                    {
                        new DescriptorProto
                        {
                            // A map is a repeated field of such an entry message, with the key as
                            // field 1 and the value as field 2. MapEntry is what makes the codec
                            // treat names as a map and not as a list of messages.
                            Name = "NamesEntry",
                            Field = { Field("key", 1, FieldDescriptorProto.Types.Type.Int32), Field("value", 2, FieldDescriptorProto.Types.Type.String) },
                            Options = new MessageOptions { MapEntry = true },
                        },
                    },
                },
            },
        };
        var codec = new ProtoCodec();
        codec.Load(new FileDescriptorSet { File = { file } }.ToByteArray());
        return codec;
    }

    /// <summary>
    /// Enum and message fields need typeName, written with a leading dot; scalar fields leave it
    /// unset.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional };
        if (typeName is not null) field.TypeName = typeName;
        return field;
    }

    /// <summary>
    /// The first byte is field number * 8 + wire type: field 3 as fixed32 gives 3 * 8 + 5 = 0x1D,
    /// and field 4 as fixed64 gives 4 * 8 + 1 = 0x21. Zigzag maps -1 to 1, 1 to 2 and -2 to 3. RED
    /// is 0, the default, so nothing is written, and decoding the empty bytes still yields RED.
    /// </summary>
    [Theory]
    [InlineData("s32", -1L, "0801")]
    [InlineData("s32", 1L, "0802")]
    [InlineData("s64", -2L, "1003")]
    [InlineData("f32", 1L, "1D01000000")]
    [InlineData("f64", 1L, "210100000000000000")]
    [InlineData("sf32", -1L, "2DFFFFFFFF")]
    [InlineData("color", "BLUE", "3802")]
    [InlineData("color", "RED", "")]
    public void Zigzag_fixed_and_enum_fields_give_the_known_bytes(string field, object value, string hex)
    {
        var codec = Scalars();
        var bytes = codec.Encode("test.Scalars", T((field, value)));
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var decoded = codec.Decode("test.Scalars", bytes)[field]!;
        // Compared as text, because a value given as long may come back as int or uint.
        Assert.Equal(value.ToString(), decoded.ToString());
    }

    [Fact]
    public void Enum_names_may_arrive_as_their_utf8_bytes_as_script_strings_do()
    {
        var codec = Scalars();
        // The bytes must be matched to the enum name before the default check, since RED in this
        // form has to vanish from the output just as the string does.
        Assert.Equal("3802", Convert.ToHexString(codec.Encode("test.Scalars", T(("color", "BLUE"u8.ToArray())))));
        Assert.Equal("", Convert.ToHexString(codec.Encode("test.Scalars", T(("color", "RED"u8.ToArray())))));
    }

    [Fact]
    public void Repeated_scalars_are_packed_and_read_either_way_and_maps_take_integer_keys()
    {
        var codec = Scalars();
        // A script's sequence arrives as a table keyed 1..n.
        var packed = codec.Encode("test.Scalars", T(("packed", new Dictionary<object, object?> { [2L] = -1L, [1L] = 1L, [3L] = 2L })));
        // 32 is field 6 with a length, 03 the length, and 02 01 04 the zigzag forms of 1, -1 and
        // 2. The keys were inserted as 2, 1, 3, so the order comes from the index and not from
        // insertion.
        Assert.Equal("3203020104", Convert.ToHexString(packed));
        // The same field unpacked: the tag 30 (field 6, varint) stands before each of the three
        // elements.
        var unpacked = Convert.FromHexString("300230013004");
        Assert.Equal(new List<object?> { 1, -1, 2 }, codec.Decode("test.Scalars", unpacked)["packed"]);

        var bytes = codec.Encode("test.Scalars", T(("names", new Dictionary<object, object?> { [7L] = "seven", [-1L] = "minus" }), ("child", T(("s32", 3L)))));
        var decoded = codec.Decode("test.Scalars", bytes);
        // Keys went in as long and come back as int, the declared key type. A lookup with a long
        // key would miss, because boxed numbers of different types are not equal.
        Assert.Equal(new Dictionary<object, object?> { [7] = "seven", [-1] = "minus" }, decoded["names"]);
        var child = (Dictionary<string, object?>)decoded["child"]!;
        // Only s32 was set in the child; color and f32 are filled in with their defaults, the enum
        // again by name.
        Assert.Equal((3, "RED", 0U), ((int)child["s32"]!, (string)child["color"]!, (uint)child["f32"]!));
    }

    /// <summary>
    /// Nothing is bent to fit: 2147483648 is one above the int range, -1 is below the unsigned
    /// range, "12" is not parsed and 1.5 is not cut to 1. An unknown field name is an error and is
    /// not skipped.
    /// </summary>
    [Theory]
    [InlineData("s32", 2147483648L, "s32")]
    [InlineData("f32", -1L, "f32")]
    [InlineData("s64", "12", "not an integer")]
    [InlineData("s64", 1.5, "not an integer")]
    [InlineData("color", "GREEN", "no value \"GREEN\"")]
    [InlineData("missing", 1L, "no field \"missing\"")]
    [InlineData("child", 5L, "not a table")]
    public void Values_that_do_not_fit_their_field_fail_with_the_field_named(string field, object value, string expected)
    {
        var error = Assert.Throws<ProtoException>(() => Scalars().Encode("test.Scalars", T((field, value))));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// In 4A020D01, 4A opens child with two bytes, and inside it 0D claims a fixed32 for s32; the
    /// error names the inner field, not child. Only one byte follows that tag where a fixed32 needs
    /// four, so the wire type has to be checked before the value is read, or the message would be
    /// about missing data.
    /// </summary>
    [Theory]
    [InlineData("0D01000000", "test.Scalars.s32")]        // a fixed32 where a varint belongs
    [InlineData("0A0161", "test.Scalars.s32")]            // bytes where a varint belongs
    [InlineData("1801", "test.Scalars.f32")]              // a varint where a fixed32 belongs
    [InlineData("3501000000", "test.Scalars.packed")]     // a fixed32 in a repeated varint field
    [InlineData("4001", "test.Scalars.names")]            // a varint where a map entry belongs
    [InlineData("42030D0100", "test.Scalars.NamesEntry.key")]  // a map key of the wrong wire type
    [InlineData("4A020D01", "test.Scalars.s32")]          // inside a nested message
    public void A_wire_type_that_does_not_match_the_field_fails_with_the_field_named(string hex, string field)
    {
        var error = Assert.Throws<ProtoException>(() => Scalars().Decode("test.Scalars", Convert.FromHexString(hex)));
        Assert.StartsWith($"pb.decode {field}: wire type", error.Message);
    }

    [Fact]
    public void Two_members_of_one_oneof_are_refused()
    {
        // number_value and string_value belong to the same oneof, named kind. The codec reports
        // the conflict and does not pick one of them.
        var error = Assert.Throws<ProtoException>(() => WellKnown().Encode("google.protobuf.Value", T(("number_value", 1.0), ("string_value", "x"))));
        Assert.Contains("oneof kind", error.Message);
    }

    [Fact]
    public void A_table_that_holds_itself_and_bytes_nested_too_deep_fail_instead_of_overflowing()
    {
        var codec = Scalars();
        var loop = T(("s32", 1L));
        // The table is now its own child, so encoding would never reach an end. A stack overflow
        // cannot be caught in .NET and would take the whole test process down, hence the need for
        // a depth limit.
        loop["child"] = loop;
        Assert.Contains("nested deeper", Assert.Throws<ProtoException>(() => codec.Encode("test.Scalars", loop)).Message);

        // 150 nested children: each "child" field (9, length-delimited) holding the next.
        var nested = Array.Empty<byte>();
        // Built from the inside out: the first pass gives 4A 00, the second 4A 02 4A 00, and so
        // on, each pass wrapping what is there in one more child.
        for (int i = 0; i < 150; i++) nested = Tagged(9, nested);
        Assert.Contains("nested deeper", Assert.Throws<ProtoException>(() => codec.Decode("test.Scalars", nested)).Message);
    }

    /// <summary>
    /// Writes one length-delimited field as tag, length and body. Flush must come before ToArray,
    /// because CodedOutputStream holds bytes back in a buffer of its own.
    /// </summary>
    static byte[] Tagged(int field, byte[] body)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(body));
        output.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void Sets_load_incrementally_and_a_bad_load_changes_nothing()
    {
        var codec = new ProtoCodec();
        var wrappers = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(WrappersReflection.Descriptor.SerializedData) } };
        codec.Load(wrappers.ToByteArray());
        // The second set holds only user.proto; the wrappers file it depends on came with the
        // earlier Load, so the codec has to resolve dependencies across calls.
        var user = new FileDescriptorProto
        {
            Name = "user.proto",
            Package = "game",
            Syntax = "proto3",
            Dependency = { "google/protobuf/wrappers.proto" },
            MessageType = { new DescriptorProto { Name = "Nick", Field = { Field("name", 1, FieldDescriptorProto.Types.Type.Message, ".google.protobuf.StringValue") } } },
        };
        codec.Load(new FileDescriptorSet { File = { user } }.ToByteArray());
        var bytes = codec.Encode("game.Nick", T(("name", T(("value", "ok")))));
        Assert.Equal("ok", ((Dictionary<string, object?>)codec.Decode("game.Nick", bytes)["name"]!)["value"]);

        // No loaded file has the name nowhere.proto, so this Load must fail and say which
        // dependency is missing.
        var orphan = new FileDescriptorProto { Name = "orphan.proto", Dependency = { "nowhere.proto" } };
        Assert.Contains("nowhere.proto", Assert.Throws<ProtoException>(() => codec.Load(new FileDescriptorSet { File = { orphan } }.ToByteArray())).Message);
        Assert.Throws<ProtoException>(() => codec.Load(new byte[] { 0xFF, 0xFF }));
        // The table is null here, yet the error is about the type, so the type must be looked up
        // before the table is examined.
        Assert.Contains("unknown message type", Assert.Throws<ProtoException>(() => codec.Encode("game.Missing", null)).Message);
        // After the two failed loads the earlier types must still encode to the same bytes as
        // before.
        Assert.Equal(bytes, codec.Encode("game.Nick", T(("name", T(("value", "ok"))))));
        // 0A 05 announces five bytes for field 1, but only one follows. Truncated input has to
        // surface as a ProtoException too.
        Assert.Throws<ProtoException>(() => codec.Decode("game.Nick", new byte[] { 0x0A, 0x05, 0x01 }));
    }
}
