/*
 * Gives audio tests a real folder of clips to play without a sound device. Construction writes
 * each clip as a silent wave file into a uniquely named temporary folder, then parses the manifest
 * against that folder and builds the audio system on it. Tests move time on only by calling Run,
 * and disposing the fixture deletes the folder.
 */
using System.Text;
using Warhost.Engine.Audio;

namespace Warhost.Engine.Tests.Audio;

/// <summary>A temporary folder of silent WAV clips and a manifest over them, with an audio system on the silent backend.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const float Step = 0.1f;
    private const int SampleRate = 8000;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-audio-" + Guid.NewGuid().ToString("N"));

    public AudioFixture(string manifestJson, params (string File, float Seconds)[] clips)
    {
        Directory.CreateDirectory(_dir);
        foreach (var (file, seconds) in clips)
        {
            WriteSilentWav(Path.Combine(_dir, file), seconds);
        }

        Backend = new SilentAudioBackend();
        Bank = SoundBank.Parse(manifestJson, _dir);
        Audio = new AudioSystem(Backend, Bank, maximumVoices: 16, seed: 7);
    }

    public SilentAudioBackend Backend { get; }

    public SoundBank Bank { get; }

    public AudioSystem Audio { get; }

    public static void WriteSilentWav(string path, float seconds, int sampleRate = SampleRate)
    {
        var frames = (int)MathF.Round(seconds * sampleRate);
        using var w = OpenWav(path, channels: 1, bits: 16, sampleRate, frames);
        // A new array is all zeros, which is silence in signed 16-bit samples; two bytes a frame
        // matches the mono, 16-bit header above.
        w.Write(new byte[frames * 2]);
    }

    /// <summary>A PCM wave file with its header written; the caller writes the frames' samples.</summary>
    public static BinaryWriter OpenWav(string path, int channels, int bits, int sampleRate, int frames)
    {
        // Both size fields come from the frame count up front, so the caller must write exactly
        // that many frames and dispose the writer.
        var frameBytes = channels * (bits / 8);
        var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        w.Write("RIFF"u8);
        // Counts all bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // chunk's header, then the samples. Half a second at 8000 Hz mono 16-bit gives 36 + 8000 =
        // 8036.
        w.Write(36 + (frames * frameBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * frameBytes);
        w.Write((short)frameBytes);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(frames * frameBytes);
        return w;
    }

    /// <summary>Runs the mixer for whole steps of <see cref="Step"/> seconds.</summary>
    public void Run(float seconds)
    {
        // Rounds to the nearest step, so 0.04 seconds runs none.
        var steps = (int)MathF.Round(seconds / Step);
        for (var i = 0; i < steps; i++)
        {
            Audio.Update(Step);
        }
    }

    public VoiceInfo Info(VoiceHandle voice)
    {
        // A voice that has ended fails the test here.
        Assert.True(Audio.TryGetVoiceInfo(voice, out var info), "the voice is not playing");
        return info;
    }

    public void Dispose()
    {
        Audio.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
