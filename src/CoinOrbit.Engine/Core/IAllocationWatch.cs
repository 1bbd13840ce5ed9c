namespace CoinOrbit.Engine.Core;

/// <summary>
/// Hears what each part of a frame allocated on the main thread, to find what makes garbage
/// (see <see cref="World.AllocationWatch"/>).
/// </summary>
public interface IAllocationWatch
{
    /// <param name="stage">The hook ("Update", "LateUpdate", "FixedUpdate", "timed sequence") or the frame's stage ("dispatcher", "tweens", …).</param>
    /// <param name="owner">The component whose hook or timed sequence it was; null for a stage.</param>
    /// <param name="bytes">Bytes allocated, more than 0.</param>
    void Allocated(string stage, object? owner, long bytes);
}
