using System.Text.RegularExpressions;

namespace Warhost.Backend;

/// <summary>Dotted app versions of two to four non-negative parts, compared as <see cref="Version"/> does: 1.2 is below 1.2.0.</summary>
public static partial class AppVersionRule
{
    /// <summary>Whether the current version is at least the minimum; a text that is no such version throws <see cref="FormatException"/>.</summary>
    public static bool MeetsMinVersion(string currentVersionString, string minVersionString) =>
        ParseStrict(currentVersionString) >= ParseStrict(minVersionString);

    public static Version ParseStrict(string? text)
    {
        // Version.Parse alone would accept signs and spaces around the parts.
        if (text is null || !DottedVersion().IsMatch(text) || !Version.TryParse(text, out var version))
        {
            throw new FormatException("Not a version of two to four dotted numbers: '" + text + "'.");
        }

        return version;
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){1,3}\z", RegexOptions.CultureInvariant)]
    private static partial Regex DottedVersion();
}
