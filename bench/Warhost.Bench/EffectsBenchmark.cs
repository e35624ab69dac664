/*
 * Measures two engine parts one after the other, the particle world and then the audio mixer, each
 * without a window or real sound output. Both follow the same path: load the definitions from the
 * resource folder, start the long-lived effects or sounds, run unmeasured frames until the load is
 * steady, then take the median frame time and the bytes allocated over 60 more frames. The local
 * functions Frame and Mix each advance their scene by one step, so measuring also moves it on.
 */
using System.Numerics;
using Warhost.Engine.Audio;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;

namespace Warhost.Bench;

/// <summary>A busy battle's effects and sounds: frame cost of the particle world and the mixer, and their allocation.</summary>
public sealed class EffectsBenchmark : IBenchmark
{
    private const float Step = 1f / 30f;
    private const int Armies = 12;

    public string Name => "effects";

    public string Description => "particle world and audio mixer frame cost in a busy battle";

    public void Run(BenchReport report)
    {
        var library = EffectLibrary.Load(Path.Combine(TextResources.Root, "Effects", "templates.json"));
        var world = new ParticleWorld(seed: 3);
        var hits = world.CreateInstance(library.Get("hit_sparks"));
        var dust = world.CreateInstance(library.Get("footstep_dust"));
        var flights = new List<EffectInstance>();
        for (var i = 0; i < 60; i++)
        {
            // Every third flight is a fire bolt, which makes 20 bolts and 40 arrows.
            flights.Add(world.Pool.Spawn(library.Get(i % 3 == 0 ? "trail_bolt_fire" : "trail_arrow"), new Vector3(i, 1, 0), Quaternion.Identity));
        }

        for (var i = 0; i < Armies * 4; i++)
        {
            world.Pool.Spawn(library.Get(i % 2 == 0 ? "buff_burn" : "buff_heal"), new Vector3(i, 1, 5), Quaternion.Identity);
        }

        var frame = 0;
        void Frame()
        {
            frame++;
            for (var i = 0; i < 40; i++)
            {
                // One instance is moved before each burst, so a single emitter serves 40 places,
                // 20 across in two rows. A frame asks for 320 sparks and 160 dust particles.
                hits.Position = new Vector3(i % 20, 1, i / 20);
                hits.Emit(8);
                dust.Position = new Vector3(i % 10, 0, 3);
                dust.Emit(4);
            }

            foreach (var f in flights)
            {
                f.Position += new Vector3(0.3f, MathF.Sin(frame * 0.1f) * 0.1f, 0.2f);
            }

            // Once per simulated second, as 30 steps of 1/30 s make one.
            if (frame % 30 == 0)
            {
                world.Pool.Spawn(library.Get("fx_meteor"), new Vector3(frame % 40, 0, 0), Quaternion.Identity);
            }

            world.Update(Step, Step);
        }

        // Four simulated seconds, including four meteors, so that pools have grown before the
        // zero-allocation goal is checked.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        report.Figure("live particles", world.LiveParticleCount, "");
        report.Goal("particle world frame", BenchReport.MedianMs(Frame, runs: 61), "ms", 2.0);
        report.Goal("particle world allocation over 60 frames", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Frame();
            }
        }), "bytes", 0);

        using var audio = new AudioSystem(new SilentAudioBackend(), SoundBank.Load(Path.Combine(TextResources.Root, "Audio", "sounds.json")));
        // Done before any frame is measured, so that loading sounds does not count as mixing.
        audio.PreloadAll();
        audio.GetPlaylist("InGameMusic")!.Play();
        var anchors = Enumerable.Range(0, 8).Select(i => new SoundAnchor(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        foreach (var a in anchors)
        {
            audio.PlayFollowing("summon-2-follow", a);
        }

        // One mixer frame: 30 new one-shot requests, 15 of each sound, on top of the music and
        // eight sounds that follow moving anchors.
        void Mix()
        {
            for (var i = 0; i < 30; i++)
            {
                audio.PlayAt(i % 2 == 0 ? "p-101-hit" : "1", new Vector3(i, 0, i % 7));
            }

            foreach (var a in anchors)
            {
                a.Position += new Vector3(0.1f, 0, 0);
            }

            audio.Update(Step);
        }

        for (var i = 0; i < 60; i++)
        {
            Mix();
        }

        report.Goal("audio mixer frame (30 requests)", BenchReport.MedianMs(Mix, runs: 61), "ms", 0.5);
        report.Goal("audio mixer allocation over 60 frames", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Mix();
            }
        }), "bytes", 0);
    }
}
