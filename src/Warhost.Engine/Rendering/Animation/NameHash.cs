using System.Text;

namespace Warhost.Engine.Rendering.Animation;

/// <summary>The stable 32-bit hash clip names are looked up by (FNV-1a over the UTF-8 bytes).</summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = OffsetBasis;
        Span<byte> buffer = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(name.Length, 256))];
        var bytes = name.Length <= 256 ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= Prime;
        }

        return unchecked((int)hash);
    }
}
