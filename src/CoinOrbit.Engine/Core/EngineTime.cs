namespace CoinOrbit.Engine.Core;

/// <summary>Frame and physics time. Game time is scaled by <see cref="timeScale"/>; 0 stops it.</summary>
public sealed class EngineTime
{
    /// <summary>Length of one physics step in seconds (engine configuration).</summary>
    public float fixedDeltaTime = 1f / 240f;

    /// <summary>Longest frame the loop will simulate; a longer stall is cut to this.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float timeScale = 1f;

    /// <summary>Scaled length of the current frame; inside a physics step, the fixed step.</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since start.</summary>
    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    public double fixedTime { get; internal set; }
    public long frameCount { get; internal set; }
    public long fixedStepCount { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }
}
