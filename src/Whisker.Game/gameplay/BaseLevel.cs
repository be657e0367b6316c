using SkiaSharp;
using Whisker.Engine.Input;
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
        StopListeningToFingers();
    }

    public virtual void RestartGame() { }

    protected virtual void DoLevelUp()
    {
        if (completed || deled)
            return;
        completed = true;
        if (Binder is { } binder)
        {
            // A level tried alone keeps no progress: the player's record is not its to change.
            binder.ShowLevelup();
            return;
        }
        GlobalData.CompleteLevel();
        if (!GlobalData.IsLastLevel)
            GlobalData.CheckComplete(GlobalData.level + 1);
        GamePage.Instance.ShowLevelup();
    }

    /// <summary>Set when the level runs alone on a developer's scene, without the pages.</summary>
    internal TestBinder? Binder { get; set; }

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

    /// <summary>Switches every item off and wins after a wait: the usual ending of a tidy-up.</summary>
    protected void LockAndWin(float seconds, IEnumerable<TouchedItem>? items = null)
    {
        foreach (var item in items ?? rootView.GetInChildren<TouchedItem>())
            item.TouchEnabled = false;
        WinAfter(seconds);
    }

    /// <summary>Completes the level after a wait, unless it is left first.</summary>
    protected void WinAfter(float seconds) => Run(async () =>
    {
        if (seconds > 0)
            await Wait(seconds);
        DoLevelUp();
    });

    // ---- levels that read fingers straight from the finger input

    private Action<Finger>? fingerDown, fingerUpdate, fingerUp;

    /// <summary>Takes finger events directly; they stop at clean-up without the level having to remember.</summary>
    protected void ListenToFingers(Action<Finger>? down, Action<Finger>? update, Action<Finger>? up)
    {
        StopListeningToFingers();
        var f = Stage.Fingers;
        fingerDown = down;
        fingerUpdate = update;
        fingerUp = up;
        if (down != null)
            f.FingerDown += down;
        if (update != null)
            f.FingerUpdate += update;
        if (up != null)
            f.FingerUp += up;
    }

    protected void StopListeningToFingers()
    {
        var f = Stage.Fingers;
        if (fingerDown != null)
            f.FingerDown -= fingerDown;
        if (fingerUpdate != null)
            f.FingerUpdate -= fingerUpdate;
        if (fingerUp != null)
            f.FingerUp -= fingerUp;
        fingerDown = fingerUpdate = fingerUp = null;
    }

    /// <summary>A finger's point in the world, on the game camera's plane.</summary>
    protected static System.Numerics.Vector3 WorldOf(Finger f) => Core.TouchManager.Instance.Screen2World(f.Screen);
}
