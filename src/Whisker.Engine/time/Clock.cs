namespace Whisker.Engine.Time;

/// <summary>The stage's clocks, all in seconds.</summary>
public sealed class Clock
{
    /// <summary>The longest frame the game sees: a stall does not throw bodies through floors.</summary>
    public const float MaxFrame = 0.1f;

    /// <summary>This frame's game time step.</summary>
    public float Delta { get; private set; }

    /// <summary>Game time since the stage started.</summary>
    public double Time { get; private set; }

    /// <summary>Game time since the scene was loaded; the game has one scene, so this equals Time.</summary>
    public float SinceSceneLoad => (float)Time;

    /// <summary>Real time since start-up, which keeps counting when the game time is capped.</summary>
    public double RealTime { get; private set; }

    public long Frame { get; private set; }

    internal void Advance(float realDelta)
    {
        RealTime += realDelta;
        Delta = Math.Clamp(realDelta, 0f, MaxFrame);
        Time += Delta;
        Frame++;
    }
}
