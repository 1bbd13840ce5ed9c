namespace CoinOrbit.Engine.Services;

/// <summary>
/// Hands completions of background work to the frame loop, which runs them on the main thread
/// at the start of the next frame. Post may be called from any thread.
/// </summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}
