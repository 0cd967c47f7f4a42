using System.Buffers.Binary;

namespace Unpark.Engine;

/// <summary>The RIFF/WAVE file form of a clip (16-bit PCM), for backends that stream from file bytes.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    /// <summary>Size in bytes of <paramref name="clip"/> as a WAV file.</summary>
    public static int SizeOf(AudioClip clip) => HeaderSize + clip.Data.Length * 2;

    /// <summary>Writes <paramref name="clip"/> as a WAV file into <paramref name="destination"/>, which must hold <see cref="SizeOf"/> bytes.</summary>
    public static void Write(AudioClip clip, Span<byte> destination)
    {
        int dataBytes = clip.Data.Length * 2;
        if (destination.Length < HeaderSize + dataBytes) throw new ArgumentException($"{SizeOf(clip)} bytes needed for {clip.Name}", nameof(destination));
        int blockAlign = clip.Channels * 2;
        "RIFF"u8.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], HeaderSize - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(destination[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], clip.Frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataBytes);
        var body = destination.Slice(HeaderSize, dataBytes);
        var samples = clip.Data;
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(body[(2 * i)..], samples[i]);
    }

    /// <summary><paramref name="clip"/> as WAV file bytes.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Write(clip, bytes);
        return bytes;
    }
}
