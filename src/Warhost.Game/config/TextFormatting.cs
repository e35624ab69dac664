using System.Globalization;
using System.Text;

namespace Warhost.Config;

/// <summary>Shared game logic helpers; this part holds the countdown, Roman numeral and date texts.</summary>
public static class TextFormatting
{
    private const int SecondsPerHour = 3600;
    private const int SecondsPerMinute = 60;
    private const int MaxRoman = 3999;
    private const long UnixEpochTicks = 621_355_968_000_000_000L;
    private const long TicksPerSecond = 10_000_000L;

    private static readonly (int Value, string Numeral)[] RomanNumerals =
    [
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"), (50, "L"), (40, "XL"),
        (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    ];

    /// <summary>
    /// A countdown text: "mm:ss" below an hour, "h:mm:ss" from an hour on (hours unpadded). A negative time has
    /// run out and reads as "00:00".
    /// </summary>
    [FormerName("UtinityLogic.IntToTimeString")]
    public static string IntToTimeString(int seconds)
    {
        Span<char> text = stackalloc char[Countdown.MaxLength];
        new Countdown(seconds).TryFormat(text, out var written, default, null);
        return new string(text[..written]);
    }

    /// <summary>
    /// The countdown text of <see cref="IntToTimeString"/> as a format argument: written straight into a label's
    /// buffer, it costs no new string each second.
    /// </summary>
    public readonly struct Countdown(int seconds) : ISpanFormattable
    {
        /// <summary>The longest countdown text: "596523:14:07".</summary>
        public const int MaxLength = 12;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            var s = Math.Max(seconds, 0);
            var (minutes, rest) = Math.DivRem(s % SecondsPerHour, SecondsPerMinute);
            charsWritten = 0;
            if (s >= SecondsPerHour)
            {
                if (!(s / SecondsPerHour).TryFormat(destination, out charsWritten, default, CultureInfo.InvariantCulture) || destination.Length < charsWritten + 1)
                {
                    return false;
                }

                destination[charsWritten++] = ':';
            }

            if (destination.Length < charsWritten + 5)
            {
                charsWritten = 0;
                return false;
            }

            destination[charsWritten++] = (char)('0' + (minutes / 10));
            destination[charsWritten++] = (char)('0' + (minutes % 10));
            destination[charsWritten++] = ':';
            destination[charsWritten++] = (char)('0' + (rest / 10));
            destination[charsWritten++] = (char)('0' + (rest % 10));
            return true;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => IntToTimeString(seconds);

        public override string ToString() => IntToTimeString(seconds);
    }

    /// <summary>Roman numerals of 1 to 3999; the empty text for 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For negative numbers and numbers above 3999.</exception>
    [FormerName("UtinityLogic.ToRoman")]
    public static string ToRoman(int number)
    {
        if (number < 0 || number > MaxRoman)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "insert value betwheen 1 and 3999");
        }

        var text = new StringBuilder();
        foreach (var (value, numeral) in RomanNumerals)
        {
            while (number >= value)
            {
                text.Append(numeral);
                number -= value;
            }
        }

        return text.ToString();
    }

    /// <summary>The date-time of a server time in seconds since the Unix epoch.</summary>
    [FormerName("UtinityLogic.ServerTickToDateTime")]
    public static DateTime ServerTickToDateTime(long unixSeconds) => new(UnixEpochTicks + unixSeconds * TicksPerSecond);

    /// <summary>An editor-only log hook; the game writes nothing.</summary>
    [FormerName("UtinityLogic.LogEditor")]
    public static void LogEditor(string text)
    {
    }
}
