namespace CoinOrbit.Engine.Services;

/// <summary>What the device offers beyond the scene: the web, the browser, quitting.</summary>
public interface IPlatform
{
    /// <summary>
    /// Fetches a URL; the completion runs on the main thread. A body over
    /// <paramref name="maxBytes"/> is not read further and the request fails.
    /// </summary>
    void HttpGet(string url, int maxBytes, Action<HttpResult> completion);
    void OpenUrl(string url);
    void Quit();
}

public readonly record struct HttpResult(bool Succeeded, int StatusCode, string Text, string Error);
