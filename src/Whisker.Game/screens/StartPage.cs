using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Motion;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;

namespace Whisker.Game.Screens;

/// <summary>
/// The first page: the title slides in, squashes and bounces back, then the start button pops up. The button
/// goes straight into the current level.
/// </summary>
public sealed class StartPage : PageBase
{
    public Node rootView = null!;
    public UiButton btnStart = null!;
    public UiRect title = null!;
    public Rig btnStartAnim = null!;

    private static Stage S => Stage.Current!;

    public void DoInit(Template? tpl, object[] param)
    {
        rootView = S.Instantiate(tpl ?? throw new FileNotFoundException("no template pages/start"), GameEntry.Instance.bottomCanvas);
        rootView.SetActive(false);
        var titleNode = rootView.Require("title");
        title = titleNode.Need<UiRect>();
        // The lettering is drawn once a language; the page shows the one the player reads.
        bool zh = GlobalData.userData.IsZh;
        titleNode.Require("en").SetActive(!zh);
        titleNode.Require("zh").SetActive(zh);
        btnStart = rootView.Require("btnStart").Need<UiButton>();
        btnStart.Interactable = false;
        btnStart.Clicked += OnStartClicked;
    }

    public async Task DoFadeIn()
    {
        var life = rootView.Life;
        rootView.SetActive(true);
        var p = title.AnchoredPosition;
        title.AnchoredPosition = p with { X = p.X + S.ScreenSize.X };
        btnStartAnim = btnStart.Node[0].Need<Rig>();
        btnStartAnim.Node.SetActive(false);
        TitleXTo(p.X, 0.3f).SetEase(Ease.Linear);
        await S.Seconds(life, 0.3);
        AudioManager.Instance.PlayFx("start/title", 1, 1, null);
        title.Node.ScaleTo(new Vector2(0.4f, 2), 0.3f);
        await S.Seconds(life, 0.4);
        title.Node.ScaleTo(1, 0.3f).SetEase(Ease.OutBounce);
        await S.Seconds(life, 0.8);
        btnStartAnim.Node.SetActive(true);
        btnStartAnim.SetClip(0, "moren", false);
        btnStartAnim.QueueClip(0, "moren2", true, -1);
        await S.Seconds(life, 0.5);
        btnStart.Interactable = true;
    }

    private void OnStartClicked()
    {
        btnStart.Interactable = false;
        AudioManager.Instance.PlayFx("start/btn_start", 1, 1, null);
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [GlobalData.level]);
    }

    public async Task DoFadeOut()
    {
        var life = rootView.Life;
        btnStart.Node.ScaleTo(0, 0.3f);
        await S.Seconds(life, 0.4);
        TitleXTo(title.AnchoredPosition.X - S.ScreenSize.X, 0.4f);
        await S.Seconds(life, 0.4);
        rootView.Destroy();
    }

    public SKColor GetPageColor() => new(163, 199, 120);

    /// <summary>Slides the title along x; the distance is the screen's width in pixels, whatever the canvas is.</summary>
    private Tween TitleXTo(float x, float seconds) =>
        S.Tweens.To(rootView.Life, () => title.AnchoredPosition.X, v => title.AnchoredPosition = title.AnchoredPosition with { X = v }, x, seconds, title.Node);
}
