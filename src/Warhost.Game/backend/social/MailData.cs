using Warhost.Config.Tables;

namespace Warhost.Backend.Social;

/// <summary>A mail record as notifications carry it: a gift, or a message from the server with its rewards.</summary>
#pragma warning disable IDE1006 // The names are the content's JSON keys.
public sealed class MailData
{
    /// <summary>The notification id; the sender sets none.</summary>
    public string? id { get; set; }

    public string name { get; set; } = "";

    public string desc { get; set; } = "";

    public List<DropData> datas { get; set; } = [];

    public bool isRead { get; set; }
}
#pragma warning restore IDE1006
