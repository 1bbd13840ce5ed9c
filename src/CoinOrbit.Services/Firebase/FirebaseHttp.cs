namespace CoinOrbit.Services.Firebase;

/// <summary>The one HTTP client shape the hosted backend uses.</summary>
public static class FirebaseHttp
{
    /// <summary>
    /// No overall time-out (event streams stay open for hours; each request sets its own);
    /// redirects are followed, as the streaming protocol asks; connections are renewed now and
    /// then so a changed address of the service is picked up.
    /// </summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
