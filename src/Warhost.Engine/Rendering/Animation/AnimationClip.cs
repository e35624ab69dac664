using System.Numerics;

namespace Warhost.Engine.Rendering.Animation;

/// <summary>
/// A clip sampled at a fixed rate: for every frame and bone, a local rotation and a position offset from the
/// bone's rest position. Frames start at the rest pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, Skeleton skeleton, int frameCount, float framesPerSecond, AnimationWrapMode wrapMode)
    {
        if (frameCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, $"Clip {name} needs at least one frame.");
        }

        if (!(framesPerSecond > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, $"Clip {name} needs a positive frame rate.");
        }

        Name = name;
        Skeleton = skeleton;
        FrameCount = frameCount;
        FramesPerSecond = framesPerSecond;
        WrapMode = wrapMode;
        Rotations = new Quaternion[frameCount * skeleton.Count];
        Offsets = new Vector3[frameCount * skeleton.Count];
        for (var f = 0; f < frameCount; f++)
        {
            for (var b = 0; b < skeleton.Count; b++)
            {
                Rotations[f * skeleton.Count + b] = skeleton.Bones[b].LocalRotation;
            }
        }
    }

    public string Name { get; }

    public Skeleton Skeleton { get; }

    public int FrameCount { get; }

    public float FramesPerSecond { get; }

    public AnimationWrapMode WrapMode { get; }

    /// <summary>Frame-major: frame f, bone b at f * bone count + b.</summary>
    public Quaternion[] Rotations { get; }

    public Vector3[] Offsets { get; }

    public void SetPose(int frame, int bone, Quaternion localRotation, Vector3 offset = default)
    {
        Rotations[frame * Skeleton.Count + bone] = localRotation;
        Offsets[frame * Skeleton.Count + bone] = offset;
    }

    public ReadOnlySpan<Quaternion> FrameRotations(int frame) => Rotations.AsSpan(frame * Skeleton.Count, Skeleton.Count);

    public ReadOnlySpan<Vector3> FrameOffsets(int frame) => Offsets.AsSpan(frame * Skeleton.Count, Skeleton.Count);
}
