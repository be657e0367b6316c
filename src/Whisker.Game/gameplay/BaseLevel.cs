using SkiaSharp;
using Whisker.Engine.Scene;
using Whisker.Engine.Time;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// The base of every level. A level's waits and callbacks belong to it: once it is cleaned up (deled), none of
/// them resumes, so no level ever completes, plays or moves anything after it has been left.
/// </summary>
public class BaseLevel
{
    private readonly Lifetime life = new();

    public Node rootView = null!;
    public bool deled;
    public bool completed;

    /// <summary>Ends at clean-up: what belongs to it stops with the level.</summary>
    public Lifetime Life => life;

    protected static Stage Stage => Stage.Current!;

    public virtual void DoInit(Node view) => rootView = view;

    public virtual void StartGame() { }

    public virtual void DoClean()
    {
        deled = true;
        life.End();
    }

    public virtual void RestartGame() { }

    protected virtual void DoLevelUp()
    {
        if (completed || deled)
            return;
        completed = true;
        GlobalData.CompleteLevel();
        if (!GlobalData.IsLastLevel)
            GlobalData.CheckComplete(GlobalData.level + 1);
        GamePage.Instance.ShowLevelup();
    }

    public virtual void ForceLevelUp() => DoLevelUp();

    public virtual SKColor GetPageColor() => new SKColor(163, 199, 120);

    // ---- the level's own waits: each one stops for good once the level is cleaned up

    protected Wait Wait(double seconds) => Stage.Seconds(life, seconds);

    protected Wait WaitUntil(Func<bool> condition) => Stage.Until(life, condition);

    protected Wait NextFrame() => Stage.NextFrame(life);

    protected Wait EndOfFrame() => Stage.EndOfFrame(life);

    /// <summary>Runs a routine of the level; a failure in it reaches the log.</summary>
    protected void Run(Func<Task> routine) => Stage.Routines.Start(routine);

    /// <summary>A callback that does nothing once the level is cleaned up.</summary>
    protected Action Guard(Action action) => () =>
    {
        if (!deled)
            action();
    };

    protected Node Find(string path) => rootView.Require(path);
}
