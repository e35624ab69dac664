/*
 * Bakes key poses into animation clips, frame by frame, for a given skeleton, kind and build.
 * Build picks the weapon hold and hands Sample one pose function per clip; Sample runs it with a
 * time u from 0 to 1 and stores the result for all bones. The pose functions write into one shared
 * PoseWriter, which is reset before each frame, and most of their curves come from sines for the
 * loops or from Keys for the clips played once. The hold is the base of the arm angles, so the
 * clips fit the same weapon grip.
 */
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;

namespace Warhost.Engine.Art.Characters;

/// <summary>
/// The five clips every humanoid has, made from key poses: "Idle" and "Run" loop, "Attack" (a swing that fits
/// the kind's weapon), "Ability" (arms raised, casting) and "Dying" (a fall onto the back) play once.
/// Angles are degrees about the bone's own axes: negative x swings a limb forward, positive x leans forward.
/// </summary>
public static class HumanoidClips
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string Attack = "Attack";
    public const string Ability = "Ability";
    public const string Dying = "Dying";

    /// <summary>Frames per second the clips are sampled at.</summary>
    public const float BakeRate = 30f;

    /// <summary>
    /// Lengths in seconds. Times BakeRate they give whole frames, for example 0.6 * 30 = 18; other
    /// lengths are rounded, which makes the clip slightly shorter or longer than asked.
    /// </summary>
    private const float IdleLength = 2f;
    private const float RunLength = 0.6f;
    private const float AbilityLength = 1.2f;
    private const float DyingLength = 1f;

    /// <summary>How the kind holds its weapon at rest: upper-arm and forearm angles of each arm.</summary>
    private readonly record struct Hold(float RightUpper, float RightFore, float LeftUpper, float LeftFore);

    /// <summary>
    /// The last case serves the king, whose right arm holds like the knight's while the left hangs
    /// looser, with no bend for a shield.
    /// </summary>
    private static Hold HoldOf(CharacterKind kind) => kind switch
    {
        CharacterKind.Spearman => new(-15f, -60f, -10f, -70f),
        CharacterKind.Archer => new(5f, -20f, -20f, -30f),
        CharacterKind.Knight => new(-10f, -45f, -15f, -75f),
        CharacterKind.Mage => new(-15f, -75f, 0f, -20f),
        CharacterKind.Brute => new(-20f, -90f, -10f, -30f),
        _ => new(-10f, -45f, 0f, -20f),
    };

    /// <summary>The clips in table order: Idle, Run, Attack, Ability, Dying.</summary>
    public static AnimationClip[] Build(Skeleton skeleton, CharacterKind kind, HumanoidProportions build)
    {
        var hold = HoldOf(kind);
        // Key times in AttackPose are shares of this length, so a longer attack slows the whole
        // swing evenly. At 30 frames per second, 1, 0.9 and 0.8 seconds give 31, 28 and 25 frames,
        // with the closing frame counted.
        var attackLength = kind switch { CharacterKind.Brute => 1f, CharacterKind.Archer => 0.9f, _ => 0.8f };
        return
        [
            Sample(skeleton, Idle, IdleLength, AnimationWrapMode.Loop, (u, w) => IdlePose(u, w, hold)),
            Sample(skeleton, Run, RunLength, AnimationWrapMode.Loop, (u, w) => RunPose(u, w, hold)),
            Sample(skeleton, Attack, attackLength, AnimationWrapMode.Once, (u, w) => AttackPose(u, w, hold, kind)),
            Sample(skeleton, Ability, AbilityLength, AnimationWrapMode.Once, (u, w) => AbilityPose(u, w, hold)),
            Sample(skeleton, Dying, DyingLength, AnimationWrapMode.Once, (u, w) => DyingPose(u, w, hold, build)),
        ];
    }

    /// <summary>Collects one frame's pose: rotations on top of the rest pose, and position offsets.</summary>
    private sealed class PoseWriter(Skeleton skeleton)
    {
        /// <summary>
        /// Both arrays are indexed by bone, in the skeleton's order, and are reused for all frames
        /// of a clip.
        /// </summary>
        public readonly Quaternion[] Delta = new Quaternion[skeleton.Count];
        public readonly Vector3[] Offset = new Vector3[skeleton.Count];

        public void Reset()
        {
            // A pose writes only the bones it moves, so the others must return to rest here or
            // they would keep the last frame's values. Rest is the identity rotation, not a zeroed
            // quaternion, which is no rotation at all.
            Array.Fill(Delta, Quaternion.Identity);
            Array.Clear(Offset);
        }

        /// <summary>
        /// Replaces the bone's rotation and does not add to it: a second call for the same bone in
        /// one frame discards the first, so all angles of a bone go into one call.
        /// </summary>
        public void Rotate(int bone, float x, float y = 0f, float z = 0f) => Delta[bone] = RenderSpace.Euler(x, y, z);

        public void Move(int bone, Vector3 offset) => Offset[bone] = offset;

        /// <summary>
        /// Spread turns the upper arms about z with opposite signs, so one positive value moves
        /// both away from the body. The forearms bend about x only.
        /// </summary>
        public void Arms(float rightUpper, float rightFore, float leftUpper, float leftFore, float spread = 10f)
        {
            Rotate(HumanoidRig.UpperArmR, rightUpper, 0f, spread);
            Rotate(HumanoidRig.ForearmR, rightFore);
            Rotate(HumanoidRig.UpperArmL, leftUpper, 0f, -spread);
            Rotate(HumanoidRig.ForearmL, leftFore);
        }
    }

    private static AnimationClip Sample(Skeleton skeleton, string name, float seconds, AnimationWrapMode wrap, Action<float, PoseWriter> pose)
    {
        // Looping clips leave out the frame that equals the first; clips played once keep their last pose.
        var frames = wrap == AnimationWrapMode.Loop ? (int)MathF.Round(seconds * BakeRate) : (int)MathF.Round(seconds * BakeRate) + 1;
        var clip = new AnimationClip(name, skeleton, frames, BakeRate, wrap);
        var writer = new PoseWriter(skeleton);
        // For a loop u stops one step short of 1: 60 idle frames end at 59/60, and the next frame
        // is the first again. A clip played once divides by frames - 1 to reach exactly 1. The
        // floor of 1 keeps a one-frame clip from dividing zero by zero.
        var denominator = wrap == AnimationWrapMode.Loop ? frames : Math.Max(1, frames - 1);
        for (var f = 0; f < frames; f++)
        {
            writer.Reset();
            pose(f / (float)denominator, writer);
            for (var b = 0; b < skeleton.Count; b++)
            {
                // With the rest rotation on the left, the delta is applied first, in the bone's
                // own axes, and then the rest pose. Swapping the two would turn the bone about its
                // parent's axes.
                clip.SetPose(f, b, skeleton.Bones[b].LocalRotation * writer.Delta[b], writer.Offset[b]);
            }
        }

        return clip;
    }

    /// <summary>A value through key points (time 0..1, value), eased between neighbours.</summary>
    private static float Keys(float u, params ReadOnlySpan<(float T, float V)> keys)
    {
        // Times outside the keys hold the first or last value. The keys must be in rising order of
        // time, since the search takes the first one at or after u, and an empty list fails here.
        if (u <= keys[0].T)
        {
            return keys[0].V;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (u <= keys[i].T)
            {
                var s = (u - keys[i - 1].T) / MathF.Max(keys[i].T - keys[i - 1].T, 1e-5f);
                // Smoothstep: the speed is zero at both keys, so the motion settles briefly at
                // each one. Between (0.35, 25) and (0.5, -50), a quarter of the way gives s =
                // 0.156 and a value of about 13.3, not the 6.25 of a straight line.
                s = s * s * (3f - 2f * s);
                return keys[i - 1].V + (keys[i].V - keys[i - 1].V) * s;
            }
        }

        return keys[^1].V;
    }

    private static void IdlePose(float u, PoseWriter w, Hold h)
    {
        // One full sine over the clip, so the end meets the start without a jump. The phase shift
        // on the chest's turn keeps this, as its period is the same. At u = 0 the arms are exactly
        // at the hold.
        var breath = MathF.Sin(u * MathF.Tau);
        w.Move(HumanoidRig.Hips, new Vector3(0f, 0.012f * breath, 0f));
        w.Rotate(HumanoidRig.Chest, 2f * breath, 3f * MathF.Sin(u * MathF.Tau + 1f));
        w.Rotate(HumanoidRig.Head, -1.5f * breath, 8f * MathF.Sin(u * MathF.Tau));
        w.Arms(h.RightUpper + 3f * breath, h.RightFore, h.LeftUpper - 3f * breath, h.LeftFore);
        w.Rotate(HumanoidRig.ThighL, 0f, 0f, -3f);
        w.Rotate(HumanoidRig.ThighR, 0f, 0f, 3f);
    }

    private static void RunPose(float u, PoseWriter w, Hold h)
    {
        const float Stride = 38f;
        const float Swing = 28f;
        var p = u * MathF.Tau;
        var s = MathF.Sin(p);
        // The cosine's absolute value peaks twice per cycle, once per step: the hips are highest
        // at 0.02 as the legs pass each other, and lowest at -0.03 at full stride.
        w.Move(HumanoidRig.Hips, new Vector3(0f, 0.05f * MathF.Abs(MathF.Cos(p)) - 0.03f, 0f));
        w.Rotate(HumanoidRig.Hips, 0f, 6f * s);
        // The chest leans forward by a steady 10 degrees and twists against the hips.
        w.Rotate(HumanoidRig.Chest, 10f, -10f * s);
        w.Rotate(HumanoidRig.ThighL, -Stride * s);
        w.Rotate(HumanoidRig.ThighR, Stride * s);
        // The shin angle stays between 0 and 60 degrees, so the knee never bends the wrong way.
        // The shift of 1.2 times the bend to the thigh's swing, and the extra half turn puts the
        // right leg opposite the left.
        w.Rotate(HumanoidRig.ShinL, 30f + 30f * MathF.Sin(p + 1.2f));
        w.Rotate(HumanoidRig.ShinR, 30f + 30f * MathF.Sin(p + 1.2f + MathF.PI));
        // The right arm swings forward with the left thigh and the left arm with the right thigh,
        // by up to 16.8 degrees around the hold.
        w.Arms(h.RightUpper - Swing * s * 0.6f, h.RightFore, h.LeftUpper + Swing * s * 0.6f, h.LeftFore);
    }

    private static void AttackPose(float u, PoseWriter w, Hold h, CharacterKind kind)
    {
        // The upper-arm and forearm tracks start and end at the hold, so the swing leaves from and
        // returns to the angles that Idle and Run are built around. Change the first and last key
        // together with the hold.
        switch (kind)
        {
            case CharacterKind.Spearman:
                // Draws back until 0.35, thrusts by 0.5, keeps the spear out until 0.75 and
                // recovers. The hips follow on z, 0.08 back and then 0.22 forward, which puts the
                // body behind the thrust.
                w.Arms(
                    Keys(u, (0f, h.RightUpper), (0.35f, 25f), (0.5f, -50f), (0.75f, -50f), (1f, h.RightUpper)),
                    Keys(u, (0f, h.RightFore), (0.35f, -30f), (0.5f, 45f), (0.75f, 45f), (1f, h.RightFore)),
                    h.LeftUpper, h.LeftFore);
                w.Rotate(HumanoidRig.Chest, Keys(u, (0f, 0f), (0.35f, -5f), (0.5f, 12f), (1f, 0f)), Keys(u, (0f, 0f), (0.35f, -20f), (0.5f, 25f), (1f, 0f)));
                w.Move(HumanoidRig.Hips, new Vector3(0f, 0f, Keys(u, (0f, 0f), (0.35f, -0.08f), (0.5f, 0.22f), (0.75f, 0.2f), (1f, 0f))));
                w.Rotate(HumanoidRig.ThighL, Keys(u, (0f, 0f), (0.5f, -30f), (0.75f, -30f), (1f, 0f)));
                w.Rotate(HumanoidRig.ThighR, Keys(u, (0f, 0f), (0.5f, 20f), (0.75f, 20f), (1f, 0f)));
                break;
            case CharacterKind.Archer:
                // The left arm stays raised and straight from 0.2 to 0.8 while the right forearm
                // folds to -135. The release is the jump to -40 between 0.6 and 0.66, about 0.05
                // seconds or under two frames, so a lower BakeRate would blur it.
                w.Arms(
                    Keys(u, (0f, h.RightUpper), (0.25f, -88f), (0.62f, -80f), (0.7f, -60f), (1f, h.RightUpper)),
                    Keys(u, (0f, h.RightFore), (0.25f, -110f), (0.6f, -135f), (0.66f, -40f), (1f, h.RightFore)),
                    Keys(u, (0f, h.LeftUpper), (0.2f, -88f), (0.8f, -88f), (1f, h.LeftUpper)),
                    Keys(u, (0f, h.LeftFore), (0.2f, 0f), (0.8f, 0f), (1f, h.LeftFore)),
                    spread: 4f);
                w.Rotate(HumanoidRig.Chest, 0f, Keys(u, (0f, 0f), (0.2f, 20f), (0.8f, 20f), (1f, 0f)));
                break;
            case CharacterKind.Mage:
                w.Arms(
                    Keys(u, (0f, h.RightUpper), (0.35f, -150f), (0.5f, -70f), (0.8f, -70f), (1f, h.RightUpper)),
                    Keys(u, (0f, h.RightFore), (0.35f, -10f), (0.5f, 10f), (0.8f, 10f), (1f, h.RightFore)),
                    Keys(u, (0f, h.LeftUpper), (0.35f, -20f), (0.5f, -70f), (0.8f, -70f), (1f, h.LeftUpper)),
                    Keys(u, (0f, h.LeftFore), (0.5f, -10f), (1f, h.LeftFore)));
                w.Rotate(HumanoidRig.Chest, Keys(u, (0f, 0f), (0.35f, -10f), (0.5f, 12f), (1f, 0f)));
                break;
            case CharacterKind.Brute:
                // Both arms follow nearly the same track with a small spread, which keeps the
                // hands close together for an overhead blow.
                w.Arms(
                    Keys(u, (0f, h.RightUpper), (0.45f, -170f), (0.62f, -40f), (0.8f, -40f), (1f, h.RightUpper)),
                    Keys(u, (0f, h.RightFore), (0.45f, -40f), (0.62f, 0f), (0.8f, 0f), (1f, h.RightFore)),
                    Keys(u, (0f, h.LeftUpper), (0.45f, -165f), (0.62f, -45f), (0.8f, -45f), (1f, h.LeftUpper)),
                    Keys(u, (0f, h.LeftFore), (0.45f, -40f), (0.62f, -10f), (1f, h.LeftFore)),
                    spread: 4f);
                w.Rotate(HumanoidRig.Chest, Keys(u, (0f, 0f), (0.45f, -15f), (0.62f, 25f), (0.8f, 25f), (1f, 0f)));
                w.Move(HumanoidRig.Hips, new Vector3(0f, Keys(u, (0f, 0f), (0.45f, 0.04f), (0.62f, -0.1f), (0.8f, -0.1f), (1f, 0f)), 0f));
                // One weight drives both legs, so thighs and shins bend in step while the hips
                // sink by 0.1. Changing the drop without the bend would push the feet into the
                // ground or lift them.
                var crouch = Keys(u, (0f, 0f), (0.62f, 1f), (0.8f, 1f), (1f, 0f));
                w.Rotate(HumanoidRig.ThighL, -25f * crouch);
                w.Rotate(HumanoidRig.ThighR, -25f * crouch);
                w.Rotate(HumanoidRig.ShinL, 35f * crouch);
                w.Rotate(HumanoidRig.ShinR, 35f * crouch);
                break;
            default:
                // A sword cut from over the head down to the front.
                w.Arms(
                    Keys(u, (0f, h.RightUpper), (0.35f, -160f), (0.52f, -25f), (0.75f, -25f), (1f, h.RightUpper)),
                    Keys(u, (0f, h.RightFore), (0.35f, -20f), (0.52f, 30f), (0.75f, 30f), (1f, h.RightFore)),
                    h.LeftUpper, h.LeftFore);
                w.Rotate(HumanoidRig.Chest, Keys(u, (0f, 0f), (0.35f, -8f), (0.52f, 15f), (1f, 0f)), Keys(u, (0f, 0f), (0.35f, -25f), (0.52f, 20f), (1f, 0f)));
                w.Rotate(HumanoidRig.ThighL, Keys(u, (0f, 0f), (0.52f, -20f), (0.75f, -20f), (1f, 0f)));
                break;
        }
    }

    private static void AbilityPose(float u, PoseWriter w, Hold h)
    {
        // A weight from 0 (the hold) to 1 (arms raised). The arms blend as hold + (target - hold)
        // * up: a knight's right upper arm goes from -10 through -87.5 at one half to -165, while
        // the forearm straightens to 0.
        var up = Keys(u, (0f, 0f), (0.3f, 1f), (0.75f, 1f), (1f, 0f));
        w.Arms(
            h.RightUpper + (-165f - h.RightUpper) * up, h.RightFore * (1f - up),
            h.LeftUpper + (-165f - h.LeftUpper) * up, h.LeftFore * (1f - up),
            spread: 10f + 25f * up);
        w.Rotate(HumanoidRig.Chest, -12f * up);
        w.Rotate(HumanoidRig.Head, -15f * up);
        w.Move(HumanoidRig.Hips, new Vector3(0f, Keys(u, (0f, 0f), (0.45f, 0.08f), (0.75f, 0.04f), (1f, 0f)), 0f));
    }

    private static void DyingPose(float u, PoseWriter w, Hold h, HumanoidProportions build)
    {
        // Slow tipping at first, flat at 0.7, a small bounce back to 0.93 (about 84 degrees) and
        // flat again at 1. The last key must stay at 1, because the clip keeps its final pose and
        // the body would otherwise lie tilted.
        var fall = Keys(u, (0f, 0f), (0.15f, 0.08f), (0.7f, 1f), (0.82f, 0.93f), (1f, 1f));
        w.Rotate(HumanoidRig.Root, -90f * fall);
        // The body turns about the root at its base, so the middle of the torso would end at
        // ground height. Raising it by half the torso depth as it falls lays the back on the
        // ground instead.
        w.Move(HumanoidRig.Root, new Vector3(0f, build.TorsoDepth * 0.5f * fall, 0f));
        // The limbs are fully limp at 0.6, before the body lands at 0.7. Left and right get
        // different end angles, so the fallen figure does not look symmetrical.
        var limp = Keys(u, (0f, 0f), (0.6f, 1f), (1f, 1f));
        w.Arms(
            h.RightUpper + (-150f - h.RightUpper) * limp, h.RightFore * (1f - limp) - 10f * limp,
            h.LeftUpper + (-140f - h.LeftUpper) * limp, h.LeftFore * (1f - limp) - 15f * limp,
            spread: 10f + 35f * limp);
        w.Rotate(HumanoidRig.Chest, -10f * limp);
        w.Rotate(HumanoidRig.Head, 15f * limp, 20f * limp);
        w.Rotate(HumanoidRig.ThighL, -18f * limp, 0f, -8f * limp);
        w.Rotate(HumanoidRig.ThighR, 6f * limp, 0f, 6f * limp);
        w.Rotate(HumanoidRig.ShinL, 25f * limp);
    }
}
