using System.Numerics;

namespace Warhost.Engine.Rendering.Animation;

/// <summary>
/// Float texture data (RGBA32F) holding bone matrices: one row per baked frame, three texels per bone, texel
/// r of a bone being row r of its 3x4 skinning matrix in column-vector form (x, y, z rows; translation in w).
/// </summary>
public sealed class BoneTexture
{
    public const int TexelsPerBone = 3;
    public const int FloatsPerTexel = 4;

    public BoneTexture(int boneCount, int rows)
    {
        Width = boneCount * TexelsPerBone;
        Height = rows;
        Data = new float[Width * Height * FloatsPerTexel];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the first frame, texels left to right, four floats each.</summary>
    public float[] Data { get; }

    public void Write(int row, int bone, in Matrix4x4 skin)
    {
        var at = (row * Width + bone * TexelsPerBone) * FloatsPerTexel;
        var d = Data.AsSpan(at, TexelsPerBone * FloatsPerTexel);
        d[0] = skin.M11; d[1] = skin.M21; d[2] = skin.M31; d[3] = skin.M41;
        d[4] = skin.M12; d[5] = skin.M22; d[6] = skin.M32; d[7] = skin.M42;
        d[8] = skin.M13; d[9] = skin.M23; d[10] = skin.M33; d[11] = skin.M43;
    }

    public Matrix4x4 Read(int row, int bone)
    {
        var at = (row * Width + bone * TexelsPerBone) * FloatsPerTexel;
        var d = Data.AsSpan(at, TexelsPerBone * FloatsPerTexel);
        return new Matrix4x4(
            d[0], d[4], d[8], 0f,
            d[1], d[5], d[9], 0f,
            d[2], d[6], d[10], 0f,
            d[3], d[7], d[11], 1f);
    }
}

/// <summary>Every clip of one model baked to bone textures, with the clip table that says where each clip sits.</summary>
public sealed class BakedAnimation
{
    public BakedAnimation(Skeleton skeleton, ClipTable clips, BoneTexture[] textures)
    {
        Skeleton = skeleton;
        Clips = clips;
        Textures = textures;
    }

    public Skeleton Skeleton { get; }

    public ClipTable Clips { get; }

    public BoneTexture[] Textures { get; }

    public int BoneCount => Skeleton.Count;

    /// <summary>The bone-texture row of a clip at a time since it started.</summary>
    public int RowAt(int clipIndex, float seconds)
    {
        var clip = Clips[clipIndex];
        return clip.FirstRow + clip.FrameAt(seconds);
    }

    /// <summary>Reads the skinning matrices of one frame of a clip back from its texture.</summary>
    public void ReadFrame(int clipIndex, int frame, Span<Matrix4x4> skin)
    {
        var clip = Clips[clipIndex];
        var texture = Textures[clip.TextureIndex];
        var row = clip.FirstRow + Math.Clamp(frame, 0, clip.TotalFrames - 1);
        for (var b = 0; b < BoneCount; b++)
        {
            skin[b] = texture.Read(row, b);
        }
    }
}

/// <summary>Turns a skeleton's clips into bone textures and a clip table.</summary>
public static class AnimationBaker
{
    /// <summary>Rows a bone texture may have: a size every GL 3.3 device takes.</summary>
    public const int DefaultMaxRows = 4096;

    /// <summary>
    /// Bakes the clips in order. Clips fill a texture until the next one would pass <paramref name="maxRows"/>,
    /// then a new texture starts; a clip never spans two textures.
    /// </summary>
    public static BakedAnimation Bake(Skeleton skeleton, IReadOnlyList<AnimationClip> clips, int maxRows = DefaultMaxRows)
    {
        var infos = new ClipInfo[clips.Count];
        var textureRows = new List<int>();
        var rows = 0;
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip.Skeleton != skeleton)
            {
                throw new ArgumentException($"Clip {clip.Name} was made for another skeleton.", nameof(clips));
            }

            if (clip.FrameCount > maxRows)
            {
                throw new ArgumentException($"Clip {clip.Name} has {clip.FrameCount} frames; a bone texture holds {maxRows}.", nameof(clips));
            }

            if (textureRows.Count == 0 || rows + clip.FrameCount > maxRows)
            {
                if (textureRows.Count > 0)
                {
                    textureRows[^1] = rows;
                }

                textureRows.Add(0);
                rows = 0;
            }

            infos[i] = new ClipInfo(clip.Name, NameHash.Of(clip.Name), clip.FrameCount, clip.FramesPerSecond, textureRows.Count - 1, rows, clip.WrapMode);
            rows += clip.FrameCount;
        }

        if (textureRows.Count > 0)
        {
            textureRows[^1] = rows;
        }

        var textures = new BoneTexture[textureRows.Count];
        for (var t = 0; t < textures.Length; t++)
        {
            textures[t] = new BoneTexture(skeleton.Count, textureRows[t]);
        }

        var world = new Matrix4x4[skeleton.Count];
        var skin = new Matrix4x4[skeleton.Count];
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            var texture = textures[infos[i].TextureIndex];
            for (var f = 0; f < clip.FrameCount; f++)
            {
                skeleton.Skin(clip.FrameRotations(f), clip.FrameOffsets(f), world, skin);
                for (var b = 0; b < skeleton.Count; b++)
                {
                    texture.Write(infos[i].FirstRow + f, b, skin[b]);
                }
            }
        }

        return new BakedAnimation(skeleton, new ClipTable(infos), textures);
    }
}
