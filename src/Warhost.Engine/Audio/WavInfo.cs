/*
 * Walks a WAV file's RIFF chunks to learn its rate, channels, bits and frame count without loading
 * the samples. The path overload opens the file, turns I/O and access errors into false, and hands
 * the stream to the other overload, which does the parsing. WavDecoder calls it first, then uses
 * the bit depth and frame count to size its output.
 */
using System.Buffers.Binary;

namespace Warhost.Engine.Audio;

/// <summary>The header facts of a PCM WAV file (rate, channels, bits, frames), read without decoding the samples.</summary>
public readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, long Frames)
{
    private const int RiffHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;
    private const int FormatChunkMinimumBytes = 16;

    public float LengthSeconds => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;

    /// <summary>Reads the header of a WAV file; false when the file is absent or not a PCM WAV.</summary>
    public static bool TryRead(string path, out WavInfo info)
    {
        info = default;
        try
        {
            using var stream = File.OpenRead(path);
            return TryRead(stream, out info);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs a seekable stream positioned at the RIFF header. On success the stream is left open at
    /// the first sample byte.
    /// </summary>
    public static bool TryRead(Stream stream, out WavInfo info)
    {
        info = default;
        Span<byte> header = stackalloc byte[RiffHeaderBytes];
        if (stream.ReadAtLeast(header, RiffHeaderBytes, throwOnEndOfStream: false) < RiffHeaderBytes ||
            !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }

        int rate = 0, channels = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[ChunkHeaderBytes];
        Span<byte> format = stackalloc byte[FormatChunkMinimumBytes];
        while (stream.ReadAtLeast(chunk, ChunkHeaderBytes, throwOnEndOfStream: false) == ChunkHeaderBytes)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // Chunks are padded to an even length that the size field leaves out, so a size of 5
            // takes 6 bytes.
            var padded = size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < FormatChunkMinimumBytes ||
                    stream.ReadAtLeast(format, FormatChunkMinimumBytes, throwOnEndOfStream: false) < FormatChunkMinimumBytes)
                {
                    return false;
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // Skips any format extension: a size of 18 leaves 2 bytes to pass. The size check
                // above keeps this unsigned subtraction from wrapping.
                stream.Seek(padded - FormatChunkMinimumBytes, SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Stereo 16-bit gives 2 * 16 / 8 = 4 bytes per frame. It is still 0 if no format
                // chunk came first, so such a file is rejected.
                var frameBytes = channels * bits / 8;
                if (rate <= 0 || frameBytes <= 0)
                {
                    return false;
                }

                // Frames come from the size the header declares, not from bytes present; a
                // trailing partial frame is dropped.
                info = new WavInfo(rate, channels, bits, size / frameBytes);
                return true;
            }
            else
            {
                stream.Seek(padded, SeekOrigin.Current);
            }
        }

        return false;
    }
}
