using System.Text.Json;

namespace Warhost.Backend.Social;

/// <summary>
/// A notification for another player. There is no sender here: the notification service fills in the session's own
/// user id, and the server's "send_notification" takes the sender from the calling session in any case.
/// </summary>
/// <param name="subject">Short title of the notification.</param>
/// <param name="contentJson">The content, itself JSON text.</param>
/// <param name="userID">User id of the receiving player.</param>
/// <param name="code">The notification code.</param>
/// <param name="persistent">Whether the server keeps it until it is deleted; the game always sends true.</param>
#pragma warning disable IDE1006 // The names are the RPC payload's keys.
public sealed record NotificationData(string subject, string contentJson, string userID, int code, bool persistent = true)
#pragma warning restore IDE1006
{
    /// <summary>The RPC payload: the six keys in their fixed order, the content as an escaped string.</summary>
    public string ToPayload(string senderId)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("subject", subject);
            json.WriteString("contentJson", contentJson);
            json.WriteBoolean("persistent", persistent);
            json.WriteString("senderID", senderId);
            json.WriteString("userID", userID);
            json.WriteNumber("code", code);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
