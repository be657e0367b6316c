using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>What every level must leave behind when it is cleaned up: nothing of its own.</summary>
public static class LevelChecks
{
    /// <summary>The tick handlers that live for the whole run: the sound manager's and the analytics timers'.</summary>
    public const int LastingTickHandlers = 2;

    /// <summary>Leaves the showing level as a page change would, and lists whatever it left running.</summary>
    public static List<string> AfterClean(Headless h)
    {
        var page = h.Page;
        var old = Levels.LevelOf(h);
        int fingerHandlers;
        if (page == null)
        {
            // A class tried alone has no page or popups: it is cleaned up as the page would.
            h.StepSeconds(1.5f);
            fingerHandlers = h.Stage.Fingers.HandlerCount;
            old.DoClean();
            h.Step(2);
        }
        else
        {
            // A player leaves through a popup's button, which hides it and ends its motion first. A win's
            // popup may still be on its way; it comes up first, so that it is the popup that is left.
            h.StepSeconds(GamePage.PopupDelay);
            var popups = GameEntry.Instance.popupManager;
            foreach (var v in popups.views)
                popups.Hide(v);
            h.StepSeconds(1.5f);
            fingerHandlers = h.Stage.Fingers.HandlerCount;
            page.DoFadeOut();
            h.Step(2);
        }
        var problems = new List<string>();
        if (!old.deled)
            problems.Add("the level was not marked deled");
        if (AudioManager.Instance.AnyLooping)
            problems.Add("a looping sound still plays");
        if (GlobalData.TickHandlerCount > LastingTickHandlers)
            problems.Add($"{GlobalData.TickHandlerCount - LastingTickHandlers} tick handler(s) remain");
        if (h.Stage.Fingers.HandlerCount > fingerHandlers)
            problems.Add("finger handlers remain");
        if (TouchManager.Instance.continuousCheck)
            problems.Add("continuousCheck is still on");
        var cam = h.Stage.MainCamera!;
        if (cam.Node.XY != Vector2.Zero)
            problems.Add($"the camera is at {cam.Node.XY}, not home");
        if (h.Stage.Tweens.Count > 0)
            problems.Add($"{h.Stage.Tweens.Count} tween(s) still run");
        return problems;
    }
}
