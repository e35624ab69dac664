using System.Buffers.Binary;

namespace Warhost.Engine.Audio;

/// <summary>Decodes the samples of an integer PCM WAV file (8, 16, 24 or 32 bits) into floats from -1 to 1.</summary>
public static class WavDecoder
{
    /// <summary>The file's header facts and its interleaved samples; false when it is absent or not integer PCM.</summary>
    public static bool TryDecode(string path, out WavInfo info, out float[] samples)
    {
        samples = [];
        if (!WavInfo.TryRead(path, out info) || info.BitsPerSample is not (8 or 16 or 24 or 32))
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }

        var data = FindData(bytes);
        if (data < 0)
        {
            return false;
        }

        var width = info.BitsPerSample / 8;
        var count = (int)Math.Min(info.Frames * info.Channels, (bytes.Length - data) / width);
        samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var at = data + (i * width);
            samples[i] = width switch
            {
                1 => (bytes[at] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32768f,
                3 => ((bytes[at] << 8 | bytes[at + 1] << 16 | bytes[at + 2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) / 2147483648f,
            };
        }

        return true;
    }

    // The offset of the first sample: the chunk after the "data" header.
    private static int FindData(byte[] bytes)
    {
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                return at + 8;
            }

            var next = at + 8L + size + (size & 1);
            if (next > bytes.Length)
            {
                return -1;
            }

            at = (int)next;
        }

        return -1;
    }
}
