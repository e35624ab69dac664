/*
 * Checks how animation clips become rows of a bone texture and how a time picks a frame. The bake
 * tests build a tiny skeleton and synthetic clips with TwoBones and Turning, bake them, then
 * compare the layout and the matrices read back with values worked out independently. Other tests
 * cover the wrap modes, the clip table of a real character model and the name hashes by which
 * clips are looked up.
 */
using System.Numerics;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;

namespace Warhost.Engine.Tests.Rendering;

public sealed class AnimationBakeTests
{
    /// <summary>
    /// Each call builds a new Skeleton, and the baker tells instances apart even when their bones
    /// are equal, so a clip and its bake must share one. Arm hangs from bone 0, one unit up.
    /// </summary>
    private static Skeleton TwoBones() => new(
    [
        new Bone("Root", -1, Vector3.Zero, Quaternion.Identity),
        new Bone("Arm", 0, new Vector3(0f, 1f, 0f), Quaternion.Identity),
    ]);

    /// <summary>
    /// Only bone 1 is posed, and differently in each frame: frame f turns it f * 10 degrees about z
    /// and shifts it f * 0.1 along z. A row read from the wrong frame therefore shows up as a
    /// mismatch.
    /// </summary>
    private static AnimationClip Turning(Skeleton s, string name, int frames, AnimationWrapMode wrap)
    {
        var clip = new AnimationClip(name, s, frames, 10f, wrap);
        for (var f = 0; f < frames; f++)
        {
            clip.SetPose(f, 1, RenderSpace.Euler(0f, 0f, f * 10f), new Vector3(0f, 0f, f * 0.1f));
        }

        return clip;
    }

    /// <summary>
    /// The frame is the whole part of seconds * 10, then wrapped. Loop at 1.25 s gives 12, and 12
    /// mod 5 = 2. Once at 9 s stays on the last frame, 4. PingPong runs 0 to 4 and back in 8 steps,
    /// so 0.65 s is step 6 and shows frame 8 - 6 = 2, and 0.85 s is step 8, frame 0 again.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Loop, 0.35f, 3)]
    [InlineData(AnimationWrapMode.Loop, 0.55f, 0)]
    [InlineData(AnimationWrapMode.Loop, 1.25f, 2)]
    [InlineData(AnimationWrapMode.Once, 0.35f, 3)]
    [InlineData(AnimationWrapMode.Once, 9f, 4)]
    [InlineData(AnimationWrapMode.PingPong, 0.45f, 4)]
    [InlineData(AnimationWrapMode.PingPong, 0.65f, 2)]
    [InlineData(AnimationWrapMode.PingPong, 0.85f, 0)]
    [InlineData(AnimationWrapMode.Loop, -1f, 0)]
    public void Frames_follow_the_wrap_mode(AnimationWrapMode wrap, float seconds, int expected)
    {
        // Five frames at 10 per second: a loop repeats every 0.5 s, a ping-pong every 0.8 s.
        var clip = new ClipInfo("c", NameHash.Of("c"), 5, 10f, 0, 0, wrap);
        Assert.Equal(expected, clip.FrameAt(seconds));
    }

    [Fact]
    public void Baked_rows_hold_the_skinning_matrices_of_every_frame()
    {
        var s = TwoBones();
        var clips = new[] { Turning(s, "A", 3, AnimationWrapMode.Loop), Turning(s, "B", 4, AnimationWrapMode.Once) };
        var baked = AnimationBaker.Bake(s, clips);

        Assert.Equal(2, baked.Clips.Count);
        // One row per frame, clips stacked in order: A takes rows 0 to 2 and B rows 3 to 6, seven
        // in all.
        Assert.Equal((3, 0), (baked.Clips[0].TotalFrames, baked.Clips[0].FirstRow));
        Assert.Equal((4, 3), (baked.Clips[1].TotalFrames, baked.Clips[1].FirstRow));
        Assert.Equal(7, baked.Textures[0].Height);
        Assert.Equal(2 * BoneTexture.TexelsPerBone, baked.Textures[0].Width);

        var world = new Matrix4x4[2];
        var expected = new Matrix4x4[2];
        var read = new Matrix4x4[2];
        // The reference comes straight from the clip's pose, without the texture. Clip 1 is read
        // because its rows start at 3, so a reader that ignored FirstRow would return another
        // frame.
        s.Skin(clips[1].FrameRotations(2), clips[1].FrameOffsets(2), world, expected);
        baked.ReadFrame(1, 2, read);
        for (var b = 0; b < 2; b++)
        {
            Assert.True(Near(expected[b], read[b]), $"bone {b}: {expected[b]} read back as {read[b]}");
        }

        // The bind-pose point at the arm's joint follows the bone: turned about z and moved along z.
        var joint = Vector3.Transform(new Vector3(0f, 1f, 0f), read[1]);
        // Frame 2 shifts the arm by 2 * 0.1, and a turn about z leaves z alone.
        Assert.Equal(0.2f, joint.Z, 1e-4f);
    }

