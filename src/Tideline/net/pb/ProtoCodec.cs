/*
 * Converts between dictionaries and protobuf wire bytes by walking message descriptors instead of
 * generated classes. Load must come first: it builds the descriptors and indexes them by full name
 * for Find, which Encode and Decode both call. Encoding goes from EncodeMessage through WriteField
 * to WriteValue, and decoding from DecodeMessage to ReadValue; both recurse for nested messages
 * and carry a depth that is checked against MaxDepth. The wire-type and packing helpers are shared
 * by the two directions, so a change to them affects both.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Networks;

/// <summary>
/// Protocol-buffer messages for scripts, driven by descriptor sets loaded at run time, over a neutral
/// value model: a message is a dictionary of field name to value, a repeated field a list, a map field
/// a dictionary, scalars plain values, enums their value name (or number).
/// </summary>
public sealed class ProtoCodec
{
    /// <summary>Deepest nesting encoded or decoded: bounds the recursion on cyclic tables and on hostile bytes.</summary>
    public const int MaxDepth = 100;

    // Loaded files by name, as sent; rebuilt together because a file may depend on one loaded before.
    readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole by Load and never edited in place, so it matches the files in _files.
    /// </summary>
    Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    /// <summary>Adds the files of a serialized descriptor set (a file of a name already loaded replaces it). Nothing changes on failure.</summary>
    public void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(descriptorSet); }
        catch (InvalidProtocolBufferException ex) { throw new ProtoException("pb.load: not a descriptor set: " + ex.Message); }

        // Work is done on a copy, so a set that fails to build leaves the loaded files untouched.
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var file in set.File) files[file.Name] = file;
        IReadOnlyList<FileDescriptor> built;
        // The builder needs each file after the files it imports. A ProtoException from the
        // ordering is not among the types caught below and passes through with its own message.
        try { built = FileDescriptor.BuildFromByteStrings(InDependencyOrder(files).Select(f => f.ToByteString())); }
        catch (Exception ex) when (ex is ArgumentException or DescriptorValidationException or InvalidOperationException)
        {
            throw new ProtoException("pb.load: " + ex.Message);
        }

        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var file in built)
            foreach (var message in file.MessageTypes) Index(message, messages);
        // Everything that can reject the set has run by now, so the new files and the new index
        // take effect together.
        _files.Clear();
        foreach (var (name, file) in files) _files[name] = file;
        _messages = messages;
    }

    /// <summary>
    /// Nested types are entered under their own full names, such as "pkg.Outer.Inner", so a script
    /// can name them directly.
    /// </summary>
    static void Index(MessageDescriptor message, Dictionary<string, MessageDescriptor> into)
    {
        into[message.FullName] = message;
        foreach (var nested in message.NestedTypes) Index(nested, into);
    }

    /// <summary>
    /// A depth-first walk that adds a file only after its imports. If a imports b, visiting a first
    /// marks it as visiting, then visits and adds b, then adds a, giving b, a.
    /// </summary>
    static List<FileDescriptorProto> InDependencyOrder(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: visiting, true: done
        void Visit(FileDescriptorProto file)
        {
            if (state.TryGetValue(file.Name, out bool done))
            {
                // Meeting a file that is still being visited means that its imports lead back to
                // it, so no valid order exists.
                if (!done) throw new ProtoException("pb.load: import cycle through " + file.Name);
                return;
            }
            state[file.Name] = false;
            foreach (var dependency in file.Dependency)
            {
                // Imports are looked up among earlier and newly sent files alike, so a dependency
                // may come from a previous load.
                if (!files.TryGetValue(dependency, out var imported))
                    throw new ProtoException($"pb.load: {file.Name} imports {dependency}, which is not loaded");
                Visit(imported);
            }
            state[file.Name] = true;
            ordered.Add(file);
        }
        foreach (var file in files.Values) Visit(file);
        return ordered;
    }

    /// <summary>The message type by full name, with or without a leading ".".</summary>
    public MessageDescriptor Find(string typeName)
    {
        var name = typeName.StartsWith('.') ? typeName[1..] : typeName;
        return _messages.TryGetValue(name, out var message) ? message : throw new ProtoException($"pb: unknown message type \"{typeName}\"");
    }

    /// <summary>
    /// A null value is treated as an empty table.
    /// </summary>
    public byte[] Encode(string typeName, object? value) => EncodeMessage(Find(typeName), value ?? new Dictionary<string, object?>(), 0);

    public Dictionary<string, object?> Decode(string typeName, byte[] bytes)
    {
        var message = Find(typeName);
        // Malformed or truncated bytes surface as the parser's exception, which is turned into a
        // ProtoException naming the outermost message type.
        try { return DecodeMessage(message, new CodedInputStream(bytes), 0); }
        catch (InvalidProtocolBufferException ex) { throw new ProtoException($"pb.decode {message.FullName}: {ex.Message}"); }
    }

    // ---- Encoding --------------------------------------------------------------

    static byte[] EncodeMessage(MessageDescriptor message, object value, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"pb.encode {message.FullName}: nested deeper than {MaxDepth} (a table that holds itself?)");
        var fields = AsTable(value, message.FullName);
        // Unknown names are refused before anything is written, so a misspelled field raises an
        // error instead of being silently dropped. Keys that are not strings, such as the 1 of a
        // sequence, fail here too.
        foreach (var key in fields.Keys)
            if (key is not string name || message.FindFieldByName(name) is null)
                throw new ProtoException($"pb.encode {message.FullName}: no field \"{key}\"");

        var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        string? oneofSet = null;
        // Fields are written in ascending number, whatever the order of the table's keys.
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            // The non-generic dictionary indexer gives null for a missing key instead of throwing,
            // so absent and null fields are both skipped.
            var fieldValue = fields[field.Name];
            if (fieldValue is null) continue;
            if (field.RealContainingOneof is { } oneof)
            {
                if (oneofSet is not null && message.FindFieldByName(oneofSet)!.RealContainingOneof == oneof)
                    throw new ProtoException($"pb.encode {message.FullName}: \"{oneofSet}\" and \"{field.Name}\" are both set in oneof {oneof.Name}");
                oneofSet = field.Name;
            }
            // Conversion errors know only the value, so the message and field name are added here.
            // A ProtoException, for instance from a nested message, keeps its own text.
            try { WriteField(output, field, fieldValue, depth); }
            catch (ProtoException) { throw; }
            catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException or ArgumentException)
            {
                throw new ProtoException($"pb.encode {message.FullName}.{field.Name}: {ex.Message}");
            }
        }
        // The coded stream buffers its output, so without the flush the array could lack the last
        // bytes.
        output.Flush();
        return buffer.ToArray();
    }

    static void WriteField(CodedOutputStream output, FieldDescriptor field, object value, int depth)
    {
        // Maps are tested first because a map field also counts as repeated: on the wire it is a
        // repeated entry message with the key as field 1 and the value as field 2.
        if (field.IsMap)
        {
            var entry = field.MessageType;
            var keyField = entry.FindFieldByNumber(1);
            var valueField = entry.FindFieldByNumber(2);
            foreach (DictionaryEntry pair in AsTable(value, field.FullName))
            {
                if (pair.Value is null) continue;
                // Each entry is built in its own buffer because its length has to precede its
                // content; WriteBytes adds that length.
                var bytes = new MemoryStream();
                var entryOutput = new CodedOutputStream(bytes);
                // Key and value are written even when they equal their defaults, as the default
                // check applies only to singular fields.
                WriteSingle(entryOutput, keyField, pair.Key, depth);
                WriteSingle(entryOutput, valueField, pair.Value, depth);
                entryOutput.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(bytes.ToArray()));
            }
            return;
        }
        if (field.IsRepeated)
        {
            var items = AsSequence(value, field.FullName);
            if (field.IsPacked && IsPackable(field.FieldType))
            {
                // An empty packed field writes nothing, not even a tag with zero length.
                if (items.Count == 0) return;
                var bytes = new MemoryStream();
                var packed = new CodedOutputStream(bytes);
                // Packed elements carry no tags of their own: one tag and one total length cover
                // the whole run.
                foreach (var item in items) WriteValue(packed, field, item ?? throw new ProtoException($"pb.encode {field.FullName}: a repeated field holds no nil"), depth);
                packed.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(bytes.ToArray()));
                return;
            }
            foreach (var item in items)
            {
                if (item is null) throw new ProtoException($"pb.encode {field.FullName}: a repeated field holds no nil");
                // Outside the packed form each element repeats the field's tag.
                WriteSingle(output, field, item, depth);
            }
            return;
        }
        // Without presence a default value is not written, as generated code does.
        if (!field.HasPresence && IsDefault(field, value)) return;
        WriteSingle(output, field, value, depth);
    }

    /// <summary>
    /// Used for singular fields, unpacked elements and the two halves of a map entry.
    /// </summary>
    static void WriteSingle(CodedOutputStream output, FieldDescriptor field, object value, int depth)
    {
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(output, field, value, depth);
    }

    /// <summary>
    /// Writes the value without a tag, so that packed runs can use it too. Conversion failures
    /// throw and are given the field's name in EncodeMessage.
    /// </summary>
    static void WriteValue(CodedOutputStream output, FieldDescriptor field, object value, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(ToDouble(value)); break;
            // Narrowing may lose precision, and a double beyond the range of float becomes
            // infinity.
            case FieldType.Float: output.WriteFloat((float)ToDouble(value)); break;
            case FieldType.Int64: output.WriteInt64(ToInt64(value)); break;
            case FieldType.SInt64: output.WriteSInt64(ToInt64(value)); break;
            case FieldType.SFixed64: output.WriteSFixed64(ToInt64(value)); break;
            case FieldType.UInt64: output.WriteUInt64(ToUInt64(value)); break;
            case FieldType.Fixed64: output.WriteFixed64(ToUInt64(value)); break;
            // The checked cast turns an out-of-range number into an error instead of wrapping it:
            // 2147483648 is refused for a 32-bit signed field.
            case FieldType.Int32: output.WriteInt32(checked((int)ToInt64(value))); break;
            case FieldType.SInt32: output.WriteSInt32(checked((int)ToInt64(value))); break;
            case FieldType.SFixed32: output.WriteSFixed32(checked((int)ToInt64(value))); break;
            // Unlike the 64-bit unsigned types, negative numbers are refused here: 4294967295 is
            // accepted and -1 overflows.
            case FieldType.UInt32: output.WriteUInt32(checked((uint)ToInt64(value))); break;
            case FieldType.Fixed32: output.WriteFixed32(checked((uint)ToInt64(value))); break;
            // Only a real boolean is accepted; numbers are not read as true or false.
            case FieldType.Bool: output.WriteBool(value is bool b ? b : throw Mismatch(field, value, "a boolean")); break;
            case FieldType.String:
                // Script strings may arrive as their bytes.
                if (value is byte[] utf8) output.WriteBytes(ByteString.CopyFrom(utf8));
                else output.WriteString(value as string ?? throw Mismatch(field, value, "a string"));
                break;
            case FieldType.Bytes:
                output.WriteBytes(value switch
                {
                    byte[] bytes => ByteString.CopyFrom(bytes),
                    string text => ByteString.CopyFromUtf8(text),
                    _ => throw Mismatch(field, value, "bytes"),
                });
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(field, value)); break;
            // The nested message is encoded completely first because its length goes before its
            // bytes. The depth grows by one here, which is what makes the limit in EncodeMessage
            // work.
            case FieldType.Message: output.WriteBytes(ByteString.CopyFrom(EncodeMessage(field.MessageType, value, depth + 1))); break;
            default: throw new ProtoException($"pb.encode {field.FullName}: {field.FieldType} fields are not supported");
        }
    }

    /// <summary>
    /// Accepts a value name, as text or UTF-8 bytes, or a number. An unknown name is an error,
    /// whereas a number only has to fit in an int and need not be declared in the enum.
    /// </summary>
    static int EnumNumber(FieldDescriptor field, object value)
    {
        if (value is byte[] utf8) value = Encoding.UTF8.GetString(utf8);
        if (value is string name)
            return field.EnumType.FindValueByName(name)?.Number ?? throw new ProtoException($"pb.encode {field.FullName}: {field.EnumType.FullName} has no value \"{name}\"");
        return checked((int)ToInt64(value));
    }

    /// <summary>
    /// Consulted only for singular fields without presence. A value of the wrong type mostly counts
    /// as not default, so it goes on to WriteValue, which reports the mismatch.
    /// </summary>
    static bool IsDefault(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Message => false,
        FieldType.String => value is string { Length: 0 } || value is byte[] { Length: 0 },
        FieldType.Bytes => value is byte[] { Length: 0 } || value is string { Length: 0 },
        FieldType.Bool => value is false,
        FieldType.Enum => value is string or byte[] ? EnumNumber(field, value) == 0 : IsZero(value),
        _ => IsZero(value),
    };

    /// <summary>
    /// Negative zero is not treated as the default, so -0.0 is written and keeps its sign while 0.0
    /// is omitted.
    /// </summary>
    static bool IsZero(object value) => value switch
    {
        double d => d == 0 && !double.IsNegative(d),
        float f => f == 0 && !float.IsNegative(f),
        IConvertible c when value is not string and not bool => c.ToDecimal(CultureInfo.InvariantCulture) == 0,
        _ => false,
    };

    /// <summary>
    /// Length-delimited values and groups cannot be packed; numbers, booleans and enums can.
    /// Decoding uses the same test to recognize packed input.
    /// </summary>
    static bool IsPackable(FieldType type) => type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The remaining types, which are the plain and zigzag integers, booleans and enums, are
    /// varints.
    /// </summary>
    static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Booleans and strings are refused before the IConvertible case, since both implement it and
    /// would otherwise be converted: true would become 1 and "1.5" could be parsed.
    /// </summary>
    static double ToDouble(object value) => value switch
    {
        double d => d,
        float f => f,
        bool or string => throw new InvalidCastException($"{Describe(value)} is not a number"),
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"{Describe(value)} is not a number"),
    };

    /// <summary>
    /// Floating-point values go through Integral because the general conversion would round: 3.0
    /// gives 3, but 3.5 is refused instead of becoming 4. An unsigned value above the signed range
    /// overflows.
    /// </summary>
    static long ToInt64(object value) => value switch
    {
        long l => l,
        int i => i,
        ulong u => checked((long)u),
        double d => Integral(d),
        float f => Integral(f),
        bool or string => throw new InvalidCastException($"{Describe(value)} is not an integer"),
        IConvertible c => c.ToInt64(CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"{Describe(value)} is not an integer"),
    };

    /// <summary>Unsigned 64-bit values above the signed range arrive from scripts as negative integers.</summary>
    static ulong ToUInt64(object value) => value is ulong u ? u : unchecked((ulong)ToInt64(value));

    /// <summary>
    /// The upper bound is 2^63 and is exclusive, because long.MaxValue has no exact double and
    /// would round up to it. NaN fails the comparison with its own floor, and the infinities fail
    /// the range test.
    /// </summary>
    static long Integral(double d) =>
        d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758e18 ? (long)d : throw new InvalidCastException($"{d.ToString(CultureInfo.InvariantCulture)} is not an integer");

    /// <summary>
    /// An empty list is accepted as an empty table, as it has no elements that would need names.
    /// </summary>
    static IDictionary AsTable(object value, string what) => value switch
    {
        IDictionary table => table,
        IList { Count: 0 } => new Hashtable(),
        _ => throw new ProtoException($"pb.encode {what}: {Describe(value)} is not a table"),
    };

    /// <summary>A list, or a table keyed 1..n in order, which is how scripts write sequences.</summary>
    static IList AsSequence(object value, string what)
    {
        switch (value)
        {
            case IList list: return list;
            case IDictionary table:
                // The array is as long as the table has entries, so a gap pushes some key out of
                // range: keys 1 and 3 give length 2, and 3 is refused.
                var items = new object?[table.Count];
                foreach (DictionaryEntry pair in table)
                {
                    // String keys map to 0, which the range check below refuses.
                    long index = pair.Key is IConvertible c and not string ? c.ToInt64(CultureInfo.InvariantCulture) : 0;
                    if (index < 1 || index > items.Length) throw new ProtoException($"pb.encode {what}: a repeated field needs a sequence keyed 1..n");
                    // Elements are placed by key, so the dictionary's enumeration order does not
                    // matter.
                    items[index - 1] = pair.Value;
                }
                return items;
            default:
                throw new ProtoException($"pb.encode {what}: {Describe(value)} is not a sequence");
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    static ProtoException Mismatch(FieldDescriptor field, object value, string expected) =>
        new($"pb.encode {field.FullName}: expected {expected}, got {Describe(value)}");

    /// <summary>
    /// Strings are quoted so that an empty one remains visible in the error text; other values show
    /// their type name too.
    /// </summary>
    static string Describe(object value) => value switch
    {
        string s => $"the string \"{s}\"",
        _ => $"{value.GetType().Name} {Convert.ToString(value, CultureInfo.InvariantCulture)}",
    };

    // ---- Decoding --------------------------------------------------------------

    static Dictionary<string, object?> DecodeMessage(MessageDescriptor message, CodedInputStream input, int depth)
    {
        // The limit stops deeply nested input before the recursion can exhaust the stack.
        if (depth > MaxDepth) throw new ProtoException($"pb.decode {message.FullName}: nested deeper than {MaxDepth}");
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the message.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // Fields that the descriptor does not know are skipped, so messages from a newer
            // schema still decode. Group fields are skipped as well, and their content is lost.
            if (field is null || field.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            var wireType = WireFormat.GetTagWireType(tag);
            // Must run before any value is read, since ReadValue chooses its read from the field's
            // type alone.
            CheckWireType(field, wireType);
            if (field.IsMap)
            {
                // Entries of a map arrive one at a time, so the dictionary is created at the first
                // one and reused; a later entry with the same key replaces the earlier.
                var map = (Dictionary<object, object?>)(result.TryGetValue(field.Name, out var m) && m is not null ? m : result[field.Name] = new Dictionary<object, object?>());
                var (key, value) = ReadMapEntry(field.MessageType, input, depth);
                map[key] = value;
            }
            else if (field.IsRepeated)
            {
                var list = (List<object?>)(result.TryGetValue(field.Name, out var l) && l is not null ? l : result[field.Name] = new List<object?>());
                // The packed form is recognized by its wire type and not by the declared option,
                // so both forms are accepted. They may even alternate within one message, as the
                // elements go into the same list.
                if (wireType == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = input.ReadBytes().CreateCodedInput();
                    while (!packed.IsAtEnd) list.Add(ReadValue(packed, field, depth));
                }
                else list.Add(ReadValue(input, field, depth));
            }
            else
            {
                // Only one member of a oneof may remain, so the one read last removes the others.
                if (field.RealContainingOneof is { } oneof)
                    foreach (var other in oneof.Fields) result.Remove(other.Name);
                result[field.Name] = ReadValue(input, field, depth);
            }
        }
        // Without presence an absent field reads as its default, as in generated code.
        foreach (var field in message.Fields.InFieldNumberOrder())
            if (!field.IsRepeated && !field.HasPresence && !result.ContainsKey(field.Name))
                result[field.Name] = DefaultOf(field);
        // Absent repeated fields, maps and fields with presence have no key in the result, which
        // lets a caller tell unset from default.
        return result;
    }

    static (object Key, object? Value) ReadMapEntry(MessageDescriptor entry, CodedInputStream input, int depth)
    {
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        // Null marks a half that has not been seen, because the wire format lets either be left
        // out.
        object? key = null, value = null;
        // Reading from a slice of the entry's own length keeps the loop from running into the next
        // field of the outer message.
        var entryInput = input.ReadBytes().CreateCodedInput();
        uint tag;
        while ((tag = entryInput.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1:
                    CheckWireType(keyField, WireFormat.GetTagWireType(tag));
                    key = ReadValue(entryInput, keyField, depth);
                    break;
                case 2:
                    CheckWireType(valueField, WireFormat.GetTagWireType(tag));
                    value = ReadValue(entryInput, valueField, depth);
                    break;
                default: entryInput.SkipLastField(); break;
            }
        }
        // A missing half takes its type's default: an entry of a string-to-int32 map with only key
        // "a" gives 0. A message type has no default value, so an empty dictionary stands for it.
        return (key ?? DefaultOf(keyField)!, value ?? DefaultOf(valueField) ?? new Dictionary<string, object?>());
    }

    /// <summary>
    /// Reads one value whose tag, if any, is already consumed, and returns it in the CLR type of
    /// the field. Only a nested message increases the depth.
    /// </summary>
    static object? ReadValue(CodedInputStream input, FieldDescriptor field, int depth) => field.FieldType switch
    {
        FieldType.Double => input.ReadDouble(),
        FieldType.Float => input.ReadFloat(),
        FieldType.Int64 => input.ReadInt64(),
        FieldType.SInt64 => input.ReadSInt64(),
        FieldType.SFixed64 => input.ReadSFixed64(),
        FieldType.UInt64 => input.ReadUInt64(),
        FieldType.Fixed64 => input.ReadFixed64(),
        FieldType.Int32 => input.ReadInt32(),
        FieldType.SInt32 => input.ReadSInt32(),
        FieldType.SFixed32 => input.ReadSFixed32(),
        FieldType.UInt32 => input.ReadUInt32(),
        FieldType.Fixed32 => input.ReadFixed32(),
        FieldType.Bool => input.ReadBool(),
        FieldType.String => input.ReadString(),
        FieldType.Bytes => input.ReadBytes().ToByteArray(),
        FieldType.Enum => EnumValue(field, input.ReadEnum()),
        FieldType.Message => DecodeMessage(field.MessageType, input.ReadBytes().CreateCodedInput(), depth + 1),
        _ => throw new ProtoException($"pb.decode {field.FullName}: {field.FieldType} fields are not supported"),
    };

    /// <summary>
    /// The tag's wire type must be the field's own (or, for a repeated scalar, the packed form): read as another
    /// type, the bytes would give a wrong value and the rest of the message would be read out of step.
    /// </summary>
    static void CheckWireType(FieldDescriptor field, WireFormat.WireType wireType)
    {
        var expected = field.IsMap ? WireFormat.WireType.LengthDelimited : WireTypeOf(field.FieldType);
        if (wireType == expected) return;
        // A repeated int32 may therefore arrive as varints or as one length-delimited run, while a
        // singular int32 sent length-delimited is refused.
        if (wireType == WireFormat.WireType.LengthDelimited && field.IsRepeated && !field.IsMap && IsPackable(field.FieldType)) return;
        throw new ProtoException($"pb.decode {field.FullName}: wire type {wireType} does not match the field's type {field.FieldType}");
    }

    /// <summary>
    /// A number without a declared name is returned as an int, so it is not lost; EnumNumber
    /// accepts both forms when the value is encoded again.
    /// </summary>
    static object EnumValue(FieldDescriptor field, int number) => (object?)field.EnumType.FindValueByNumber(number)?.Name ?? number;

    /// <summary>
    /// Each default has the same CLR type that ReadValue gives for the field, so callers see one
    /// type whether or not the field was sent. Message types give null.
    /// </summary>
    static object? DefaultOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Double => 0.0,
        FieldType.Float => 0f,
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => 0L,
        FieldType.UInt64 or FieldType.Fixed64 => 0UL,
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => 0,
        FieldType.UInt32 or FieldType.Fixed32 => 0U,
        FieldType.Bool => false,
        FieldType.String => "",
        FieldType.Bytes => Array.Empty<byte>(),
        FieldType.Enum => EnumValue(field, 0),
        _ => null,
    };
}

/// <summary>A descriptor set, type name or value that the codec cannot use; the message says which and why.</summary>
public sealed class ProtoException(string message) : Exception(message);
