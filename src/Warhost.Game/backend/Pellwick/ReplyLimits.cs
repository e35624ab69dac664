namespace Pellwick;

/// <summary>
/// The most the game reads of any one reply from the network: an answer past it fails like a broken one, so a
/// wrong or hostile server cannot fill the memory.
/// </summary>
public static class ReplyLimits
{
    /// <summary>A game-server reply (records, save collections, RPC answers): far above any the game asks for.</summary>
    public const int ServerReplyBytes = 4 * 1024 * 1024;

    /// <summary>A downloaded web image.</summary>
    public const int ImageBytes = 8 * 1024 * 1024;

    /// <summary>The pixels a web image may decode to (a small file can unpack to a huge picture).</summary>
    public const long ImagePixels = 4096L * 4096L;

    /// <summary>Any other small answer (the country lookup, the hosted log's).</summary>
    public const int SmallReplyBytes = 64 * 1024;

    /// <summary>An HTTP client that reads at most <paramref name="maxBytes"/> of a reply.</summary>
    public static HttpClient Client(HttpMessageHandler? handler, int maxBytes, bool disposeHandler = true)
    {
        var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler);
        client.MaxResponseContentBufferSize = maxBytes;
        return client;
    }
}
