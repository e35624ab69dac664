namespace Util;

/// <summary>
/// The DES key and initialisation vector of the local save files: 8 ASCII characters each, the same pair for every
/// collection. Files can only be read back with the pair they were written with. The cipher only hides the files
/// from casual editing; it is no protection against anyone who has this program.
/// </summary>
public sealed record SaveCipherSettings
{
    public const int Length = 8;

    /// <summary>The pair every release has used; changing it makes existing save files unreadable.</summary>
    public static readonly SaveCipherSettings Default = new("wHsKy7q2", "wHsIv4m9");

    public SaveCipherSettings(string key, string iv)
    {
        Key = Check(key, nameof(key));
        Iv = Check(iv, nameof(iv));
    }

    public string Key { get; }

    public string Iv { get; }

    /// <summary>The pair from the settings <c>WARHOST_SAVE_KEY</c> and <c>WARHOST_SAVE_IV</c>, each falling back to its default.</summary>
    public static SaveCipherSettings FromEnvironment() => new(
        Environment.GetEnvironmentVariable("WARHOST_SAVE_KEY") is { Length: > 0 } key ? key : Default.Key,
        Environment.GetEnvironmentVariable("WARHOST_SAVE_IV") is { Length: > 0 } iv ? iv : Default.Iv);

    // Never shows the values: they are secrets, even if weak ones.
    public override string ToString() => nameof(SaveCipherSettings);

    private static string Check(string value, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Length != Length || !System.Text.Ascii.IsValid(value))
        {
            throw new ArgumentException($"the save cipher's {name} must be exactly {Length} ASCII characters", name);
        }

        return value;
    }
}
