using System.Buffers.Binary;

namespace RampRush.Platform.Audio.Synth;

/// <summary>Writes mono samples as a 16-bit PCM RIFF/WAVE file.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    /// <summary>A 44-byte header followed by the samples, clamped to [-1, 1] and scaled to 16 bits.</summary>
    public static byte[] EncodeMono16(ReadOnlySpan<float> samples, int sampleRate) =>
        EncodeMono16(Pcm16.From(samples), sampleRate);

    /// <summary>A 44-byte header followed by the samples as they are.</summary>
    public static byte[] EncodeMono16(ReadOnlySpan<short> samples, int sampleRate, bool pinned = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int dataBytes = samples.Length * 2;
        var wav = GC.AllocateUninitializedArray<byte>(HeaderSize + dataBytes, pinned);
        Span<byte> h = wav;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);             // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);              // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);              // channels
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);              // bytes per sample frame
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);             // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);

        Span<byte> data = h[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], samples[i]);
        }
        return wav;
    }
}
