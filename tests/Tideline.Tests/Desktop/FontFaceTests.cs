/*
 * Checks which code points a font face reports as drawable and which face of an ordered list is
 * chosen for a code point. Besides two installed fonts, the tests use fonts built in memory by
 * SyntheticFont: Format4 and Format12 write a cmap subtable, and Wrap puts the file and table
 * headers before it. Load writes such bytes to a temporary file, since FontFace.Load takes a path.
 * The expected values of the character-map rows follow from the two sample tables, so change them
 * together.
 */
using System.Buffers.Binary;
using Tideline.Engine.Desktop;

namespace Tideline.Tests.Desktop;

public sealed class FontFaceTests : IDisposable
{
    /// <summary>
    /// Both files are read from these absolute paths, so the machine that runs the tests needs them
    /// installed.
    /// </summary>
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no two rows share this
    /// folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tideline-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(DejaVu, 'A', true)]
    [InlineData(DejaVu, '?', true)]
    [InlineData(DejaVu, '潮', false)]
    [InlineData(Droid, '潮', true)]
    [InlineData(Droid, '鑫', true)]
    [InlineData(Droid, 'A', false)]
    public void InstalledFacesReportTheirGlyphs(string file, char codePoint, bool expected) =>
        Assert.Equal(expected, FontFace.Load(file).HasGlyph(codePoint));

    [Theory]
    // Format 4: a delta segment, a segment that maps through the glyph array (with a hole),
    // a delta that lands on glyph 0, and the closing 0xFFFF segment.
    [InlineData(4, 0x41, true)]
    [InlineData(4, 0x43, true)]
    [InlineData(4, 0x44, false)]
    [InlineData(4, 0x5A, false)]
    [InlineData(4, 0x4E00, true)]
    [InlineData(4, 0x4E01, false)]
    [InlineData(4, 0x4E02, true)]
    [InlineData(4, 0xFFFF, false)]
    // Format 12: groups beyond the BMP, one starting at glyph 0.
    [InlineData(12, 0x1F600, true)]
    [InlineData(12, 0x1F602, true)]
    [InlineData(12, 0x1F603, false)]
    [InlineData(12, 0x20000, false)]
    [InlineData(12, 0x20001, true)]
    public void CharacterMapsAreReadGlyphByGlyph(int format, int codePoint, bool expected)
    {
        // Format 4 stores codes in 16 bits and cannot hold 0x1F600; format 12 uses 32 bits.
        var font = format == 4 ? SyntheticFont.Format4(Format4Sample) : SyntheticFont.Format12(Format12Sample);
        Assert.Equal(expected, Load(font).HasGlyph(codePoint));
    }

    [Theory]
    [InlineData("collection", "font collection")]
    [InlineData("not a font", "not a TrueType or OpenType font")]
    [InlineData("cut short", "cut short")]
    public void UnusableFilesAreRefusedWithTheReason(string kind, string reason)
    {
        // The cut keeps 40 bytes, exactly the 28 of the file header and the 12 of the cmap header,
        // so the file ends where the subtable should begin.
        byte[] bytes = kind switch
        {
            "collection" => "ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u0010"u8.ToArray(),
            "not a font" => "<html>not a font</html>"u8.ToArray(),
            _ => SyntheticFont.Format4(Format4Sample)[..40],
        };
        var ex = Assert.Throws<InvalidDataException>(() => Load(bytes));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void EachCodePointGoesToTheFirstFaceThatHasIt()
    {
        var latin = Load(SyntheticFont.Format4(new[] { (0x41, 0x43, new[] { 1, 2, 3 }) }));
        var cjk = Load(SyntheticFont.Format4(new[] { (0x42, 0x42, new[] { 1 }), (0x4E00, 0x4E00, new[] { 2 }) }));
        // 0x42 is in both faces, so the order of the list decides it; 0x10FFFD is in neither.
        int[] text = { 0x41, 0x42, 0x4E00, 0x10FFFD };

        // Each code point, the face it comes from (null: no face has it).
        Assert.Equal(new[] { latin, latin, cjk, null }, text.Select(cp => FontLibrary.FaceFor(new[] { latin, cjk }, cp)));
        Assert.Equal(new[] { latin, cjk, cjk, null }, text.Select(cp => FontLibrary.FaceFor(new[] { cjk, latin }, cp)));
    }

    /// <summary>
    /// Glyph 0 means "missing": 0x5A and 0x4E01 lie inside a segment and still count as absent,
    /// whereas 0x44 lies in no segment.
    /// </summary>
    static readonly (int First, int Last, int[] Glyphs)[] Format4Sample =
    {
        (0x41, 0x43, new[] { 1, 2, 3 }),
        (0x5A, 0x5A, new[] { 0 }),
        (0x4E00, 0x4E02, new[] { 5, 0, 7 }),
    };

    /// <summary>
    /// A code's glyph is StartGlyph plus its distance from First: 0x1F602 gives 12, 0x20000 gives 0
    /// and so is missing, 0x20001 gives 1.
    /// </summary>
    static readonly (int First, int Last, int StartGlyph)[] Format12Sample =
    {
        (0x1F600, 0x1F602, 10),
        (0x20000, 0x20001, 0),
    };

    FontFace Load(byte[] bytes)
    {
        // A fresh name per call lets one test load several fonts without overwriting the first.
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, bytes);
        return FontFace.Load(path);
    }
}

