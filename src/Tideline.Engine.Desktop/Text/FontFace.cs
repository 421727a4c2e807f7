/*
 * Works out which Unicode code points a font file covers and answers lookups against the result.
 * Load reads the whole file and hands its bytes to ReadCoverage, which checks the signature, finds
 * the character map, picks one Unicode subtable and decodes it by format. Merge then turns the
 * decoded pieces into the sorted ranges that HasGlyph searches. Parsing happens once, at load, so
 * a lookup never touches the file's bytes.
 */
using System.Buffers.Binary;

namespace Tideline.Engine.Desktop;

/// <summary>
/// One font file held in memory, with the code points its character map covers. The map is read
/// here because the rasteriser draws nothing (or its .notdef box) for a missing glyph without
/// saying so, so the face that really has a glyph must be chosen before it is asked to draw it.
/// </summary>
internal sealed class FontFace
{
    /// <summary>
    /// Sorted, with a gap between neighbours and both ends inclusive, as Merge leaves them; the
    /// binary search in HasGlyph relies on that order.
    /// </summary>
    readonly (int First, int Last)[] _ranges;

    FontFace(string path, byte[] data, (int, int)[] ranges)
    {
        Path = path;
        Data = data;
        _ranges = ranges;
    }

    public string Path { get; }
    public byte[] Data { get; }

    public bool HasGlyph(int codePoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (first, last) = _ranges[mid];
            if (codePoint < first) hi = mid - 1;
            else if (codePoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads a TrueType or OpenType file; throws <see cref="InvalidDataException"/> for anything the rasteriser cannot use.</summary>
    public static FontFace Load(string path)
    {
        var data = File.ReadAllBytes(path);
        return new FontFace(path, data, ReadCoverage(data));
    }

    /// <summary>
    /// FontLibrary logs the exception's message after "cannot be used:", so each message here reads
    /// as the rest of that sentence.
    /// </summary>
    internal static (int First, int Last)[] ReadCoverage(byte[] data)
    {
        // The readers below make no length checks of their own: a slice past the end or an offset
        // too big for an int throws, and the catch turns either into InvalidDataException.
        try
        {
            var font = data.AsSpan();
            uint version = U32(font, 0);
            if (version == Tag("ttcf"))
                throw new InvalidDataException("it is a font collection (.ttc), which cannot be loaded; use a single-face .ttf or .otf");
            if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
                throw new InvalidDataException("it is not a TrueType or OpenType font");
            int cmap = FindTable(font, Tag("cmap"));
            if (cmap < 0) throw new InvalidDataException("it has no character map");
            int subtable = PickUnicodeSubtable(font, cmap);
            if (subtable < 0) throw new InvalidDataException("it has no Unicode character map");
            var ranges = U16(font, subtable) == 12 ? Format12(font, subtable) : Format4(font, subtable);
            return Merge(ranges);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("its tables are cut short");
        }
    }

    static int FindTable(ReadOnlySpan<byte> font, uint tag)
    {
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            // Table records follow a 12-byte header, 16 bytes each; the offset at +8 counts from
            // the start of the file.
            int record = 12 + 16 * i;
            if (U32(font, record) == tag) return checked((int)U32(font, record + 8));
        }
        return -1;
    }

    /// <summary>The full-range (format 12) Unicode map when there is one, else the BMP (format 4) one.</summary>
    static int PickUnicodeSubtable(ReadOnlySpan<byte> font, int cmap)
    {
        int count = U16(font, cmap + 2);
        int bmp = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            // Subtable offsets count from the start of the character map, not of the file.
            int offset = cmap + checked((int)U32(font, record + 4));
            int format = U16(font, offset);
            if (format == 12) return offset;
            if (format == 4 && bmp < 0) bmp = offset;
        }
        return bmp;
    }

    static List<(int, int)> Format4(ReadOnlySpan<byte> font, int table)
    {
        int segCount = U16(font, table + 6) / 2;
        int ends = table + 14;
        // The 2 skips a padding word after the end codes: with 3 segments, ends begin at table +
        // 14 and starts at table + 22.
        int starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount;
        int rangeOffsets = deltas + 2 * segCount;
        var ranges = new List<(int, int)>();
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = U16(font, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(font, rangeOffsetAt);
            // 0xFFFF is left out because the format's closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, which lets a delta act as negative: 65 + 65508 =
                // 65573, masked to glyph 37.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to its own entry in the range offset array, hence
                    // rangeOffsetAt.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // Zero means no glyph and is tested before the delta, which would otherwise
                    // make it look like a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) ranges.Add((c, c));
            }
        }
        return ranges;
    }

    static List<(int, int)> Format12(ReadOnlySpan<byte> font, int table)
    {
        uint groups = U32(font, table + 12);
        var ranges = new List<(int, int)>();
        for (uint g = 0; g < groups; g++)
        {
            int group = checked(table + 16 + (int)(12 * g));
            int first = (int)U32(font, group), last = (int)U32(font, group + 4);
            // A group starting at glyph 0 maps its first code point to the missing glyph.
            if (U32(font, group + 8) == 0) first++;
            // Drops a group left empty by the step above, such as 5 to 5 becoming 6 to 5.
            if (first <= last) ranges.Add((first, last));
        }
        return ranges;
    }

    static (int, int)[] Merge(List<(int First, int Last)> ranges)
    {
        ranges.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var r in ranges)
        {
            // The + 1 joins ranges that merely touch: 65 and 66 become 65 to 66, while 68 starts a
            // new one. Max keeps the longer end when one range lies inside another.
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
