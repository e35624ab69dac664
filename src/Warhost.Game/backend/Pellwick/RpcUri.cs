namespace Pellwick;

/// <summary>
/// Addresses of the key-authorised RPCs: "/v2/rpc/{id}?http_key={key}", both escaped as URI data strings. The key
/// is a server secret taken from a setting; it is never logged and never part of an error text.
/// </summary>
public static class RpcUri
{
    public const string MissingKey = "The server's HTTP key is not set; key-authorised calls are unavailable until the setting is given.";

    /// <param name="requireHttps">True unless the server may be reached over plain http (<see cref="ServerConfig.AllowsPlainHttp"/>).</param>
    public static Uri GetUriForRpc(string scheme, string host, int port, string id, string httpKey, bool requireHttps)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (string.IsNullOrEmpty(httpKey))
        {
            throw new InvalidOperationException(MissingKey);
        }

        if (requireHttps && !string.Equals(scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("Key-authorised calls to " + host + " need https, not '" + scheme + "'.");
        }

        // Built as text: UriBuilder would escape the already escaped parts a second time.
        var portPart = port > 0 ? ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        return new Uri(scheme + "://" + host + portPart + "/v2/rpc/" + Uri.EscapeDataString(id) + "?http_key=" + Uri.EscapeDataString(httpKey));
    }
}
