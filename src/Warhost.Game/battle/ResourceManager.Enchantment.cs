namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    /// <summary>The runes of the current battle's armies.</summary>
    public static AllEnchantmentManager AllEnchantmentManager { get; } = new();
}
