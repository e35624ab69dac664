/*
 * Turns a set of body measures into a 14-bone rest skeleton. HumanoidRig.Build reads a
 * HumanoidProportions and places each bone relative to its parent, so a longer leg lifts the hips
 * and everything above them. The bone constants serve both as parent links and as positions in the
 * list Build passes on, so the two must stay in the same order. Other bodies come from copying an
 * existing one with some measures changed.
 */
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;

namespace Warhost.Engine.Art.Characters;

/// <summary>Body measures in metres (and the forward lean of the chest in degrees).</summary>
public sealed record HumanoidProportions(
    float LegLength,
    float TorsoLength,
    float HeadSize,
    float ShoulderHalfWidth,
    float HipHalfWidth,
    float UpperArmLength,
    float ForearmLength,
    float LimbThickness,
    float TorsoWidth,
    float TorsoDepth,
    float Hunch)
{
    public static readonly HumanoidProportions Standard = new(
        LegLength: 0.9f,
        TorsoLength: 0.62f,
        HeadSize: 0.26f,
        ShoulderHalfWidth: 0.25f,
        HipHalfWidth: 0.1f,
        UpperArmLength: 0.32f,
        ForearmLength: 0.3f,
        LimbThickness: 0.12f,
        TorsoWidth: 0.44f,
        TorsoDepth: 0.25f,
        Hunch: 0f);

    /// <summary>The same body grown by <paramref name="factor"/> in bulk (width, depth, limbs), not height.</summary>
    public HumanoidProportions Bulkier(float factor) => this with
    {
        ShoulderHalfWidth = ShoulderHalfWidth * factor,
        TorsoWidth = TorsoWidth * factor,
        TorsoDepth = TorsoDepth * factor,
        LimbThickness = LimbThickness * factor,
        HipHalfWidth = HipHalfWidth * factor,
    };
}

/// <summary>The shared humanoid skeleton: bone numbers, and the rest pose built from a body's measures.</summary>
public static class HumanoidRig
{
    /// <summary>
    /// Each number is the bone's index in the array made by Build, and parents come before their
    /// children; inserting a bone means renumbering here and moving its entry there.
    /// </summary>
    public const int Root = 0;
    public const int Hips = 1;
    public const int Chest = 2;
    public const int Head = 3;
    public const int UpperArmL = 4;
    public const int ForearmL = 5;
    public const int HandL = 6;
    public const int UpperArmR = 7;
    public const int ForearmR = 8;
    public const int HandR = 9;
    public const int ThighL = 10;
    public const int ShinL = 11;
    public const int ThighR = 12;
    public const int ShinR = 13;
    public const int BoneCount = 14;

    /// <summary>Share of the torso below the chest pivot.</summary>
    public const float ChestPivot = 0.4f;

    public static Skeleton Build(HumanoidProportions p)
    {
        // With Standard, the chest sits 0.62 * 0.4 = 0.248 above the hips and the head 0.372 above
        // the chest, which puts the head's pivot 1.52 above the root.
        var chestUp = p.TorsoLength * ChestPivot;
        var neck = p.TorsoLength * (1f - ChestPivot);
        // Drops the shoulder joint below the neck in step with limb thickness: 0.372 - 0.072 = 0.3
        // for Standard.
        var shoulderY = neck - p.LimbThickness * 0.6f;
        var hunch = RenderSpace.Euler(p.Hunch, 0f, 0f);
        // Children inherit the chest's lean, so the head and upper arms carry the inverse turn;
        // without it they would tilt too. Their pivots still move with the chest.
        var unhunch = Quaternion.Conjugate(hunch);
        Bone B(string name, int parent, float x, float y, float z, Quaternion? rotation = null) =>
            new(name, parent, new Vector3(x, y, z), rotation ?? Quaternion.Identity);
        return new Skeleton(
        [
            B("Root", -1, 0f, 0f, 0f),
            B("Hips", Root, 0f, p.LegLength, 0f),
            B("Chest", Hips, 0f, chestUp, 0f, hunch),
            B("Head", Chest, 0f, neck, 0f, unhunch),
            B("UpperArm.L", Chest, -p.ShoulderHalfWidth, shoulderY, 0f, unhunch),
            B("Forearm.L", UpperArmL, 0f, -p.UpperArmLength, 0f),
            B("Hand.L", ForearmL, 0f, -p.ForearmLength, 0f),
            B("UpperArm.R", Chest, p.ShoulderHalfWidth, shoulderY, 0f, unhunch),
            B("Forearm.R", UpperArmR, 0f, -p.UpperArmLength, 0f),
            B("Hand.R", ForearmR, 0f, -p.ForearmLength, 0f),
            B("Thigh.L", Hips, -p.HipHalfWidth, 0f, 0f),
            B("Shin.L", ThighL, 0f, -p.LegLength * 0.5f, 0f),
            B("Thigh.R", Hips, p.HipHalfWidth, 0f, 0f),
            B("Shin.R", ThighR, 0f, -p.LegLength * 0.5f, 0f),
        ]);
    }
}
