using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>Which clock measures a pause: the game's, or real time that keeps running.</summary>
public enum PauseClock
{
    Game,
    Real,
}

/// <summary>
/// A sound that loops while something is being worked (a frame turned, a brush rubbed, a cat stroked) and
/// stops once the work has paused for a while. The owner calls <see cref="Touch"/> on each move,
/// <see cref="Tick"/> once a frame, and <see cref="Stop"/> when it is cleaned up.
/// </summary>
public sealed class ActivityLoop
{
    private readonly float pause;
    private readonly bool stopAtPause;
    private readonly PauseClock clock;
    private double lastActive;

    /// <param name="soundId">The loop to play.</param>
    /// <param name="pause">Seconds of stillness after which the loop stops.</param>
    /// <param name="stopAtPause">True: stops once the pause has reached the time (≥); false: once past it (&gt;).</param>
    /// <param name="clock">The clock that measures the pause.</param>
    public ActivityLoop(string soundId, float pause, bool stopAtPause = false, PauseClock clock = PauseClock.Game)
    {
        SoundId = soundId;
        this.pause = pause;
        this.stopAtPause = stopAtPause;
        this.clock = clock;
    }

    /// <summary>The sound to start on the next touch; levels that switch tools change it. It is decoded ahead.</summary>
    public string SoundId
    {
        get => soundId;
        set
        {
            soundId = value;
            if (Stage.Current != null)
                AudioManager.Instance.Prefetch(value);
        }
    }

    private string soundId = "";

    /// <summary>The held play's handle; 0 while none plays.</summary>
    public int fxId { get; private set; }

    public bool IsPlaying => fxId != 0;

    private double Now => clock == PauseClock.Real ? Stage.Current!.Clock.RealTime : Stage.Current!.Clock.SinceSceneLoad;

    /// <summary>Something moved: note the time and start the loop if none plays.</summary>
    public void Touch()
    {
        lastActive = Now;
        if (fxId == 0)
            fxId = AudioManager.Instance.PlayFx(SoundId, -1);
    }

    public void Tick()
    {
        if (fxId == 0)
            return;
        double still = Now - lastActive;
        if (stopAtPause ? still >= pause : still > pause)
            Stop();
    }

    public void Stop()
    {
        if (fxId == 0)
            return;
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }
}
