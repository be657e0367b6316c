/*
 * Plays the headless game through its page changes, wipes and popups, and checks their timing,
 * pictures, memory and presses. The tests drive PageManager, FadeEffect or a PopBase, step the
 * stage's clock, and then read state or compare snapshots. ScreenRect finds where a node lies in a
 * snapshot, and Same measures how alike two snapshots are there. Times and distances are tied to
 * the animations, so changing a duration or an offset there means changing the numbers here.
 */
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
        // Headless is made directly, because the frames before the first page are themselves under
        // test.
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
        // Two frames are enough to swap the page and its controller, while the manager goes on
        // changing until the wipe is over.
        h.Step(2);
        Assert.True(FadeEffect.Instance.UseAnim);
        Assert.True(first.levelCtrller.deled, "the old level is cleaned up at once");
        var second = GamePage.Instance;
        Assert.NotSame(first, second);
        Assert.False(h.Level!.deled);
        Assert.NotSame(first.levelCtrller, second.levelCtrller);
        Assert.Equal(1, second.level);
        // The wait ends between these two steps: a little over 1.0 s after the change it still
        // runs, and a little over 1.4 s after it the 1.3 s have passed.
        h.StepSeconds(1.0f);
        Assert.True(GameEntry.Instance.pageManager.IsChanging, "the entry waits for the wipe");
        h.StepSeconds(0.4f);
        Assert.False(GameEntry.Instance.pageManager.IsChanging);
        Assert.False(FadeEffect.Instance.UseAnim);
    }

    [Fact]
    public void A_page_or_level_left_lets_go_of_its_own_raster_copies_and_the_shared_art_keeps_its()
    {
        using var h = new Whisker.Game.Host.Headless(TestGame.Phone);
        var content = h.Stage.Content;
        // Sums the raster bytes of the sprites built so far from one folder. The folder's art must
        // have been loaded, or there is nothing to sum and the call throws.
        long Held(string folder) => content.ArtOf(folder)!.Built.Sum(s => s.RasterBytes);
        h.WaitForPage();
        // Drawing is what makes the raster copies, so a picture is taken and thrown away.
        h.Snapshot().Dispose();
        Assert.True(Held("pages/start") > 0, "the start page is drawn from raster copies");

        h.EnterLevel();
        h.Step(2);
        h.Snapshot().Dispose();
        Assert.Equal(0, Held("pages/start"));
        string own = "levels/level" + GlobalData.GetResId(GamePage.Instance.level);
        // Held by reference, because once the level is left ArtOf may hand out another object, and
        // it is the old one that must have let go.
        var ownArt = content.ArtOf(own)!;
        Assert.True(Held(own) > 0 && Held("ui") > 0, "the level and its buttons are drawn from raster copies");

        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [GamePage.Instance.level + 1]);
        h.Step(2);
        Assert.Equal(0, ownArt.Built.Sum(s => s.RasterBytes));
        Assert.True(Held("ui") > 0, "the buttons every page shows keep their copies");
    }

    [Fact]
    public void A_level_left_is_read_and_decoded_anew_when_it_comes_back_and_looks_and_sounds_the_same()
    {
        const int Class = 3;
        // Class is the number in the asset names; the level number is its place in LevelAssets,
        // counted from 1.
        int level = Array.IndexOf(GlobalData.LevelAssets, Class) + 1;
        string scene = "levels/level" + Class, sound = "addon/" + Class + "-brush";
        using var h = TestGame.Start(level: level);
        var content = h.Stage.Content;
        h.StepSeconds(1);
        h.Snapshot().Dispose();
        var template = content.Template(scene);
        var art = content.ArtOf(scene)!;
        var drawn = art.Built.Where(s => s.RasterBytes > 0).ToList();
        // Without a drawn sprite the later checks over this list would pass without testing
        // anything.
        Assert.NotEmpty(drawn);
        // PlayFx returns the key under which the sound is found in Playing.
        var clip = AudioManager.Instance.Playing[AudioManager.Instance.PlayFx(sound)].clip!;

        Visit(level + 1);
        // Asking for the template, the art or the clip while the level is away gives new objects,
        // which shows the store kept none of the old ones.
        Assert.NotSame(template, content.Template(scene));
        Assert.NotSame(art, content.ArtOf(scene));
        Assert.All(drawn, s => Assert.Equal(0, s.RasterBytes));
        var again = content.Clip("audio/" + sound)!;
        Assert.NotSame(clip, again);
        // The clip is another object, but its samples must be equal one by one.
        Assert.Equal(clip.Samples, again.Samples);

        Visit(level);
        h.StepSeconds(1);
        h.Snapshot().Dispose();
        var fresh = content.ArtOf(scene)!;
        Assert.NotSame(art, fresh);
        Assert.True(fresh.Built.Count(s => s.RasterBytes > 0) >= drawn.Count, "the level is drawn from its new art");
        // A sprite kept from before its level was left (as a rig keeps its bones' sprites) still draws, the same
        // as the one read anew.
        foreach (var old in drawn)
            Assert.Equal(RasterOf(fresh.Get(old.Name)!), RasterOf(old));
        // The clip decoded when it was asked for above is the one the returning level plays; it is
        // not decoded a second time.
        Assert.Same(again, AudioManager.Instance.Playing[AudioManager.Instance.PlayFx(sound)].clip);
        Assert.Empty(h.Stage.Errors);

        void Visit(int n)
        {
            GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [n]);
            h.Step(2);
            // Both conditions are needed: the new page already carries its level number while the
            // wipe is still running.
            Assert.True(h.RunUntil(() => GameEntry.Instance.pageManager is { IsChanging: false, curPage: GamePage { level: var l } } && l == n, 5));
        }
    }

    /// <summary>
    /// Gives the pixels of a sprite's raster as an array, so that two sprite objects can be
    /// compared by content.
    /// </summary>
    private static byte[] RasterOf(Whisker.Engine.Drawing.Sprite sprite)
    {
        // The copy is the sprite's own, kept for its next draw.
        var image = sprite.RasterFor(1, out _);
        using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
        return bitmap.GetPixelSpan().ToArray();
    }

    [Fact]
    public void The_wipe_takes_turns_of_colour_and_pattern_calls_back_on_time_and_takes_every_press()
    {
        using var h = TestGame.Start();
        var fade = FadeEffect.Instance;
        var times = new List<(string, double)>();
        var colours = new List<SkiaSharp.SKColor>();
        var patterns = new List<string>();
        // Four turns are one more than the three patterns, so the last shows the order starting
        // over with the fish.
        for (int i = 0; i < 4; i++)
        {
            // Taken anew each turn, so both callbacks are timed from their own Show.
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
            // Outlasts the 1.3 s wipe, so each turn is done before the next Show.
            h.StepSeconds(1.4f);
        }
        // The wipe from the start page into the level took the first turn.
        Assert.Equal(fade.colors.Skip(1).Concat(fade.colors).Take(4), colours);
        Assert.Equal(["wipe-fish", "wipe-heart", "wipe-paw", "wipe-fish"], patterns);
        // The first two entries are the first turn's callbacks. Compared to one decimal, 0.4
        // stands for roughly 0.35 to 0.45.
        Assert.Equal(0.4, times[0].Item2, 1);
        Assert.Equal(1.3, times[1].Item2, 1);
        Assert.False(h.Stage.Ui.IsOver(new Vector2(540, 960)));
    }

    [Fact]
    public void While_the_wipe_closes_the_start_button_shrinks_beneath_it()
    {
        using var h = new Whisker.Game.Host.Headless(TestGame.Phone);
        h.WaitForPage();
        var start = (Whisker.Game.Screens.StartPage)GameEntry.Instance.pageManager.curPage!;
        // The button does not have to take presses as soon as the page is up, so the test waits
        // for it.
        Assert.True(h.RunUntil(() => start.btnStart.Interactable, 5));
        h.StepSeconds(0.5f);
        var button = ScreenRect(h, start.btnStart.Node);
        // The lowest 220 rows of the screen, standing for the page around the button.
        var corner = new SkiaSharp.SKRectI(0, 1700, 1080, 1920);
        h.Stage.Fingers.Press(0, new Vector2(button.MidX, button.MidY));
        h.Step(3);
        // Taken while the finger is still down, so whatever the press does to the button's look is
        // already in the picture and only the change after lifting is measured.
        using var before = h.Snapshot();
        h.Stage.Fingers.Lift(0, new Vector2(button.MidX, button.MidY));
        h.Step();
        Assert.True(FadeEffect.Instance.UseAnim);
        h.StepSeconds(0.1f);
        using var during = h.Snapshot();
        // A tenth of a second in, the pattern has barely begun: the button has shrunk to under half its size,
        // and the page around it is still there.
        Assert.True(Same(before, during, button) < 0.55, $"button {Same(before, during, button)}");
        Assert.True(Same(before, during, corner) > 0.9, $"corner {Same(before, during, corner)}");
    }

    [Fact]
    public void Leaving_a_level_holds_its_last_picture_while_the_popup_slides_away_over_it()
    {
        using var h = TestGame.Start();
        h.Settle();
        GamePage.Instance.ForceLevelUp();
        Assert.True(h.RunUntil(() => h.Showing<Whisker.Game.Screens.UILevelUp>(), 2.5f));
        h.StepSeconds(2.2f);
        var popup = h.Popup<Whisker.Game.Screens.UILevelUp>();
        // Both places are read before the button is pressed, since the panel starts moving once it
        // is let go.
        var panel = ScreenRect(h, popup.panel!);
        var next = h.ScreenOf(popup.btnNext.Node);
        h.Stage.Fingers.Press(0, next);
        h.Step(3);
        using var before = h.Snapshot();
        var level = GamePage.Instance.levelCtrller;
        h.Stage.Fingers.Lift(0, next);
        h.Step();
        Assert.True(level.deled, "the level is gone at once");
        Assert.True(FadeEffect.Instance.UseAnim);
        h.StepSeconds(0.12f);
        using var during = h.Snapshot();
        var px = h.Stage.ScreenSize;
        // The same moment without the wipe's canvas: the wipe's pattern would otherwise count as a
        // change in the level's picture.
        using var under = h.Stage.Renderer.Capture((int)px.X, (int)px.Y, skipUi: h.Ui("canvas/fade"))!;
        // From 40 pixels beneath the resting panel down to the screen's bottom, where the level
        // itself is seen.
        var below = new SkiaSharp.SKRectI(0, panel.Bottom + 40, 1080, 1920);
        Assert.True(Same(before, under, below) > 0.95, $"below {Same(before, under, below)}");
        Assert.True(Same(before, during, panel) < 0.7, $"panel {Same(before, during, panel)}");
    }

    /// <summary>
    /// Lays the canvas out first, so the rectangle is current, then carries two opposite corners to
    /// the screen. Canvas Y grows upward and screen Y downward, so the corners change order and are
    /// sorted with Min and Max.
    /// </summary>
    private static SkiaSharp.SKRectI ScreenRect(Whisker.Game.Host.Headless h, Node node)
    {
        h.Stage.Ui.Arrange();
        var rect = node.Need<UiRect>();
        var (min, size) = rect.Local;
        var a = h.Stage.Ui.CanvasToScreen(Vector2.Transform(min, rect.ToCanvas));
        var b = h.Stage.Ui.CanvasToScreen(Vector2.Transform(min + size, rect.ToCanvas));
        return new SkiaSharp.SKRectI((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    /// <summary>The share of pixels inside a screen rectangle that two pictures have alike.</summary>
    private static double Same(SkiaSharp.SKImage a, SkiaSharp.SKImage b, SkiaSharp.SKRectI r)
    {
        using var x = SkiaSharp.SKBitmap.FromImage(a);
        using var y = SkiaSharp.SKBitmap.FromImage(b);
        int same = 0, all = 0;
        // Looks at every second pixel of every second row, a quarter of them, which is enough for
        // a share. The rectangle is cut to the first picture's bounds, so the second must be at
        // least as large.
        for (int py = Math.Max(r.Top, 0); py < Math.Min(r.Bottom, x.Height); py += 2)
            for (int pxl = Math.Max(r.Left, 0); pxl < Math.Min(r.Right, x.Width); pxl += 2)
            {
                all++;
                if (x.GetPixel(pxl, py) == y.GetPixel(pxl, py))
                    same++;
            }
        // A rectangle wholly outside the picture counts as nothing alike, which also avoids
        // dividing by zero.
        return all == 0 ? 0 : same / (double)all;
    }

    /// <summary>
    /// Notes the clock when the popup reports itself shown; null until then, which is what keeps
    /// the test's loop going.
    /// </summary>
    private sealed class Probe : PopBase
    {
        public double? showedAt;

        public override void OnShowed() => showedAt = Stage.Current!.Clock.Time;
    }

    [Fact]
    public void A_panel_drops_in_from_600_above_in_a_second_and_leaves_through_the_bottom_in_0_3_seconds()
    {
        using var h = TestGame.Start();
        var root = new Node("popup", GameEntry.Instance.middleCanvas);
        // The popup's root fills its canvas, so the panel's position is measured against the whole
        // screen.
        root.Add<UiRect>().Stretch();
        var panel = new Node("panel", root);
        var rect = panel.Add<UiRect>();
        rect.SizeDelta = new Vector2(600, 400);
        rect.AnchoredPosition = new Vector2(30, -40);
        panel.Add<UiImage>();
        var pop = new Probe();
        pop.Init(root);
        double start = h.Stage.Clock.Time;
        pop.OnShow([]);
        // OnShow places the panel at once, before any frame: -40 + 600 = 560, with X untouched.
        Assert.Equal(new Vector2(30, 560), rect.AnchoredPosition);
        var ys = new List<(double t, float y)>();
        // The 2 s limit ends the loop even if OnShowed is never called.
        while (pop.showedAt == null && h.Stage.Clock.Time - start < 2)
        {
            h.Step();
            ys.Add((h.Stage.Clock.Time - start, rect.AnchoredPosition.Y));
        }
        // Held for 0.2 s, then 0.8 s down with a slight overshoot below its place, where it rests.
        Assert.All(ys.Where(p => p.t < 0.19), p => Assert.Equal(560, p.y));
        float lowest = ys.Min(p => p.y);
        // The overshoot must reach between 20 and 100 units below the resting place at -40, that
        // is from -60 down to -140.
        Assert.InRange(lowest, -40 - 100, -40 - 20);
        Assert.Equal(1.0, pop.showedAt!.Value - start, 0.02);
        Assert.Equal(-40, rect.AnchoredPosition.Y, 0.01);
        Assert.Equal(30, rect.AnchoredPosition.X);

        start = h.Stage.Clock.Time;
        pop.OnHide();
        h.Step(3);
        Assert.True(rect.AnchoredPosition.Y > -40, "it first lifts a little, then falls");
        Assert.True(h.RunUntil(() => pop.IsHidden, 1));
        Assert.Equal(0.3, h.Stage.Clock.Time - start, 0.02);
        // It fell by the distance from its middle (at 920 of 1920) to the screen's top, and by its height:
        // -40 - 1000 - 400, out through the bottom.
        Assert.Equal(-1440, rect.AnchoredPosition.Y, 0.5);
        // Checks the result on the screen too: min + size is the panel's upper edge, and with that
        // below the screen's last row no part of the panel is left in view.
        h.Stage.Ui.Arrange();
        var (min, size) = rect.Local;
        Assert.True(h.Stage.Ui.CanvasToScreen(Vector2.Transform(min + size, rect.ToCanvas)).Y > h.Stage.ScreenSize.Y);
    }

    [Fact]
    public void A_popup_shown_again_while_hiding_stays_and_a_hiding_popup_takes_no_presses()
    {
        using var h = TestGame.Start();
        var root = new Node("popup", GameEntry.Instance.middleCanvas);
        root.Add<UiRect>().Stretch();
        var panel = new Node("panel", root);
        var panelRect = panel.Add<UiRect>();
        // The panel spans -270 to 330 across and -240 to 160 up from the middle, so a press at the
        // screen's centre lands on it.
        panelRect.SizeDelta = new Vector2(600, 400);
        panelRect.AnchoredPosition = new Vector2(30, -40);
        panel.Add<UiImage>();
        var button = panel.Add<UiButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var pop = new PopBase();
        pop.Init(root);
        pop.OnShow([]);
        // Longer than the 1 s drop, so the panel rests in its place before it is hidden.
        h.StepSeconds(1.2f);
        Assert.Equal(new Vector2(30, -40), panelRect.AnchoredPosition);

        pop.OnHide();
        // One frame into a 0.3 s hide, the panel is still under the finger; only its hiding can
        // keep the press from counting.
        h.Step();
        h.Stage.Fingers.Press(0, new Vector2(540, 960));
        h.Step();
        h.Stage.Fingers.Lift(0, new Vector2(540, 960));
        h.Step();
        Assert.Equal(0, clicks);
        // Shown again a few frames into the hide, which is then still running. The wait that
        // follows passes the moment when that hide would have ended.
        pop.OnShow([]);
        h.StepSeconds(1.2f);
        Assert.False(pop.IsHidden, "the old hide must not switch the popup off");
        h.Stage.Fingers.Press(0, new Vector2(540, 960));
        h.Step();
        h.Stage.Fingers.Lift(0, new Vector2(540, 960));
        h.Step();
        // Exactly one click: the press made during the hide was dropped, not kept for later.
        Assert.Equal(1, clicks);
        // A hide left to run does switch the popup off, so the earlier check did not pass merely
        // because hiding never finishes.
        pop.OnHide();
        h.StepSeconds(0.5f);
        Assert.True(pop.IsHidden);
    }
}
