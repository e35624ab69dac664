/*
 * Plays the network for code that takes an HttpMessageHandler. Answer fills the table before the
 * call under test, and SendAsync looks each request up there and returns a finished task, so
 * nothing waits on real traffic.
 */
using System.Net;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>An in-memory web: answers each GET from a table by address (a missing address fails as a refused connection) and keeps the addresses asked for.</summary>
internal sealed class WebAnswers : HttpMessageHandler
{
    /// <summary>
    /// Keys must match AbsoluteUri exactly, in letter case too; that form is normalised, so a bare
    /// host gains a trailing slash.
    /// </summary>
    private readonly Dictionary<string, (HttpStatusCode Status, byte[] Body)> _answers = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _asked = new();

    public IReadOnlyCollection<string> Asked => _asked;

    public WebAnswers Answer(string url, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
    {
        _answers[url] = (status, body);
        return this;
    }

    public WebAnswers Answer(string url, string body, HttpStatusCode status = HttpStatusCode.OK) =>
        Answer(url, System.Text.Encoding.UTF8.GetBytes(body), status);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.AbsoluteUri;
        // Noted before the lookup, so a request that then fails still counts as asked.
        _asked.Enqueue(url);
        if (!_answers.TryGetValue(url, out var answer))
        {
            throw new HttpRequestException("Connection refused (in-memory web)");
        }

        return Task.FromResult(new HttpResponseMessage(answer.Status) { Content = new ByteArrayContent(answer.Body) });
    }
}
