namespace Rushline.Platform;

/// <summary>
/// The game clock. <see cref="Time"/> counts scaled seconds since the application started, so it stands
/// still at time scale 0; frame steps still run then. The time scale is global and survives scene loads.
/// </summary>
public sealed class Clock
{
    public const float FixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the application started. Kept in double so hours of play do not drift.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
