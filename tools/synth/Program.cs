using System.Text;

namespace Warhost.Synth;

/// <summary>
/// Writes every sound effect, jingle, voice line and music loop of the game as 16-bit mono WAV into the
/// folder given (the repository's assets/Audio), and prints each file's length and levels.
/// Run: dotnet run --project tools/synth -- assets/Audio
/// </summary>
public static class Program
{
    private const int EffectRate = 22050;
    private const int MusicRate = 22050;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Warhost.Synth OUTPUT_FOLDER");
            return 2;
        }

        var root = Path.GetFullPath(args[0]);
        var effects = new Effects(EffectRate).All().Concat(new Interface(EffectRate).All());
        foreach (var (file, sound, peakDb) in effects)
        {
            Finish(sound, peakDb, oneShot: true);
            Write(Path.Combine(root, file), sound);
        }

        foreach (var (file, sound, peakDb) in new Music(MusicRate).All())
        {
            Finish(sound, peakDb, oneShot: false);
            Write(Path.Combine(root, file), sound);
        }

        return 0;
    }

    private static void Finish(Sound sound, float peakDb, bool oneShot)
    {
        if (oneShot)
        {
            sound.Edges();
            sound.Normalise(peakDb);
        }
        else if (sound.Peak() > Sound.Db(peakDb))
        {
            sound.Normalise(peakDb);
        }
    }

    /// <summary>Writes a 16-bit PCM WAV through a temporary file, so a failed run never leaves half a file.</summary>
    private static void Write(string path, Sound sound)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var w = new BinaryWriter(stream, Encoding.ASCII))
        {
            var bytes = sound.Length * 2;
            w.Write("RIFF"u8);
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(sound.Rate);
            w.Write(sound.Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            foreach (var x in sound.Data)
            {
                w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f));
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        var peak = 20f * MathF.Log10(MathF.Max(sound.Peak(), 1e-6f));
        var rms = 20f * MathF.Log10(MathF.Max(sound.Rms(), 1e-6f));
        Console.WriteLine($"{Path.GetFileName(path),-28} {sound.Seconds,6:0.00} s  peak {peak,6:0.0} dB  rms {rms,6:0.0} dB");
    }
}
