using System.Net;

namespace CoinOrbit.Services.Firebase;

/// <summary>The one HTTP client shape the hosted backend uses.</summary>
public static class FirebaseHttp
{
    /// <summary>
    /// No overall time-out (event streams stay open for hours; each request sets its own);
    /// redirects are followed only to the same scheme, host and port (<see cref="SameOriginRedirects"/>);
    /// connections are renewed now and then so a changed address of the service is picked up.
    /// </summary>
    public static HttpClient CreateClient() => new(new SameOriginRedirects(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}

/// <summary>
/// Follows a redirect only where the request was going anyway: every request carries a token
/// in its address or a secret in its body, and the runtime's own redirects would take both to
/// any host a server names. Anything else comes back as the redirect itself, which the callers
/// treat as a failure. A write is followed only by 307 and 308, which keep its method and body.
/// </summary>
internal sealed class SameOriginRedirects(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private const int MostRedirects = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (var followed = 0; followed < MostRedirects; followed++)
        {
            if (response.Headers.Location is not { } location || request.RequestUri is not { } from)
            {
                return response;
            }

            var keepsMethod = response.StatusCode is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
            var readOnly = request.Method == HttpMethod.Get || request.Method == HttpMethod.Head;
            var redirect = keepsMethod || (readOnly && response.StatusCode is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther);
            var to = new Uri(from, location);
            if (!redirect || !(RestTransport.SameOrigin(to, from) || (keepsMethod && IsStream(request) && SameService(to, from))))
            {
                return response;
            }

            response.Dispose();
            request.RequestUri = to;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        return response;
    }

    private static bool IsStream(HttpRequestMessage request) =>
        request.Method == HttpMethod.Get && request.Headers.Accept.Any(a => a.MediaType == "text/event-stream");

    /// <summary>
    /// An event stream is sent on with 307 to the server that holds the data, a sibling host of the
    /// database's own (NAME.firebaseio.com to s-….firebaseio.com): followed over https only, and
    /// only within the database host's parent domain of two labels or more.
    /// </summary>
    internal static bool SameService(Uri to, Uri from)
    {
        if (to.Scheme != Uri.UriSchemeHttps || from.Scheme != Uri.UriSchemeHttps || to.Port != from.Port)
        {
            return false;
        }

        var host = from.IdnHost;
        var dot = host.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0 || host.IndexOf('.', dot + 1) < 0)
        {
            return false;
        }

        return to.IdnHost.EndsWith(host[dot..], StringComparison.OrdinalIgnoreCase) && to.IdnHost.Length > host.Length - dot;
    }
}
