using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 8: three nursery pictures, one after the other, with round tiles cut out of them and turned askew.
/// The player circles a finger on a tile to turn it; let go near upright it locks straight. A picture whose
/// tiles are all straight is shown whole for a moment, then slides away as the next one slides in.
/// </summary>
public sealed class Level57 : BaseLevel
{
    public const int PictureCount = 3;

    /// <summary>A tile starts turned by a whole number of degrees in this range (the end excluded): never upright.</summary>
    public const int StartAngleMin = 20, StartAngleEnd = 340;

    /// <summary>How long, in seconds, a finished picture is shown before the next one comes.</summary>
    public const float ShowSeconds = 1;

    public const float SlideSeconds = 0.3f;

    /// <summary>A finished picture leaves this far, in world units, past the screen's right edge.</summary>
    public const float LeaveMargin = 6;

    public int picId;
    public Engine.Scene.Node picView = null!;
    public List<TouchedItem> items = [];
    public Dictionary<TouchedItem, RotateItem> dict = null!;

    public override void StartGame()
    {
        base.StartGame();
        picId = 1;
        dict = [];
        InitPicture();
        GlobalData.OnTick += OnTick;
    }

    public void InitPicture()
    {
        picView = Find($"pic{picId}");
        picView.SetActive(true);
        items = picView.GetInChildren<TouchedItem>(includeInactive: false);
        // A tile of the last picture may still be heard for a moment; it would not be ticked again.
        foreach (var r in dict.Values)
            r.StopSound();
        dict.Clear();
        foreach (var item in items)
        {
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            item.Node.LocalRotation = Stage.Random.Next(StartAngleMin, StartAngleEnd);
            dict[item] = new RotateItem { view = item.Node };
        }
    }

    // A tile of a picture already gone, or one locked while a second finger still holds it, takes nothing more:
    // two fingers on the last tile must not finish the picture twice.
    private RotateItem? Free(TouchedItem sender) =>
        dict.TryGetValue(sender, out var r) && !r.Completed ? r : null;

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos) => Free(sender)?.OnTouchDown(worldPos);

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => Free(sender)?.OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (Free(sender) is { } r && r.Release(sender))
            Run(CheckComplete);
    }

    private void OnTick(float dt)
    {
        foreach (var r in dict.Values)
            r.DoTick(dt);
    }

    private async Task CheckComplete()
    {
        if (items.Any(i => i.TouchEnabled))
            return;
        picView.SetActive(false);
        var finished = Find($"p{picId}");
        finished.SetActive(true);
        await Wait(ShowSeconds);
        picId++;
        if (picId > PictureCount)
        {
            GlobalData.OnTick -= OnTick;
            DoLevelUp();
            return;
        }
        finished.MoveTo(new Vector2(GlobalData.halfWorldSize.X + LeaveMargin, finished.Position.Y), SlideSeconds);
        var next = Find($"pic{picId}");
        next.Position = next.Position with { X = -2 * GlobalData.halfWorldSize.X };
        InitPicture();
        next.MoveTo(new Vector2(0, next.Position.Y), SlideSeconds);
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
        foreach (var r in dict?.Values ?? Enumerable.Empty<RotateItem>())
            r.StopSound();
    }

    /// <summary>One round tile: it turns like a frame on the wall, without growing when held.</summary>
    public sealed class RotateItem : TurnedItem;
}
