using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Screens;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// The whole game as a player goes through it the first time: from the start page into level 1, each level won
/// by its playthrough and left by the level-complete popup's Next button, on to the coming-soon scene after the
/// last. Finger input only.
/// </summary>
public static class Journey
{
    public static async Task Run(UiHand hand, Func<Player> player, Action<int> won)
    {
        await hand.Settled();
        var start = GameEntry.Instance.pageManager.curPage as StartPage
            ?? throw new InvalidOperationException("the game did not open on the start page");
        await hand.Until(() => start.btnStart.Interactable);
        await hand.Tap(start.btnStart.Node);
        for (int level = 1; level <= GlobalData.LevelAssets.Length; level++)
        {
            await hand.Until(() => GameEntry.Instance.pageManager.curPage is GamePage { levelCtrller.deled: false } && !GameEntry.Instance.pageManager.IsChanging, 15);
            int cls = GlobalData.GetResId(level);
            var play = Playthrough.For(cls) ?? throw new InvalidOperationException($"level {level} (class {cls}) has no playthrough");
            var page = (GamePage)GameEntry.Instance.pageManager.curPage!;
            await play.Play(player());
            await hand.Until(() => page.levelCtrller.completed, 10);
            await hand.Until(() => UiHand.Showing(PopType.LevelUp), 10);
            await hand.Seconds(1.2);
            won(level);
            await hand.Tap("canvas/middle/levelUpPage/btnNext");
        }
        await hand.Until(() => GlobalData.IsCommingsoon && !GameEntry.Instance.pageManager.IsChanging, 15);
        await hand.Seconds(1);
    }
}
