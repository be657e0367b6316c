/*
 * Drives the level grid through simulated fingers and checks which page, level or popup results.
 * OpenGrid shows the page and waits until it takes input; Swipe and the harness's taps then press,
 * move and lift in screen pixels, stepping the game between them. Results are read from the page
 * object and from the static GlobalData, which holds the page, the level and the grid's
 * dimensions, so a level set before OpenGrid decides where the grid opens.
 */
using System.Numerics;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Screens;
using Xunit;

namespace Whisker.Tests;

/// <summary>The level grid: its layout on three screens, swipes, taps, the pager dots, the paw and the toolbar.</summary>
public class SelectPageTests
{
    private static SelectPage OpenGrid(Headless h)
    {
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Select, []);
        h.Settle();
        h.StepSeconds(1.6f);
        return (SelectPage)GameEntry.Instance.pageManager.curPage!;
    }

    /// <summary>A finger drawn sideways across the middle of the grid by dx canvas units, at a human pace.</summary>
    private static void Swipe(Headless h, SelectPage page, float dx, Vector2? from = null)
    {
        // Without a given point the finger lands on the fifth tile of the current page, so a
        // movement too short to be a drag counts as a tap on that tile.
        var start = from ?? h.ScreenOf(page.current.items[4]);
        float scale = h.Stage.Ui.Scale;
        h.Stage.Fingers.Press(0, start);
        h.Step();
        // Each move covers about 20 canvas units and gets its own frame: -120 makes six moves,
        // while 5 divides to zero and is raised to one.
        int steps = Math.Max(1, (int)(MathF.Abs(dx) / 20));
        for (int i = 1; i <= steps; i++)
        {
            h.Stage.Fingers.Move(0, start + new Vector2(dx * scale * i / steps, 0));
            h.Step();
        }
        h.Stage.Fingers.Lift(0, start + new Vector2(dx * scale, 0));
        // Leaves time for the turn or the spring back to finish before the caller looks at the
        // page.
        h.StepSeconds(0.8f);
    }

    [Theory]
    [InlineData(1080, 1920, 12, 5)]
    [InlineData(1080, 2400, 15, 4)]
    [InlineData(1536, 2048, 12, 5)]
    public void The_grid_fits_the_screen_and_every_tile_stands_inside_it(int w, int hgt, int perPage, int pages)
    {
        using var h = TestGame.Start(screen: new Vector2(w, hgt));
        var page = OpenGrid(h);
        Assert.Equal(perPage, GlobalData.LevelsPerPage);
        Assert.Equal(pages, GlobalData.pages);
        Assert.Equal(pages, page.contents.Count);
        // The tile beyond the real levels is the coming-soon one. It comes last on the last page
        // and carries level -1.
        Assert.Equal(GlobalData.TotalLevels + 1, page.contents.Sum(c => c.items.Count));
        Assert.Equal(-1, page.contents[^1].levelItems[^1].level);
        var canvas = h.Stage.Ui.CanvasSize;
        h.Stage.Ui.Arrange();
        foreach (var tile in page.current.items)
        {
            // ScreenOf answers in pixels, so dividing by the scale brings the point back to canvas
            // units, in which the margins below are given.
            var p = h.ScreenOf(tile) / h.Stage.Ui.Scale;
            Assert.InRange(p.X, 150, canvas.X - 150);
            Assert.InRange(p.Y, 150, canvas.Y - 400);
        }
        // The pager dots of pages that do not exist are hidden.
        Assert.Equal(pages, page.pager.pagers.Count(d => d.view.Node.ActiveSelf));
    }

    [Fact]
    public void The_grid_opens_on_the_page_of_the_current_level()
    {
        using var h = TestGame.Start();
        // Set before the grid opens, because the opening page follows from it: with twelve tiles a
        // page, level 13 is the first tile of page 2.
        GlobalData.userData.level = 13;
        var page = OpenGrid(h);
        Assert.Equal(2, page.current.page);
        Assert.Equal(2, GlobalData.page);
    }

    /// <summary>
    /// The three distances fall on either side of two limits: somewhere between 5 and 30 units a
    /// tap becomes a drag, and between 30 and 120 a drag becomes a page turn.
    /// </summary>
    [Theory]
    [InlineData(5, "tap")]
    [InlineData(-30, "spring back")]
    [InlineData(-120, "turn")]
    public void A_finger_taps_springs_back_or_turns_by_how_far_it_travels(float dx, string outcome)
    {
        using var h = TestGame.Start();
        var page = OpenGrid(h);
        var before = page.current;
        Swipe(h, page, dx);
        switch (outcome)
        {
            case "tap":
                Assert.True(GameEntry.Instance.pageManager.IsChanging, "the tile under the finger opens its level");
                // Tile index 4 on page 1 is level 5. The spring back starts on the same tile but
                // must leave the level at 1.
                Assert.Equal(5, GlobalData.level);
                break;
            case "spring back":
                Assert.Same(before, page.current);
                Assert.Equal(0, before.view.AnchoredPosition.X, 0.01);
                Assert.False(GameEntry.Instance.pageManager.IsChanging);
                Assert.Equal(1, GlobalData.level);
                break;
            default:
                Assert.Equal(2, page.current.page);
                Assert.Equal(2, GlobalData.page);
                Assert.False(before.view.Node.ActiveSelf);
                Assert.True(page.pager.current.idx == 2 && page.pager.current.selected);
                break;
        }
        // Checked for all three outcomes: the grid takes touches again once the movement has
        // ended.
        Assert.True(page.canTouch);
    }

    [Fact]
    public void Pages_wrap_around_both_ends()
    {
        using var h = TestGame.Start();
        var page = OpenGrid(h);
        // A drag to the right goes back a page, so from page 1 it lands on the last; the drag to
        // the left then goes forward from the last to page 1.
        Swipe(h, page, 200);
        Assert.Equal(GlobalData.pages, page.current.page);
        Swipe(h, page, -200);
        Assert.Equal(1, page.current.page);
    }

    [Fact]
    public void A_finger_that_starts_on_a_toolbar_button_or_outside_the_grid_moves_nothing()
    {
        using var h = TestGame.Start();
        var page = OpenGrid(h);
        // Both drags are 300 units long, far more than the 120 that turn a page elsewhere, so it
        // is the starting point that keeps the grid still.
        Swipe(h, page, -300, h.ScreenOf(h.Ui("canvas/bottom/selectpage/bottom/lang")));
        Assert.Equal(1, page.current.page);
        Assert.Equal(0, page.current.view.AnchoredPosition.X);
        Swipe(h, page, -300, h.Stage.Ui.CanvasToScreen(new Vector2(540, h.Stage.Ui.CanvasSize.Y - 40)));
        Assert.Equal(1, page.current.page);
    }

    [Fact]
    public void A_pager_dot_turns_to_its_page_and_the_paw_shows_only_beside_the_level_to_play()
    {
        using var h = TestGame.Start();
        var page = OpenGrid(h);
        Assert.Equal(1, GlobalData.HintLevel);
        Assert.True(page.currentAnim.ActiveSelf, "the paw points at level 1");
        // The list of dots counts from 0 and pages count from 1, so pagers[2] belongs to page 3.
        h.Tap(page.pager.pagers[2].view.Node);
        h.StepSeconds(2);
        Assert.Equal(3, page.current.page);
        Assert.True(page.pager.pagers[2].selected);
        Assert.False(page.pager.pagers[0].selected);
        Assert.False(page.currentAnim.ActiveSelf, "level 1 is not on page 3");
        // Tapping the dot of the page already shown must leave that page in place.
        h.Tap(page.pager.pagers[2].view.Node);
        h.StepSeconds(0.5f);
        Assert.Equal(3, page.current.page);
    }

    [Fact]
    public void The_coming_soon_tile_opens_the_placeholder_and_leaves_the_current_level()
    {
        using var h = TestGame.Start();
        var page = OpenGrid(h);
        h.Tap(page.pager.pagers[GlobalData.pages - 1].view.Node);
        h.StepSeconds(2.5f);
        h.Tap(page.current.items[^1]);
        h.Settle();
        Assert.True(GlobalData.IsCommingsoon);
        // The placeholder is marked by IsCommingsoon and by the game page's own level of -1, while
        // the player's current level stays at 1.
        Assert.Equal(1, GlobalData.level);
        Assert.Equal(-1, ((GamePage)GameEntry.Instance.pageManager.curPage!).level);
    }

    [Fact]
    public void The_toolbar_opens_its_three_popups_with_their_events()
    {
        using var h = TestGame.Start();
        OpenGrid(h);
        const string Bar = "canvas/bottom/selectpage/bottom/";
        h.Tap(Bar + "contact");
        Assert.True(h.Showing<UIContact>());
        h.Tap("canvas/middle/uiContact/panel/btnClose");
        h.Tap(Bar + "lang");
        Assert.True(h.Showing<UILangSetting>());
        // The language popup is given time to settle before its close button is tapped, and 0.6 s
        // to leave before the toolbar is used again. The contact popup opens and closes without
        // motion, so it needs neither wait.
        h.Settle();
        h.Tap("canvas/middle/uiLangSetting/panel/btnClose");
        h.StepSeconds(0.6f);
        h.Tap(Bar + "music");
        Assert.True(h.Showing<UIMusicSetting>());
        // The filter drops event names that speak of levels or of time spent, leaving those of the
        // toolbar and popups in the order of the taps. The music popup is still open, so it adds
        // no closing event.
        Assert.Equal(["评论按钮的点击次数", "评论页面关闭的次数", "多语言按钮的点击次数", "多语言页面切换语言的次数", "音效按钮的点击次数"],
            h.Events().Where(e => !e.Contains("关卡") && !e.Contains("停留")).ToList());
    }
}
