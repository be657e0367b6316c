/*
 * Times the start page's entry frame by frame and checks what a press on its button leads to. The
 * tests create the headless game themselves: the first follows the entry from the moment the page
 * appears, the others call WaitForPage and begin after it. Timings are measured on the stage clock
 * from that moment, and presses go through simulated fingers at the button's position on screen.
 * The current page is read from the page manager, which is also where a change to the game page is
 * seen.
 */
using System.Numerics;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Screens;
using Xunit;

namespace Whisker.Tests;

public class StartPageTests
{
    private static StartPage StartPageOf(Headless h) => (StartPage)GameEntry.Instance.pageManager.curPage!;

    private static Vector2 ButtonPoint(Headless h, StartPage page) =>
        h.Stage.Ui.CanvasToScreen(page.btnStart.Node.Need<Whisker.Engine.Ui.UiRect>().PivotPoint);

    /// <summary>
    /// The finger stays down for three frames, and one more frame follows the lift so that the game
    /// has dealt with the tap on return.
    /// </summary>
    private static void Tap(Headless h, Vector2 screen)
    {
        h.Stage.Fingers.Press(0, screen);
        h.Step(3);
        h.Stage.Fingers.Lift(0, screen);
        h.Step();
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)] // the canvas is narrower than the screen's pixels: the slide is still a screen width
    public void The_entry_slides_the_title_squashes_it_then_brings_the_button_and_lets_it_be_pressed_at_2_seconds(int w, int hgt)
    {
        using var h = new Headless(new Vector2(w, hgt));
        // Stops on the first frame that shows the page, which serves as time 0 for the
        // measurements below.
        h.RunUntil(() => GameEntry.Instance?.pageManager.curPage is StartPage p && p.rootView.ActiveSelf, 2);
        var page = StartPageOf(h);
        double t0 = h.Stage.Clock.Time;
        // The title must start at least 1 - 1.5 / 18 of a screen width from here: at 60 frames a
        // second a slide of 0.3 s lasts 18 frames. For a width of 1080 that is 990 to 1080 to the
        // right.
        float rest = RestX(h);
        // One screen width to the right, less the frame of sliding that ran with the entry's first step.
        Assert.InRange(page.title.AnchoredPosition.X, rest + w * (1 - 1.5f * h.Dt / 0.3f), rest + w);
        Assert.False(page.btnStartAnim.Node.ActiveSelf);

        // Each variable keeps the time of the first frame on which its condition held: ??= tests
        // the condition only while the variable is null, and a null result leaves it open for the
        // next frame.
        double? home = null, titleSound = null, squashed = null, settled = null, shown = null, open = null;
        var point = ButtonPoint(h, page);
        // Presses fall on even frames and stop once the button shows. Lifts on odd frames go on,
        // so the last press is still released.
        for (int frame = 0; h.Stage.Clock.Time - t0 < 3; frame++)
        {
            // Until the button shows, a finger keeps tapping it: down one frame, up the next.
            if (shown == null && frame % 2 == 0)
                h.Stage.Fingers.Press(0, point);
            else if (frame % 2 == 1)
                h.Stage.Fingers.Lift(0, point);
            h.Step();
            double t = h.Stage.Clock.Time - t0;
            var s = page.title.Node.LocalScale;
            home ??= MathF.Abs(page.title.AnchoredPosition.X - rest) < 0.01f ? t : null;
            titleSound ??= AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name == "audio/start/title") ? t : null;
            squashed ??= MathF.Abs(s.X - 0.4f) < 1e-3f && MathF.Abs(s.Y - 2) < 1e-3f ? t : null;
            // The scale is also one before the squash, so it counts as settled only after the
            // squash has been seen.
            settled ??= squashed != null && s == Vector2.One ? t : null;
            shown ??= page.btnStartAnim.Node.ActiveSelf ? t : null;
            open ??= page.btnStart.Interactable ? t : null;
        }
        Assert.IsType<StartPage>(GameEntry.Instance.pageManager.curPage); // taps during the entry did nothing
        AtFrame(home, 0.30);
        AtFrame(titleSound, 0.30);
        AtFrame(squashed, 0.60);
        AtFrame(settled, 1.00);
        AtFrame(shown, 1.50);
        AtFrame(open, 2.00);
        Assert.Equal("moren2", page.btnStartAnim.CurrentName(0));
    }

    /// <summary>Seen on the frame due: the entry began during the frame before the one timed as 0.</summary>
    private static void AtFrame(double? seen, double due)
    {
        // A null means that the event did not occur within the three seconds watched.
        Assert.NotNull(seen);
        // One and a half frames either way is 25 ms, so an event due at 0.30 may be seen from
        // 0.275 to 0.325.
        Assert.InRange(seen.Value, due - 1.5 / 60, due + 1.5 / 60);
    }

    /// <summary>
    /// Reads the position from a fresh copy of the template, because the live title has already
    /// been moved aside for its slide. The copy is destroyed so that it does not stay on the stage.
    /// </summary>
    private static float RestX(Headless h)
    {
        // The rest position as the template writes it.
        var probe = h.Stage.Instantiate("pages/start", null);
        float x = probe.Require("title").Need<Whisker.Engine.Ui.UiRect>().AnchoredPosition.X;
        probe.Destroy();
        return x;
    }

    [Fact]
    public void The_button_idles_on_moren2_a_second_before_moren_ends()
    {
        using var h = new Headless(TestGame.Phone);
        h.WaitForPage();
        var anim = StartPageOf(h).btnStartAnim;
        float entrance = anim.Data.Clip("moren").Duration;
        // Shown 0.5 s before the entry ended; moren2 follows a second before moren's end.
        float left = entrance - 1 - 0.5f;
        // Guards the timing below, which steps to 0.05 s before the change and then to 0.05 s
        // after it. An entrance of 2 s, for example, would leave 0.5 s.
        Assert.True(left > 0.1f, "the entrance outlasts the queue's second");
        h.StepSeconds(left - 0.05f);
        Assert.Equal("moren", anim.CurrentName(0));
        h.StepSeconds(0.1f);
        Assert.Equal("moren2", anim.CurrentName(0));
        Assert.True(anim.Current(0)!.Loop);
    }

    [Fact]
    public void Two_quick_taps_start_one_page_change_into_the_current_level_and_the_page_goes()
    {
        var data = new MemoryFolder();
        using var h = new Headless(TestGame.Phone, 1, data);
        h.WaitForPage();
        var page = StartPageOf(h);
        int changes = 0;
        // Remembers each game page object already met, so a page that stays current for many
        // frames counts once and a second one would raise the count to 2.
        var seen = new HashSet<object>();
        var point = ButtonPoint(h, page);
        Tap(h, point);
        // The first tap must close the button straight away, before the second arrives; the page
        // change itself takes longer.
        Assert.False(page.btnStart.Interactable);
        Tap(h, point);
        for (int i = 0; i < 180; i++)
        {
            h.Step();
            if (GameEntry.Instance.pageManager.curPage is GamePage g && seen.Add(g))
                changes++;
        }
        Assert.Equal(1, changes);
        Assert.Equal(GlobalData.level, ((GamePage)GameEntry.Instance.pageManager.curPage!).level);
        Assert.True(page.rootView.IsDestroyed);
        // The count of entered levels shows from the saved data's side that the level was entered
        // once, not once for each tap.
        Assert.Equal(1, GlobalData.userData.enterLevelCount);
    }
}
