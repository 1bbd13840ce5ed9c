namespace CoinOrbit.Services.Firebase;

/// <summary>How patiently the hosted backend's clients wait and try again.</summary>
public sealed record RetryTimings
{
    public static RetryTimings Default { get; } = new();

    /// <summary>First wait before sending a write again; doubles (with jitter) up to <see cref="LongestDelay"/>.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan LongestDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a read may wait (for earlier writes and for an answer) before it fails.</summary>
    public TimeSpan ReadDeadline { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long one request may take before it counts as unanswered.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long closing the database keeps sending waiting writes; the rest stay in the outbox.</summary>
    public TimeSpan CloseGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>A stream silent for this long (the server sends keep-alives) is connected again.</summary>
    public TimeSpan StreamSilence { get; init; } = TimeSpan.FromSeconds(90);
}