    [Fact]
    public void Clips_past_the_row_limit_start_a_new_texture_and_never_span_two()
    {
        var s = TwoBones();
        var baked = AnimationBaker.Bake(s, [Turning(s, "A", 6, AnimationWrapMode.Loop), Turning(s, "B", 5, AnimationWrapMode.Loop), Turning(s, "C", 4, AnimationWrapMode.Loop)], maxRows: 10);
        // A fills 6 of 10 rows, and B's 5 would make 11, so B opens texture 1. C follows it at row
        // 5 and ends that texture at 5 + 4 = 9 rows.
        Assert.Equal([(0, 0), (1, 0), (1, 5)], baked.Clips.Clips.ToArray().Select(c => (c.TextureIndex, c.FirstRow)));
        Assert.Equal([6, 9], baked.Textures.Select(t => t.Height));
        // Eleven frames cannot fit in ten rows, and as a clip is never split, the bake has to
        // refuse it.
        Assert.Throws<ArgumentException>(() => AnimationBaker.Bake(s, [Turning(s, "Long", 11, AnimationWrapMode.Once)], maxRows: 10));
        Assert.Throws<ArgumentException>(() => AnimationBaker.Bake(s, [Turning(TwoBones(), "Other", 2, AnimationWrapMode.Once)]));
    }

    [Fact]
    public void Every_model_has_the_five_clips_by_name_with_their_lengths_and_wrap_modes()
    {
        var model = CharacterArt.Build(CharacterRace.Orc, CharacterKind.Spearman);
        var clips = model.Clips;
        // IndexOf takes a name or its hash and returns the clip's position, or -1 for an unknown
        // name. The positions of Idle and Run are fixed here, so reordering the clips breaks this
        // test.
        Assert.Equal(0, clips.IndexOf(HumanoidClips.Idle));
        Assert.Equal(1, clips.IndexOf(NameHash.Of(HumanoidClips.Run)));
        Assert.Equal(-1, clips.IndexOf("Jump"));
        var expected = new (string Name, int Frames, AnimationWrapMode Wrap)[]
        {
            (HumanoidClips.Idle, 60, AnimationWrapMode.Loop),
            (HumanoidClips.Run, 18, AnimationWrapMode.Loop),
            (HumanoidClips.Attack, 25, AnimationWrapMode.Once),
            (HumanoidClips.Ability, 37, AnimationWrapMode.Once),
            (HumanoidClips.Dying, 31, AnimationWrapMode.Once),
        };
        foreach (var (name, frames, wrap) in expected)
        {
            var clip = clips[clips.IndexOf(name)];
            Assert.Equal((frames, wrap, HumanoidClips.BakeRate), (clip.TotalFrames, clip.WrapMode, clip.FramesPerSecond));
            Assert.Equal(NameHash.Of(name), clip.NameHash);
        }
    }

    [Fact]
    public void Name_hashes_are_stable_and_tell_names_apart()
    {
        // FNV-1a of "Idle"; saved clip tables depend on this staying the same.
        Assert.Equal(unchecked((int)0x45AA17B3u), NameHash.Of("Idle"));
        Assert.NotEqual(NameHash.Of("Attack"), NameHash.Of("attack"));
        // Two separate string objects show that the hash depends on the characters, not on the
        // reference.
        Assert.Equal(NameHash.Of(new string('x', 300)), NameHash.Of(new string('x', 300)));
    }

    /// <summary>
    /// Compares cell by cell with an absolute tolerance, as the texture round trip need not return
    /// the exact bits.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
