/*
 * Assembles WAV and Ogg Vorbis files byte by byte for tests of audio length. Wav builds on Chunk
 * and Ogg on Page, with little-endian helpers for the numbers. Callers can make a header disagree
 * with the data, so that damaged and streamed files can be tested too.
 */
using System.Buffers.Binary;
using System.Text;

namespace MeritPk.Engine.Tests;

/// <summary>Small audio files built in memory: only their headers matter, the samples are silence.</summary>
internal static class AudioFiles
{
    /// <param name="declaredDataBytes">What the data chunk's header claims, when it is not the truth.</param>
    public static byte[] Wav(int sampleRate, short channels, short bitsPerSample, int dataBytes, int? declaredDataBytes = null, byte[]? chunkBeforeData = null)
    {
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        file.AddRange(new byte[4]);
        file.AddRange("WAVE"u8.ToArray());
        // Bytes for one sample of all channels: 16-bit stereo gives 2 * 16 / 8 = 4, and at 44100
        // Hz a byte rate of 176400.
        int blockAlign = channels * bitsPerSample / 8;
        Chunk(file, "fmt ", [.. U16(1), .. U16(channels), .. U32(sampleRate), .. U32(sampleRate * blockAlign), .. U16(blockAlign), .. U16(bitsPerSample)]);
        if (chunkBeforeData is not null) Chunk(file, "LIST", chunkBeforeData);
        // Written without Chunk because the size in this header may differ from the bytes that
        // follow.
        file.AddRange("data"u8.ToArray());
        file.AddRange(U32(declaredDataBytes ?? dataBytes));
        file.AddRange(new byte[dataBytes]);
        byte[] bytes = [.. file];
        // The RIFF size leaves out the first 8 bytes and is filled in last, when the length is
        // known.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An Ogg Vorbis file: the identification page, then one audio page per granule position given.</summary>
    public static byte[] Ogg(int sampleRate, params long[] granules) => Ogg(sampleRate, granules, []);

    public static byte[] Ogg(int sampleRate, long[] granules, byte[] lastPageBody)
    {
        var file = new List<byte>();
        byte[] ident = [1, .. "vorbis"u8, .. U32(0), 2, .. U32(sampleRate), .. U32(0), .. U32(128000), .. U32(0), 0xB8, 1];
        Page(file, 0, ident);
        for (int i = 0; i < granules.Length; i++)
            Page(file, granules[i], i == granules.Length - 1 && lastPageBody.Length > 0 ? lastPageBody : new byte[300]);
        return [.. file];
    }

    private static void Page(List<byte> file, long granule, byte[] body)
    {
        var lacing = new List<byte>();
        int left = body.Length;
        // Lacing values add up to the body length and end with one below 255: 300 gives 255, 45
        // and 510 gives 255, 255, 0. Their count is stored in one byte, so a body may have at most
        // 65,024 bytes.
        for (; left >= 255; left -= 255) lacing.Add(255);
        lacing.Add((byte)left);
        file.AddRange("OggS"u8.ToArray());
        file.Add(0);
        file.Add(0);
        var granuleBytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(granuleBytes, granule);
        file.AddRange(granuleBytes);
        // Serial number, page sequence and checksum stay zero, so a reader that verifies the
        // checksum would reject these pages.
        file.AddRange(new byte[12]);
        file.Add((byte)lacing.Count);
        file.AddRange(lacing);
        file.AddRange(body);
    }

    private static void Chunk(List<byte> file, string id, byte[] body)
    {
        file.AddRange(Encoding.ASCII.GetBytes(id));
        file.AddRange(U32(body.Length));
        file.AddRange(body);
        // RIFF chunks start at even offsets; the pad byte is not counted in the chunk's size.
        if ((body.Length & 1) == 1) file.Add(0);
    }

    private static byte[] U16(int value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)value);
        return bytes;
    }

    private static byte[] U32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
