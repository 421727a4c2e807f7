using System.Buffers.Binary;

namespace Tideline.Engine;

/// <summary>
/// Reads how long a sound file plays from its headers: WAV (RIFF, PCM or float samples) and Ogg
/// Vorbis. Every length and offset is checked against the bytes before it is used.
/// </summary>
public static class AudioFormat
{
    /// <summary>The play length in seconds, or null with the reason when the bytes are no sound this engine plays.</summary>
    public static double? LengthOf(ReadOnlySpan<byte> bytes, string format, out string? error)
    {
        error = null;
        double? length = format.ToLowerInvariant() switch
        {
            ".wav" => WavLength(bytes),
            ".ogg" => OggVorbisLength(bytes),
            _ => null,
        };
        if (length is null) error = $"not a playable {format} sound (WAV and Ogg Vorbis play)";
        return length;
    }

    static double? WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int blockAlign = 0, sampleRate = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int body = at + 8;
            long remaining = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || remaining < 16) return null;
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (sampleRate <= 0 || blockAlign == 0) return null;
                // A data chunk cut short plays what is there.
                long frames = Math.Min(size, remaining) / blockAlign;
                return (double)frames / sampleRate;
            }
            // Chunks are padded to an even size.
            long next = body + (long)size + (size & 1);
            if (next > b.Length) return null;
            at = (int)next;
        }
        return null;
    }

    /// <summary>The last page's granule position is the stream's sample count; the identification header has the rate.</summary>
    static double? OggVorbisLength(ReadOnlySpan<byte> b)
    {
        const int pageHeader = 27;
        if (b.Length < pageHeader || !b[..4].SequenceEqual("OggS"u8)) return null;
        int segments = b[26];
        int packet = pageHeader + segments;
        // Identification packet: type 1, "vorbis", version (4), channels (1), sample rate (4).
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(packet + 12, 4));
        if (sampleRate == 0) return null;
        for (int at = b.Length - pageHeader; at >= 0; at--)
        {
            if (!b.Slice(at, 4).SequenceEqual("OggS"u8) || b[at + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(at + 6, 8));
            if (granule < 0) continue; // -1: no packet ends on this page
            return (double)granule / sampleRate;
        }
        return null;
    }
}
