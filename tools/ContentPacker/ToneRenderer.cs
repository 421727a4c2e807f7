using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tideline.ContentPacker;

/// <summary>
/// The demo's sounds are described as text and rendered at pack time, so no sound file is kept
/// in the repository: each "NAME.tone.json" under the content folder becomes "NAME.wav" beside it
/// (16-bit mono PCM), which the packer then packs and the built-in resources read like any other.
/// </summary>
public static class ToneRenderer
{
    public const string Suffix = ".tone.json";

    const int MaxSampleRate = 48_000;
    const double MaxSeconds = 60;

    /// <summary>A sine melody: notes play one after another, each faded in and out; "decay" makes each die away.</summary>
    public sealed class Tone
    {
        [JsonPropertyName("sampleRate")] public int SampleRate { get; set; } = 22_050;
        [JsonPropertyName("volume")] public double Volume { get; set; } = 0.5;
        /// <summary>Seconds over which each note falls to a third of its loudness; 0 holds it.</summary>
        [JsonPropertyName("decay")] public double Decay { get; set; }
        [JsonPropertyName("notes")] public List<Note> Notes { get; set; } = new();
    }

    /// <summary>One note; a frequency of 0 is a rest.</summary>
    public sealed class Note
    {
        [JsonPropertyName("hz")] public double Hz { get; set; }
        [JsonPropertyName("seconds")] public double Seconds { get; set; }
    }

    /// <summary>Renders every tone under the folder (not under the build folder) whose WAV is missing or differs.</summary>
    public static void RenderAll(string contentDir, List<string> problems) =>
        Packer.FromDescriptions(contentDir, Suffix, problems, file =>
        {
            var tone = JsonSerializer.Deserialize<Tone>(File.ReadAllBytes(file), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
                       ?? throw new InvalidDataException("the file is empty");
            Packer.WriteIfChanged(file[..^Suffix.Length] + ".wav", Render(tone));
        });

    public static byte[] Render(Tone tone)
    {
        if (tone.SampleRate is < 8_000 or > MaxSampleRate) throw new InvalidDataException($"the sample rate must lie in 8000..{MaxSampleRate}");
        if (tone.Notes.Count == 0) throw new InvalidDataException("a tone needs notes");
        double total = 0;
        foreach (var note in tone.Notes)
        {
            if (note.Seconds <= 0 || note.Hz < 0 || note.Hz > tone.SampleRate / 2.0)
                throw new InvalidDataException("each note needs seconds above 0 and a frequency from 0 to half the sample rate");
            total += note.Seconds;
        }
        if (total > MaxSeconds) throw new InvalidDataException($"a tone plays at most {MaxSeconds} s");

        var samples = new List<short>((int)(total * tone.SampleRate) + tone.Notes.Count);
        foreach (var note in tone.Notes) AddNote(samples, note, tone);
        return Pcm16MonoWav(samples, tone.SampleRate);
    }

    static void AddNote(List<short> samples, Note note, Tone tone)
    {
        int count = (int)(note.Seconds * tone.SampleRate);
        int fade = Math.Min(count / 2, tone.SampleRate / 200); // 5 ms in and out, so notes do not click
        double amplitude = Math.Clamp(tone.Volume, 0, 1) * short.MaxValue;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / tone.SampleRate;
            double envelope = Math.Min(1, Math.Min(i, count - 1 - i) / (double)Math.Max(fade, 1));
            if (tone.Decay > 0) envelope *= Math.Exp(-t / tone.Decay);
            double value = note.Hz == 0 ? 0 : Math.Sin(2 * Math.PI * note.Hz * t);
            samples.Add((short)Math.Round(value * envelope * amplitude));
        }
    }

    /// <summary>A RIFF WAV file of 16-bit mono samples.</summary>
    public static byte[] Pcm16MonoWav(IReadOnlyCollection<short> samples, int sampleRate)
    {
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        int data = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return wav.ToArray();
    }
}
