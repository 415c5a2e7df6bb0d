using System.Buffers.Binary;

namespace MeritPk.Engine.Audio;

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>An audio resource: its encoded bytes and, where the header tells, its length in seconds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, AudioFormat format, byte[] data, double lengthSeconds)
    {
        Name = name;
        Format = format;
        Data = data;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }
    public AudioFormat Format { get; }
    public byte[] Data { get; }

    /// <summary>The play time; 0 when the file does not say (a broken or unknown header).</summary>
    public double LengthSeconds { get; }

    public static AudioClip FromFile(string name, string extension, byte[] data)
    {
        bool ogg = extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase);
        return new AudioClip(name, ogg ? AudioFormat.Ogg : AudioFormat.Wav, data, ogg ? OggLength(data) : WavLength(data));
    }

    /// <summary>Length of a RIFF/WAVE file from its "fmt " and "data" chunks.</summary>
    public static double WavLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int byteRate = 0;
        for (int pos = 12; pos + 8 <= data.Length;)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 12 <= data.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
                return byteRate > 0 ? Math.Min(size, data.Length - body) / (double)byteRate : 0;
            long next = body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        return 0;
    }

    /// <summary>Length of an Ogg Vorbis file: the granule position of its last page over the sample rate.</summary>
    public static double OggLength(ReadOnlySpan<byte> data)
    {
        // Identification header: packet type 1, "vorbis", version (4), channels (1), sample rate (4).
        int ident = data.IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > data.Length) return 0;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(ident + 12, 4));
        if (rate == 0) return 0;

        // Walk the pages by their headers, so that "OggS" inside audio data is never taken for a page.
        const int headerLength = 27, granuleAt = 6, segmentCountAt = 26;
        long granule = 0;
        int pos = 0;
        while (pos + headerLength <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + segmentCountAt];
            int table = pos + headerLength;
            if (table + segments > data.Length) break;
            int body = 0;
            foreach (byte lacing in data.Slice(table, segments)) body += lacing;
            if (table + segments + body > data.Length) break;
            // -1 marks a page on which no packet ends.
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(pos + granuleAt, 8));
            if (pageGranule >= 0) granule = pageGranule;
            pos = table + segments + body;
        }
        return granule > 0 ? granule / (double)rate : 0;
    }
}
