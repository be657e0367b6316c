using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;

namespace Whisker.Game.Screens;

/// <summary>One dot a page under the grid; the page on screen has the large dot, and a tap on another turns to it.</summary>
public sealed class SelectPager
{
    public readonly List<PagerItem> pagers = [];
    public PagerItem current;
    public UiLayout layoutGroup;

    public SelectPager(Node view)
    {
        layoutGroup = view.Need<UiLayout>();
        int idx = 1;
        foreach (var child in view.Children)
            pagers.Add(new PagerItem(child, idx++, layoutGroup));
        current = pagers[GlobalData.page - 1];
        GlobalData.OnPagerSelected += OnPageChanged;
        GlobalData.OnPageChanged += OnPageChanged;
    }

    public void OnPageChanged(int page)
    {
        current.SetSelected(false);
        current = pagers[GlobalData.page - 1];
        current.SetSelected(true);
    }

    public void Destroy()
    {
        GlobalData.OnPagerSelected -= OnPageChanged;
        GlobalData.OnPageChanged -= OnPageChanged;
    }

    public sealed class PagerItem
    {
        /// <summary>The dot's side when its page is shown and when not, in canvas units.</summary>
        public static readonly Vector2 normalSize = new(64, 64), smallSize = new(21, 21);

        private const float Time = 0.2f;

        public UiRect view;
        public Node big, grayDot;
        public int idx;
        public bool selected;
        public Tween? sizeTween, scaleTween;
        public UiLayout layout;

        public PagerItem(Node dot, int idx, UiLayout layout)
        {
            view = dot.Need<UiRect>();
            this.idx = idx;
            if (idx > GlobalData.pages)
                dot.SetActive(false);
            big = dot.Require("p");
            grayDot = dot.Require("dot");
            this.layout = layout;
            selected = idx == GlobalData.page;
            grayDot.SetActive(!selected);
            big.SetActive(selected);
            view.SizeDelta = selected ? normalSize : smallSize;
            big.LocalScale = new Vector2(selected ? 1 : smallSize.X / normalSize.X);
            dot.Need<UiButton>().Clicked += () =>
            {
                if (!selected)
                    GlobalData.ChangePageByPager(this.idx);
            };
        }

        public void SetSelected(bool b)
        {
            if (b == selected)
                return;
            selected = b;
            sizeTween?.Kill();
            scaleTween?.Kill();
            // The row lays its dots out again on every frame it is drawn, so a resize needs no rebuild call.
            if (b)
            {
                grayDot.SetActive(false);
                big.SetActive(true);
                sizeTween = view.SizeTo(normalSize.X, Time);
                scaleTween = big.ScaleTo(1, Time);
            }
            else
            {
                sizeTween = view.SizeTo(smallSize.X, Time);
                scaleTween = big.ScaleTo(smallSize.X / normalSize.X, Time).OnComplete(() =>
                {
                    grayDot.SetActive(true);
                    big.SetActive(false);
                });
            }
        }
    }
}

/// <summary>The three buttons under the grid: contact, language and sound. It stands above the banner's height.</summary>
public sealed class SelectToolBar
{
    /// <summary>Canvas units between the bottom of the safe screen (and banner) and the toolbar's middle.</summary>
    public const float Lift = 135;

    public UiRect rootView;

    public SelectToolBar(Node view)
    {
        rootView = view.Need<UiRect>();
        Button(view, "contact", "评论按钮的点击次数", PopType.Contact);
        Button(view, "lang", "多语言按钮的点击次数", PopType.LangSetting);
        Button(view, "music", "音效按钮的点击次数", PopType.MusicSetting);
        var ui = Stage.Current!.Ui;
        float y0 = AdsController.Instance.bannerHeight;
        float q = ui.ScreenToCanvas(new Vector2(0, Stage.Current.ScreenSize.Y - y0)).Y;
        rootView.SetAnchoredY(q + Lift);
    }

    private static void Button(Node bar, string name, string evt, PopType popup) =>
        bar.Require(name).Need<UiButton>().Clicked += () =>
        {
            Analytics.LogEvent(evt);
            AudioManager.Instance.PlayBtnClick();
            GameEntry.Instance.popupManager.Show(popup, []);
        };
}
