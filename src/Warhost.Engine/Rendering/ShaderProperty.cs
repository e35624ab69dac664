namespace Warhost.Engine.Rendering;

/// <summary>
/// Material property names turned into small integer ids once, so per-frame lookups compare integers.
/// The well-known names the built-in shaders read are fields here.
/// </summary>
public static class ShaderProperty
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    /// <summary>Base colour multiplied into the model colour.</summary>
    public static readonly int MainColor = Id("_MainColor");

    /// <summary>The army colour painted on the team-marked parts of a model.</summary>
    public static readonly int TeamColor = Id("_TeamColor");

    /// <summary>A tint over the whole model; its alpha is the strength (hurt flash, buffs).</summary>
    public static readonly int StateColor = Id("_StateColor");

    /// <summary>Colour of the rim light on the model's silhouette.</summary>
    public static readonly int RimColor = Id("_RimColor");

    /// <summary>Strength of the rim light; 0 switches it off.</summary>
    public static readonly int RimPower = Id("_RimPower");

    /// <summary>Brightness factor of unlit and decal materials.</summary>
    public static readonly int Intensity = Id("Intensity");

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public static readonly int EmissionColor = Id("_EmissionColor");

    /// <summary>The main texture of a material.</summary>
    public static readonly int MainTexture = Id("_MainTex");

    /// <summary>A decal's first overlay texture, blended over its colour (an effect that acts on what the decal marks).</summary>
    public static readonly int OverlayTexture = Id("_BuffText");

    /// <summary>A decal's second overlay texture, blended over the first.</summary>
    public static readonly int SecondOverlayTexture = Id("_ConstMove");

    /// <summary>A decal's opacity factor, 1 unless set; 0 hides it.</summary>
    public static readonly int Power = Id("_Power");

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int Id(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name behind an id.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)Names.Count ? Names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No property has this id.");
        }
    }
}
