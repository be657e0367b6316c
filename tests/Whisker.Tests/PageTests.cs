using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class PageTests
{
    [Fact]
    public void The_first_page_comes_without_a_wipe_and_later_ones_behind_it_with_entry_at_1_3_seconds()
    {
        using var h = new Whisker.Game.Host.Headless(TestGame.Phone);
        h.Step();
        Assert.False(FadeEffect.Instance.UseAnim);
        h.WaitForPage();
        Assert.IsType<Whisker.Game.Screens.StartPage>(GameEntry.Instance.pageManager.curPage);
        Assert.False(FadeEffect.Instance.UseAnim);
        h.EnterLevel();
        var first = GamePage.Instance;
        Assert.False(FadeEffect.Instance.UseAnim);

        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [1]);
        h.Step(2);
        Assert.True(FadeEffect.Instance.UseAnim);
        Assert.True(first.levelCtrller.deled, "the old level is cleaned up at once");
        var second = GamePage.Instance;
        Assert.NotSame(first, second);
        Assert.False(h.Level!.deled);
        Assert.False(second.levelCtrller is null);
        h.StepSeconds(1.0f);
        Assert.True(GameEntry.Instance.pageManager.IsChanging, "the entry waits for the wipe");
        h.StepSeconds(0.4f);
        Assert.False(GameEntry.Instance.pageManager.IsChanging);
        Assert.False(FadeEffect.Instance.UseAnim);
    }

    [Fact]
    public void The_wipe_takes_turns_of_colour_and_pattern_calls_back_on_time_and_takes_every_press()
    {
        using var h = TestGame.Start();
        var fade = FadeEffect.Instance;
        var times = new List<(string, double)>();
        var colours = new List<SkiaSharp.SKColor>();
        var patterns = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            double start = h.Stage.Clock.Time;
            fade.Show(default, () => times.Add(("middle", h.Stage.Clock.Time - start)), () => times.Add(("done", h.Stage.Clock.Time - start)));
            h.Step();
            colours.Add(fade.Color);
            patterns.Add(fade.Pattern!.Name);
            if (i == 0)
            {
                Assert.True(h.Stage.Ui.IsOver(new Vector2(540, 960)), "the wipe covers the screen for presses");
                Assert.True(h.Stage.Ui.IsOver(new Vector2(5, 5)));
            }
            h.StepSeconds(1.4f);
        }
        // The wipe from the start page into the level took the first turn.
        Assert.Equal(fade.colors.Skip(1).Concat(fade.colors).Take(4), colours);
        Assert.Equal(["wipe-fish", "wipe-heart", "wipe-paw", "wipe-fish"], patterns);
        Assert.Equal(0.4, times[0].Item2, 1);
        Assert.Equal(1.3, times[1].Item2, 1);
        Assert.False(h.Stage.Ui.IsOver(new Vector2(540, 960)));
    }

    [Fact]
    public void While_the_wipe_closes_the_old_page_stays_on_screen()
    {
        using var h = TestGame.Start();
        using var before = h.Snapshot();
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [1]);
        h.Step(3);
        using var during = h.Snapshot();
        // Early in the close, the frozen old page fills the screen where the pattern has not reached.
        Assert.Equal(Pixel(before, 1000, 1800), Pixel(during, 1000, 1800));
    }

    private static SkiaSharp.SKColor Pixel(SkiaSharp.SKImage image, int x, int y)
    {
        using var bmp = SkiaSharp.SKBitmap.FromImage(image);
        return bmp.GetPixel(x, y);
    }

    [Fact]
    public void A_popup_shown_again_while_hiding_stays_and_a_hiding_popup_takes_no_presses()
    {
        using var h = TestGame.Start();
        var root = new Node("popup", GameEntry.Instance.middleCanvas);
        root.Add<UiRect>().Stretch();
        var panel = new Node("panel", root);
        panel.Add<UiRect>().SizeDelta = new Vector2(600, 400);
        panel.Add<UiImage>();
        var button = panel.Add<UiButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var pop = new PopBase();
        pop.Init(root);
        pop.OnShow([]);
        h.StepSeconds(1.2f);
        Assert.True(GameEntry.Instance.popupManager is not null);

        pop.OnHide();
        h.Step();
        h.Stage.Fingers.Press(0, new Vector2(540, 960));
        h.Step();
        h.Stage.Fingers.Lift(0, new Vector2(540, 960));
        h.Step();
        Assert.Equal(0, clicks);
        pop.OnShow([]);
        h.StepSeconds(1.2f);
        Assert.False(pop.IsHidden, "the old hide must not switch the popup off");
        h.Stage.Fingers.Press(0, new Vector2(540, 960));
        h.Step();
        h.Stage.Fingers.Lift(0, new Vector2(540, 960));
        h.Step();
        Assert.Equal(1, clicks);
        pop.OnHide();
        h.StepSeconds(0.5f);
        Assert.True(pop.IsHidden);
    }
}
