using System.Text;

namespace Warhost.Player;

/// <summary>The contact pop-up's mail: subject, body with the player's server id and device, and its address.</summary>
public static class ContactMail
{
    public const string DefaultSubject = "A bug report";

    public static string Subject(string? typed) => string.IsNullOrEmpty(typed) ? DefaultSubject : typed;

    public static string Body(string? description, string? accountUserId, string deviceModel) =>
        (description ?? "") + "\n\n" + "UserID:" + (accountUserId ?? "") + "\n" + "DeviceInfo:" + deviceModel;

    /// <summary>"mailto:" + the support address + the escaped subject and body.</summary>
    public static string MailAddress(string supportAddress, string? subject, string? description, string? accountUserId, string deviceModel) =>
        "mailto:" + supportAddress + "?subject=" + MyEscapeURL(Subject(subject)) + "&body=" + MyEscapeURL(Body(description, accountUserId, deviceModel));

    /// <summary>
    /// Percent-encodes UTF-8 text for a query with every blank as "%20" (mail handlers show "+" literally); a plus the
    /// player typed is encoded as "%2B" and stays a plus.
    /// </summary>
    public static string MyEscapeURL(string URL)
    {
        ArgumentNullException.ThrowIfNull(URL);
        var builder = new StringBuilder(URL.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(URL))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')
            {
                builder.Append(c);
            }
            else
            {
                builder.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return builder.ToString();
    }
}
