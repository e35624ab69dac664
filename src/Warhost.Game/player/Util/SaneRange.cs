using System.Globalization;

namespace Util;

/// <summary>
/// The values a saved cell can take under the game's rules. A stored value outside them (a damaged or edited
/// file) is read as the nearest one inside; <see cref="Nearest"/> returns the value itself when it is inside.
/// </summary>
/// <param name="Nearest">The nearest allowed value.</param>
/// <param name="Allowed">What is allowed, for the log ("1 to 100").</param>
/// <param name="Show">How a value is shown in the log; none shows its plain text.</param>
public sealed record SaneRange<T>(Func<T, T> Nearest, string Allowed, Func<T, string>? Show = null)
{
    public string Describe(T value) => Show?.Invoke(value) ?? value switch
    {
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        null => "null",
        _ => value.ToString() ?? "",
    };
}

/// <summary>The ranges the profile's cells use.</summary>
public static class SaneRange
{
    public static SaneRange<int> Between(int min, int max) =>
        new(v => Math.Clamp(v, min, max), Range(min, max));

    public static SaneRange<long> Between(long min, long max) =>
        new(v => Math.Clamp(v, min, max), Range(min, max));

    /// <summary>Exactly <paramref name="length"/> whole numbers from <paramref name="min"/> to <paramref name="max"/>; missing ones are 0.</summary>
    public static SaneRange<int[]> Entries(int length, int min, int max) => new(
        a => a.Length == length && Array.TrueForAll(a, v => v >= min && v <= max)
            ? a
            : [.. Enumerable.Range(0, length).Select(i => Math.Clamp(i < a.Length ? a[i] : 0, min, max))],
        $"{length} entries of {Range(min, max)}",
        static a => "[" + string.Join(",", a) + "]");

    /// <summary>Exactly <paramref name="length"/> flags; missing ones are false, extra ones are dropped.</summary>
    public static SaneRange<bool[]> Flags(int length) => new(
        a => a.Length == length ? a : [.. Enumerable.Range(0, length).Select(i => i < a.Length && a[i])],
        $"{length} flags",
        static a => a.Length.ToString(CultureInfo.InvariantCulture) + " flags");

    private static string Range<TNumber>(TNumber min, TNumber max)
        where TNumber : IFormattable =>
        min.ToString(null, CultureInfo.InvariantCulture) + " to " + max.ToString(null, CultureInfo.InvariantCulture);
}
