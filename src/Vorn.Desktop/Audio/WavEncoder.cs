/*
 * Writes a WAV header and then 16-bit little-endian samples into a buffer the caller owns.
 * EncodedSize gives the length that buffer needs, and Encode refuses a shorter one before writing
 * anything.
 */
using System.Buffers.Binary;

namespace Vorn.Desktop.Audio;

/// <summary>Mono float PCM to a 16-bit PCM WAV file image (for raylib's streamed music).</summary>
internal static class WavEncoder
{
    public const int HeaderSize = 44;

    public static int EncodedSize(int sampleCount) => HeaderSize + sampleCount * 2;

    public static void Encode(ReadOnlySpan<float> samples, int sampleRate, Span<byte> into)
    {
        int dataBytes = samples.Length * 2;
        if (into.Length < HeaderSize + dataBytes) throw new ArgumentException("buffer too small", nameof(into));
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36 plus the data, so 10 samples
        // give 56.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        var data = into[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Clamp would pass NaN through to the cast, so it becomes silence first.
            if (float.IsNaN(s)) s = 0f;
            // Scaling by 32767 keeps both ends inside a short: -1 gives -32767, and 3 is clamped
            // and gives 32767.
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)v);
        }
    }
}
