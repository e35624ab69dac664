namespace Warhost.Engine.Rendering;

/// <summary>The built-in shaders a material can use.</summary>
public enum MaterialShader
{
    /// <summary>Lit by the scene lights, vertex colours with team-marked parts, rim light, fog.</summary>
    Lit,

    /// <summary>Skinned, GPU-instanced crowd models (per-instance team, state and rim colours).</summary>
    Crowd,

    /// <summary>Flat colour times intensity, no lighting (markers, glowing parts).</summary>
    Unlit,

    /// <summary>Alpha-blended flat decal on the ground (rings, markers), radial fade by texture coordinates.</summary>
    Decal,
}
