/*
 * Picks the colours and body measures that go with a character's race. For maps a race to one of
 * three shared palettes, and each palette carries a HumanoidProportions that HumanoidRig.Build can
 * turn into a skeleton. Orc and Elf start from the Standard body and override part of it, so a
 * change to Standard also reaches the measures they leave out.
 */
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Characters;

/// <summary>The colours and body build of one race.</summary>
public sealed record RacePalette(
    Color4 Skin,
    Color4 Hair,
    Color4 Cloth,
    Color4 Leather,
    Color4 Metal,
    Color4 Trim,
    Color4 Bone,
    Color4 Glow,
    HumanoidProportions Build)
{
    /// <summary>
    /// A race without its own case falls through to Human instead of throwing.
    /// </summary>
    public static RacePalette For(CharacterRace race) => race switch
    {
        CharacterRace.Orc => Orc,
        CharacterRace.Elf => Elf,
        _ => Human,
    };

    public static readonly RacePalette Human = new(
        Skin: Color4.FromHex(0xE8BE98),
        Hair: Color4.FromHex(0x5A3A22),
        Cloth: Color4.FromHex(0x3E4A66),
        Leather: Color4.FromHex(0x6B4A2F),
        Metal: Color4.FromHex(0xB4BCC8),
        Trim: Color4.FromHex(0xD9B24A),
        Bone: Color4.FromHex(0xEDE4CF),
        Glow: Color4.FromHex(0x9FE4FF),
        Build: HumanoidProportions.Standard);

    /// <summary>
    /// Lower at the neck than Human (0.78 + 0.66 = 1.44 against 1.52, before the lean) but wider
    /// and thicker. Hip width and arm lengths stay at Standard.
    /// </summary>
    public static readonly RacePalette Orc = new(
        Skin: Color4.FromHex(0x6F9A3A),
        Hair: Color4.FromHex(0x2A2018),
        Cloth: Color4.FromHex(0x6B4F33),
        Leather: Color4.FromHex(0x4A3424),
        Metal: Color4.FromHex(0x6E6A66),
        Trim: Color4.FromHex(0xB5452F),
        Bone: Color4.FromHex(0xEADFC2),
        Glow: Color4.FromHex(0xB8FF6A),
        Build: HumanoidProportions.Standard with
        {
            LegLength = 0.78f,
            TorsoLength = 0.66f,
            ShoulderHalfWidth = 0.33f,
            TorsoWidth = 0.62f,
            TorsoDepth = 0.36f,
            LimbThickness = 0.17f,
            HeadSize = 0.3f,
            Hunch = 14f,
        });

    /// <summary>
    /// Highest at the neck, 1.0 + 0.64 = 1.64, on a narrower body; hip width and arm lengths again
    /// come from Standard.
    /// </summary>
    public static readonly RacePalette Elf = new(
        Skin: Color4.FromHex(0xEBCDB8),
        Hair: Color4.FromHex(0xE3C66E),
        Cloth: Color4.FromHex(0x4A3A7A),
        Leather: Color4.FromHex(0x4E6A55),
        Metal: Color4.FromHex(0x8DB5AE),
        Trim: Color4.FromHex(0x2FB5A6),
        Bone: Color4.FromHex(0xF2EEDD),
        Glow: Color4.FromHex(0xD6A8FF),
        Build: HumanoidProportions.Standard with
        {
            LegLength = 1.0f,
            TorsoLength = 0.64f,
            ShoulderHalfWidth = 0.21f,
            TorsoWidth = 0.34f,
            TorsoDepth = 0.2f,
            LimbThickness = 0.095f,
            HeadSize = 0.24f,
            Hunch = 0f,
        });
}