/// <summary>Writes the smallest font file the character-map reader accepts: a header and one cmap table.</summary>
internal static class SyntheticFont
{
    /// <summary>Segments with consecutive glyphs use a delta; any other goes through the glyph array.</summary>
    public static byte[] Format4((int First, int Last, int[] Glyphs)[] segments)
    {
        // Format 4 wants segments in order of their end code with 0xFFFF last, so the closing one
        // is appended after sorting.
        var segs = segments.OrderBy(s => s.Last).Append((First: 0xFFFF, Last: 0xFFFF, Glyphs: new[] { 0 })).ToArray();
        int n = segs.Length;
        var ends = new List<int>(); var starts = new List<int>(); var deltas = new List<int>(); var offsets = new List<int>();
        var glyphArray = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var (first, last, glyphs) = segs[i];
            ends.Add(last);
            starts.Add(first);
            // Glyphs that rise by one have a constant g - k: 1, 2, 3 gives 1 throughout, but 5, 0,
            // 7 gives 5, -1, 5 and needs the glyph array.
            bool consecutive = first == 0xFFFF
                || (glyphs[0] != 0 && glyphs.Select((g, k) => g - k).Distinct().Count() == 1);
            if (consecutive)
            {
                // The reader adds the delta to the code modulo 65536. For 0x41 and glyph 1 it is
                // 0xFFC0, and 0x43 + 0xFFC0 wraps to 3. The closing segment's 1 wraps 0xFFFF to
                // glyph 0.
                deltas.Add(first == 0xFFFF ? 1 : (glyphs[0] - first) & 0xFFFF);
                offsets.Add(0);
            }
            else if (glyphs.All(g => g == 0))
            {
                deltas.Add((0x10000 - first) & 0xFFFF);
                offsets.Add(0);
            }
            else
            {
                // In the sample the third of four segments comes here with an empty array: its
                // offset is 2 * (4 - 2) + 0 = 4 bytes, past its own entry and the closing one.
                deltas.Add(0);
                // Bytes from this idRangeOffset entry to the segment's first glyph-array entry.
                offsets.Add(2 * (n - i) + 2 * glyphArray.Count);
                // Must follow the offset, which counts the glyphs stored before this segment.
                glyphArray.AddRange(glyphs);
            }
        }
        var table = new List<int> { 4, 0, 0, 2 * n, 0, 0, 0 };
        table.AddRange(ends);
        // The format has a reserved word between end codes and start codes; without it all later
        // arrays would be read one word off.
        table.Add(0);
        table.AddRange(starts);
        table.AddRange(deltas);
        table.AddRange(offsets);
        table.AddRange(glyphArray);
        var bytes = new byte[table.Count * 2];
        for (int i = 0; i < table.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2 * i), (ushort)table[i]);
        // The length field can be filled in once the table is complete; the sample has 27 words,
        // so 54 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return Wrap(bytes, encoding: 1);
    }

    public static byte[] Format12((int First, int Last, int StartGlyph)[] groups)
    {
        var bytes = new byte[16 + 12 * groups.Length];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)groups.Length);
        for (int g = 0; g < groups.Length; g++)
        {
            var at = bytes.AsSpan(16 + 12 * g);
            BinaryPrimitives.WriteUInt32BigEndian(at, (uint)groups[g].First);
            BinaryPrimitives.WriteUInt32BigEndian(at[4..], (uint)groups[g].Last);
            BinaryPrimitives.WriteUInt32BigEndian(at[8..], (uint)groups[g].StartGlyph);
        }
        return Wrap(bytes, encoding: 10);
    }

    /// <summary>Puts a cmap subtable (Windows platform) in a one-table font file.</summary>
    static byte[] Wrap(byte[] subtable, int encoding)
    {
        // A 12-byte file header and one 16-byte table record, then the 4-byte cmap header and one
        // 8-byte encoding record.
        const int headerSize = 12 + 16, cmapHeaderSize = 4 + 8;
        var font = new byte[headerSize + cmapHeaderSize + subtable.Length];
        var s = font.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 1);
        "cmap"u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32BigEndian(s[20..], headerSize);
        BinaryPrimitives.WriteUInt32BigEndian(s[24..], (uint)(cmapHeaderSize + subtable.Length));
        var cmap = s[headerSize..];
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[6..], (ushort)encoding);
        // This offset counts from the start of the cmap table, not of the file, so it is 12 and
        // not 40.
        BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], cmapHeaderSize);
        subtable.CopyTo(cmap[cmapHeaderSize..]);
        return font;
    }
}
