using System.Xml;
using System.Xml.Linq;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Social;

/// <summary>
/// The player's country from the device's public address, asked of a geo-IP web service that answers with XML.
/// The answer is outside input: it is read with document type definitions refused, so it cannot pull in other
/// files or expand entities.
/// </summary>
public static class GetLocationByIPAddress
{
    public const string CountryCodeElement = "countrycode";

    private const string LogCategory = "Location";

    /// <summary>The geo-IP service's address; none configured means every lookup fails.</summary>
    public static string Address { get; set; } = "";

    /// <summary>Sends the request; tests give an in-memory handler.</summary>
    public static HttpMessageHandler Http { get; set; } = new HttpClientHandler();

    /// <summary>The service's answer to a GET of its address; a failed request ends with its error.</summary>
    public static async Task<string> GetGeoXMLAsync()
    {
        if (string.IsNullOrEmpty(Address))
        {
            throw new InvalidOperationException("No geo-IP service address is configured.");
        }

        using var client = Pellwick.ReplyLimits.Client(Http, Pellwick.ReplyLimits.SmallReplyBytes, disposeHandler: false);
        return await client.GetStringAsync(new Uri(Address)).ConfigureAwait(false);
    }

    /// <summary>
    /// The country code as the service writes it; none, with <paramref name="failureCallback"/> called once, when
    /// the request or the parse fails or the answer holds no country code.
    /// </summary>
    public static async Task<string?> GetCountryCodeAsync(Action? failureCallback)
    {
        try
        {
            var xml = await GetGeoXMLAsync().ConfigureAwait(false);
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var document = XDocument.Load(reader);
            var first = document.Descendants(CountryCodeElement).FirstOrDefault()?.FirstNode;
            var code = first switch
            {
                XText text => text.Value,
                null => null,
                _ => first.ToString(),
            };
            if (!string.IsNullOrEmpty(code))
            {
                return code;
            }

            Log.Warning(LogCategory, "The geo-IP answer holds no country code.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or XmlException or InvalidOperationException or UriFormatException)
        {
            Log.Warning(LogCategory, "The country lookup failed: " + e.Message);
        }

        failureCallback?.Invoke();
        return null;
    }
}
