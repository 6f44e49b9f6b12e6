/*
 * Builds the whole file in memory, a 44-byte header followed by the samples, which Write then
 * saves in one call.
 */
using System.Buffers.Binary;

namespace Hexapaw.Game.Services.Sound;

/// <summary>Writes mono 16-bit PCM WAV files, the form every player and editor reads.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] ToBytes(short[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The size counts what follows its own field, so it leaves out the first 8 bytes: 100
        // samples give 236 in a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: one channel of 2-byte samples, so a rate of 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Sample i starts at byte 44 + 2i, low byte first whatever the machine's own order.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + 2 * i)..], samples[i]);
        return bytes;
    }

    public static void Write(string path, short[] samples, int sampleRate) =>
        File.WriteAllBytes(path, ToBytes(samples, sampleRate));
}
