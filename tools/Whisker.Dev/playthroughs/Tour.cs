using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Screens;

namespace Whisker.Dev.Playthroughs;

/// <summary>A player's finger on the interface: it finds a button where it is drawn and taps it there.</summary>
public sealed class UiHand(Stage stage, IFingerDriver fingers)
{
    public Stage Stage => stage;

    /// <summary>The node at a path below the canvas root, such as "canvas/ui/btnPause"; it must be on screen.</summary>
    public Node Find(string path) => stage.Ui.Root.Find(path) ?? throw new InvalidOperationException($"nothing at '{path}' on the canvas");

    /// <summary>Screen pixels of the middle of a rectangle as drawn.</summary>
    public Vector2 ScreenOf(Node node)
    {
        stage.Ui.Arrange();
        var rect = node.Need<UiRect>();
        var (min, size) = rect.Local;
        return stage.Ui.CanvasToScreen(Vector2.Transform(min + size / 2, rect.ToCanvas));
    }

    public async Task Tap(string path) => await Tap(Find(path));

    public async Task Tap(Node node)
    {
        if (!node.ActiveInTree)
            throw new InvalidOperationException($"'{node.Path}' is not on screen");
        await TapAt(ScreenOf(node));
    }

    public async Task TapAt(Vector2 screen)
    {
        fingers.Down(0, screen);
        await stage.Seconds(Lifetime.Forever, 0.08);
        fingers.Up(0, screen);
        await stage.Seconds(Lifetime.Forever, 0.1);
    }

    /// <summary>A sideways swipe across the middle of the screen by a share of its width (negative is leftwards).</summary>
    public async Task Swipe(float share, float y)
    {
        var from = new Vector2(stage.ScreenSize.X * (share < 0 ? 0.8f : 0.2f), y);
        var to = from + new Vector2(stage.ScreenSize.X * share, 0);
        fingers.Down(0, from);
        await stage.NextFrame(Lifetime.Forever);
        int n = Math.Max(2, (int)(MathF.Abs(to.X - from.X) / (Player.HandSpeed / 60)));
        for (int i = 1; i <= n; i++)
        {
            fingers.Move(0, Vector2.Lerp(from, to, i / (float)n));
            await stage.NextFrame(Lifetime.Forever);
        }
        fingers.Up(0, to);
        await stage.Seconds(Lifetime.Forever, 0.1);
    }

    public async Task Until(Func<bool> condition, float seconds = 10)
    {
        double end = stage.Clock.Time + seconds;
        while (!condition())
        {
            if (stage.Clock.Time > end)
                throw new TimeoutException("the interface did not get there in time");
            await stage.NextFrame(Lifetime.Forever);
        }
    }

    public Task Seconds(double s) => AsTask(stage.Seconds(Lifetime.Forever, s));

    private static async Task AsTask(Whisker.Engine.Time.Wait w) => await w;

    /// <summary>Waits until no page is changing and the named popup has finished dropping in.</summary>
    public async Task Settled()
    {
        await Until(() => !GameEntry.Instance.pageManager.IsChanging);
        await Seconds(1.2);
    }

    public static bool Showing(PopType type) =>
        GameEntry.Instance.popupManager.views.Any(v => v.popType == type && !v.IsHidden && !v.IsHiding);
}

/// <summary>
/// The whole way round the game by finger: from the start page into the level into the pause popup, a hint earned through the house
/// advertisement, a skip, the level-complete popup, home to the grid, a swipe and a dot, sound and language, the
/// contact popup and back into a level. Each stop is named, for pictures.
/// </summary>
public static class Tour
{
    public static async Task Run(UiHand hand, Action<string> stop)
    {
        const string Popups = "canvas/middle/";
        await hand.Settled();
        if (GameEntry.Instance.pageManager.curPage is StartPage start)
        {
            await hand.Until(() => start.btnStart.Interactable);
            stop("start");
            await hand.Tap(start.btnStart.Node);
            await hand.Until(() => GameEntry.Instance.pageManager.curPage is GamePage);
            await hand.Settled();
        }
        stop("game");

        await hand.Tap("canvas/ui/btnPause");
        await hand.Settled();
        stop("pause");

        await hand.Tap(Popups + "pausePage/panel/btnHint");
        await hand.Settled();
        stop("ad");
        await hand.Until(() => hand.Find(Popups + "ad/panel/close").ActiveInTree, 8);
        stop("ad-closable");
        await hand.Tap(Popups + "ad/panel/close");
        await hand.Until(() => UiHand.Showing(PopType.Hint));
        await hand.Seconds(0.6);
        stop("hint");
        await hand.Tap(Popups + "hintPage/btnBack");
        await hand.Seconds(0.6);

        await hand.Tap("canvas/ui/btnPause");
        await hand.Settled();
        await hand.Tap(Popups + "pausePage/panel/btnSkip");
        await hand.Settled();
        await hand.Until(() => hand.Find(Popups + "ad/panel/close").ActiveInTree, 8);
        await hand.Tap(Popups + "ad/panel/close");
        await hand.Until(() => UiHand.Showing(PopType.LevelUp), 6);
        await hand.Seconds(2.2);
        stop("levelup");

        await hand.Tap(Popups + "levelUpPage/btnHome");
        await hand.Settled();
        await hand.Seconds(1.2);
        stop("select");

        var page = (SelectPage)GameEntry.Instance.pageManager.curPage!;
        float gridY = hand.ScreenOf(page.current.view.Node).Y;
        await hand.Swipe(-0.5f, gridY);
        await hand.Until(() => page.canTouch);
        await hand.Seconds(0.3);
        stop("select-swiped");
        await hand.Tap(page.pager.pagers[0].view.Node);
        await hand.Seconds(1.8);

        await hand.Tap("canvas/bottom/selectpage/bottom/music");
        await hand.Settled();
        stop("music");
        await hand.Tap(Popups + "uiMusicSetting/panel/toggle_music");
        await hand.Seconds(0.3);
        stop("music-off");
        await hand.Tap(Popups + "uiMusicSetting/panel/btnClose");
        await hand.Seconds(0.6);

        await hand.Tap("canvas/bottom/selectpage/bottom/lang");
        await hand.Settled();
        stop("lang");
        await hand.Tap(Popups + "uiLangSetting/panel/btnChange");
        await hand.Seconds(0.3);
        stop("lang-open");
        await hand.Tap(Popups + "uiLangSetting/panel/LangSelector");
        await hand.Seconds(0.3);
        stop("lang-switched");
        await hand.Tap(Popups + "uiLangSetting/panel/btnClose");
        await hand.Seconds(0.6);

        await hand.Tap("canvas/bottom/selectpage/bottom/contact");
        await hand.Seconds(0.3);
        stop("contact");
        await hand.Tap(Popups + "uiContact/panel/btnClose");
        await hand.Seconds(0.3);

        await hand.Tap(page.current.items[0]);
        await hand.Settled();
        stop("back-in-level");
    }
}
