using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Warhost.Services;

/// <summary>
/// Where the real-name ID check is asked: the service's HTTPS base address and its paid access code. The game ships
/// the settings file "ChinaIDConfigs/ChinaIDService" with both empty; the environment variables
/// WARHOST_CHINA_ID_HOST and WARHOST_CHINA_ID_APPCODE fill them for a China build. The access code is never logged.
/// </summary>
public sealed record ChinaIDServiceSettings(string Host, string AppCode)
{
    public const string Asset = "ChinaIDConfigs/ChinaIDService";
    public const string HostVariable = "WARHOST_CHINA_ID_HOST";
    public const string AppCodeVariable = "WARHOST_CHINA_ID_APPCODE";

    /// <summary>Whether a request can be made: an https address and an access code.</summary>
    public bool IsUsable => AppCode.Length > 0 && Uri.TryCreate(Host, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>The shipped settings with the environment's values over them.</summary>
    public static ChinaIDServiceSettings Load(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var (host, code) = ("", "");
        if (TextResources.Load(Asset) is { } text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                host = doc.RootElement.TryGetProperty("host", out var h) ? h.GetString() ?? "" : "";
                code = doc.RootElement.TryGetProperty("appcode", out var c) ? c.GetString() ?? "" : "";
            }
            catch (JsonException e)
            {
                Log.Warning("China", "The ID-check settings cannot be read: " + e.Message);
            }
        }

        return new ChinaIDServiceSettings(
            environment(HostVariable) is { Length: > 0 } envHost ? envHost : host,
            environment(AppCodeVariable) is { Length: > 0 } envCode ? envCode : code);
    }

    // The access code stays out of any text made of these settings.
    public override string ToString() => $"ID-check service {Host} (access code {(AppCode.Length > 0 ? "set" : "not set")})";
}
