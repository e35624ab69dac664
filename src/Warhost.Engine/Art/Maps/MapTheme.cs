/*
 * Holds the colour sets that give a map its look. MapArt reads the grass, dirt and foliage colours
 * for the ground, and ObstacleMeshes reads stone, foliage and bark for the props. The All array
 * must stay below the themes it lists, because static fields are initialised in textual order and
 * it would otherwise capture nulls.
 */
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Maps;

/// <summary>The look of a map: ground, stone, foliage and sky colours.</summary>
public sealed record MapTheme(
    string Name,
    Color4 Grass,
    Color4 GrassAlt,
    Color4 Dirt,
    Color4 Stone,
    Color4 Foliage,
    Color4 FoliageAlt,
    Color4 Bark,
    Color4 Sky,
    Color4 Fog)
{
    /// <summary>
    /// Index 0 in All; a theme's position there is its map id, so new themes belong at the end.
    /// </summary>
    public static readonly MapTheme Meadow = new("Meadow",
        Grass: Color4.FromHex(0x5A8040), GrassAlt: Color4.FromHex(0x6A8E48), Dirt: Color4.FromHex(0x9A7E55),
        Stone: Color4.FromHex(0x9C9A92), Foliage: Color4.FromHex(0x3F7A3A), FoliageAlt: Color4.FromHex(0x5C9440),
        Bark: Color4.FromHex(0x6B4A2F), Sky: Color4.FromHex(0x9CCBEA), Fog: Color4.FromHex(0xA9C2D6));

    /// <summary>
    /// Index 1 in All.
    /// </summary>
    public static readonly MapTheme Autumn = new("Autumn",
        Grass: Color4.FromHex(0x9A9A4A), GrassAlt: Color4.FromHex(0xB0A655), Dirt: Color4.FromHex(0x9C7650),
        Stone: Color4.FromHex(0xA39686), Foliage: Color4.FromHex(0xC0632E), FoliageAlt: Color4.FromHex(0xD9A03A),
        Bark: Color4.FromHex(0x5A3B26), Sky: Color4.FromHex(0xE8C9A0), Fog: Color4.FromHex(0xC9B39A));

    /// <summary>
    /// Index 2 in All.
    /// </summary>
    public static readonly MapTheme Frost = new("Frost",
        Grass: Color4.FromHex(0xCFDCE3), GrassAlt: Color4.FromHex(0xE4ECF0), Dirt: Color4.FromHex(0x8E97A3),
        Stone: Color4.FromHex(0x7D8794), Foliage: Color4.FromHex(0x2F5A52), FoliageAlt: Color4.FromHex(0x44736A),
        Bark: Color4.FromHex(0x4A3A30), Sky: Color4.FromHex(0xB8CFE6), Fog: Color4.FromHex(0xC4D3E2));

    /// <summary>The themes in map-id order.</summary>
    public static readonly MapTheme[] All = [Meadow, Autumn, Frost];
}
