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

    /// <summary>
    /// Game seconds a real second makes: one for a player; more for a tool that replays the game faster. The
    /// longest frame is capped in game time all the same.
    /// </summary>
    public float Speed { get; set; } = 1;

    internal void Advance(float realDelta)
    {
        RealTime += realDelta;
        Delta = Math.Clamp(realDelta * Speed, 0f, MaxFrame);
        Time += Delta;
        Frame++;
    }
}
