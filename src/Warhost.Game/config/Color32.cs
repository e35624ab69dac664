namespace Warhost.Config;

/// <summary>A colour of four bytes, red, green, blue and alpha.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public override readonly string ToString() => $"{r}|{g}|{b}|{a}";
}
