using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;

namespace Whisker.Game.Screens;

/// <summary>
/// The level grid: every level as a tile on pages that wrap around, turned by a swipe or a pager dot. A tap on
/// a tile plays its level; a paw points at the level to play next. Rows follow the screen's height.
/// </summary>
public sealed class SelectPage : PageBase
{
    /// <summary>Canvas units per second of every settling slide.</summary>
    public const float SPEED = 2080;

    /// <summary>The height kept for the header and the toolbar, in canvas units.</summary>
    public const float Band = 470;

    /// <summary>The grid's cell side and the height a row needs, in canvas units.</summary>
    public const float Cell = 317, RowPitch = 330;

    /// <summary>Fewest rows the grid shows; a shorter screen scales the grid down to fit them.</summary>
    public const int MinRows = 4, MaxRows = 5;

    /// <summary>Where the paw stands from the tile it points at, in the list's units.</summary>
    public static readonly Vector2 HandOffset = new(-34, -222);

    /// <summary>Finger travel below which a release is a tap, and below which it springs back.</summary>
    public const float TapDistance = 10, TurnDistance = 50;

    public Node rootView = null!;
    public UiRect rootRT = null!;
    public readonly List<SelectPageContent> contents = [];
    public SelectPageContent current = null!;
    public SelectPageContent? prevPage, nextPage;
    public SelectPager pager = null!;
    public SelectToolBar toolBar = null!;
    public float screenWidth;
    public int page;
    public Node currentAnim = null!;
    public float touchedX, pressedX;
    public bool isDraging;
    public int fingerId;
    public bool canTouch = true;

    private static Stage S => Stage.Current!;

    public void DoInit(Template? template, object[] param)
    {
        rootView = S.Instantiate(template ?? throw new FileNotFoundException("no template pages/selectpage"), GameEntry.Instance.bottomCanvas);
        rootView.SetActive(false);
        rootRT = rootView.Get<UiRect>() ?? rootView.Add<UiRect>().Stretch();

        var canvas = S.Ui.CanvasSize;
        screenWidth = canvas.X;
        float availH = canvas.Y - Band;
        var content = rootView.Require("content").Need<UiRect>();
        content.SizeDelta = content.SizeDelta with { Y = availH + 75 };
        var list = rootView.Require("content/list");
        var listRt = list.Need<UiRect>();
        currentAnim = list.Require("current");

        int rows = Math.Min((int)(availH / RowPitch), MaxRows);
        if (rows < MinRows)
        {
            // Too short for four rows: lay out four and shrink the whole list to the height there is.
            float needed = MinRows * RowPitch;
            list.LocalScale = new Vector2(availH / needed);
            availH = needed;
            rows = MinRows;
        }
        listRt.SizeDelta = new Vector2(screenWidth, availH);
        float rowSpacing = (availH - rows * Cell) / (rows - 1) - 5;
        // Canvas units throughout: a gap reckoned in screen pixels would push the third column off a dense screen.
        float columnSpacing = (screenWidth - 3 * Cell) / 10 * 2;
        for (int i = 0; i < 5; i++)
        {
            var layout = list[i].Need<UiLayout>();
            layout.Spacing = columnSpacing;
            layout.RowSpacing = rowSpacing;
        }
        GlobalData.LevelsPerPage = rows * 3;

        var items = list.Require("items");
        for (int i = 0; i < GlobalData.TotalLevels; i++)
            items.Require(GlobalData.LevelAssets[i].ToString()).SetParent(list[i / GlobalData.LevelsPerPage]);
        int pages = (GlobalData.TotalLevels + GlobalData.LevelsPerPage - 1) / GlobalData.LevelsPerPage;
        items.Require("comming").SetParent(list[pages - 1]);
        GlobalData.pages = pages;
        // Place the tiles now: the paw needs their places before the first frame is drawn.
        for (int i = 0; i < 5; i++)
            list[i].Need<UiLayout>().Arrange();
        for (int p = 0; p < pages; p++)
            contents.Add(new SelectPageContent(list[p], p));

        page = RecalculatePage();
        pager = new SelectPager(rootView.Require("content/pager"));
        current = contents[GlobalData.page - 1];
        toolBar = new SelectToolBar(rootView.Require("bottom"));

        GlobalData.OnPagerSelected += OnPagerSelected;
        S.Fingers.FingerDown += OnTouchDown;
        S.Fingers.FingerUpdate += OnTouchMove;
        S.Fingers.FingerUp += OnTouchUp;
    }

    /// <summary>The page of the current level, which the grid always opens on.</summary>
    private static int RecalculatePage()
    {
        int p = (GlobalData.level + GlobalData.LevelsPerPage - 1) / GlobalData.LevelsPerPage;
        GlobalData.userData.page = Math.Min(p, GlobalData.pages);
        return GlobalData.page;
    }

    public async Task DoFadeIn()
    {
        rootView.SetActive(true);
        int p = RecalculatePage();
        if (p != page)
        {
            current.Hide();
            page = p;
            current = contents[page - 1];
        }
        AudioManager.Instance.ChangeBgVolume(1);
        GameEntry.Instance.uIBtnManager.ShowBtns(BtnType.SelectPage);
        await current.DoFadeIn();
        UpdateHand();
    }

    public async Task DoFadeOut()
    {
        S.Fingers.FingerDown -= OnTouchDown;
        S.Fingers.FingerUpdate -= OnTouchMove;
        S.Fingers.FingerUp -= OnTouchUp;
        pager.Destroy();
        GlobalData.OnPagerSelected -= OnPagerSelected;
        await current.DoFadeOut();
        rootView.SetActive(false);
        foreach (var c in contents)
            c.DoClean();
        rootView.Destroy();
    }

    public SKColor GetPageColor() => new SKColor(163, 199, 120);

    private void UpdateHand()
    {
        if (rootView.IsDestroyed)
            return;
        if (GlobalData.HintLevel <= 0 || current.GetCurrentLevelPos(out var canvasPoint) == false)
        {
            currentAnim.SetActive(false);
            return;
        }
        var hand = currentAnim.Need<UiRect>();
        var listRt = currentAnim.Parent!.Need<UiRect>();
        Matrix3x2.Invert(listRt.ToCanvas, out var inv);
        var local = Vector2.Transform(canvasPoint, inv);
        var (min, size) = listRt.Local;
        hand.AnchoredPosition = local - (min + size / 2) + HandOffset;
        currentAnim.SetActive(true);
    }

    private float RootX(Vector2 screen) => S.Ui.ScreenToCanvas(screen).X;

    private void OnTouchDown(Finger f)
    {
        if (!canTouch || isDraging || S.Ui.IsOver(f.Screen))
            return;
        if (!current.view.Contains(S.Ui.ScreenToCanvas(f.Screen)))
            return;
        touchedX = pressedX = RootX(f.Screen);
        fingerId = f.Index;
        int i = contents.IndexOf(current);
        prevPage = contents[(i - 1 + contents.Count) % contents.Count];
        nextPage = contents[(i + 1) % contents.Count];
        prevPage.Prepare();
        nextPage.Prepare();
        prevPage.view.AnchoredPosition = new Vector2(-screenWidth, 0);
        nextPage.view.AnchoredPosition = new Vector2(screenWidth, 0);
        isDraging = true;
    }

    private void OnTouchMove(Finger f)
    {
        if (!isDraging || f.Index != fingerId)
            return;
        currentAnim.SetActive(false);
        float x = RootX(f.Screen);
        current.view.SetAnchoredX(current.view.AnchoredPosition.X + x - touchedX);
        KeepNeighbours();
        touchedX = x;
    }

    /// <summary>The pages on either side ride beside the current one.</summary>
    private void KeepNeighbours()
    {
        float x = current.view.AnchoredPosition.X;
        prevPage?.view.SetAnchoredX(x - screenWidth);
        nextPage?.view.SetAnchoredX(x + screenWidth);
    }

    private void OnTouchUp(Finger f)
    {
        if (!isDraging || f.Index != fingerId)
            return;
        isDraging = false;
        float x = RootX(f.Screen);
        canTouch = false;
        float d = MathF.Abs(x - pressedX);
        var view = current.view;
        if (d < TurnDistance)
        {
            if (d < TapDistance)
                current.HandleTouch(f.Screen);
            float back = MathF.Abs(view.AnchoredPosition.X);
            Slide(view, 0, back, () =>
            {
                if (prevPage != current)
                    prevPage?.Hide();
                if (nextPage != current)
                    nextPage?.Hide();
                canTouch = true;
                UpdateHand();
            });
            return;
        }
        float target = x - pressedX > 0 ? screenWidth : -screenWidth;
        Slide(view, target, MathF.Abs(target - view.AnchoredPosition.X), () =>
        {
            var leaving = current;
            if (target > 0)
            {
                nextPage?.Hide();
                current = prevPage!;
            }
            else
            {
                prevPage?.Hide();
                current = nextPage!;
            }
            if (leaving != current)
                leaving.Hide();
            GlobalData.ChangePageBySlide(current.page);
            canTouch = true;
            UpdateHand();
        });
    }

    private void Slide(UiRect view, float to, float distance, Action done) =>
        view.AnchorXTo(to, distance / SPEED).SetEase(Ease.Linear).OnUpdate(KeepNeighbours).OnComplete(done);

    private void OnPagerSelected(int p) => S.Routines.Start(async () =>
    {
        var target = contents[p - 1];
        target.view.AnchoredPosition = Vector2.Zero;
        _ = current.DoFadeOut();
        current = target;
        await target.DoFadeIn();
        UpdateHand();
    });
}

/// <summary>One page of the grid: its tiles, which grow in one after another and shrink away the same way.</summary>
public sealed class SelectPageContent
{
    /// <summary>Seconds each tile takes to grow or shrink, and between one tile and the next.</summary>
    private const float TileTime = 0.3f, TileStep = 0.1f;

    public UiRect view;
    public int page;
    public readonly List<Node> items = [];
    public readonly List<LevelItem> levelItems = [];

    public SelectPageContent(Node container, int index)
    {
        view = container.Need<UiRect>();
        page = index + 1;
        int n = 1;
        foreach (var tile in container.Children.ToArray())
        {
            tile.LocalScale = Vector2.Zero;
            items.Add(tile);
            levelItems.Add(new LevelItem(tile, index * GlobalData.LevelsPerPage + n));
            n++;
        }
    }

    public void Prepare()
    {
        view.Node.SetActive(true);
        foreach (var t in items)
            t.LocalScale = Vector2.One;
    }

    public void Hide()
    {
        view.Node.SetActive(false);
        foreach (var t in items)
            t.LocalScale = Vector2.Zero;
    }

    public async Task DoFadeIn()
    {
        view.Node.SetActive(true);
        foreach (var t in items)
            t.LocalScale = Vector2.Zero;
        var life = view.Node.Life;
        foreach (var t in items)
        {
            t.ScaleTo(1, TileTime);
            await Stage.Current!.Seconds(life, TileStep);
        }
    }

    public async Task DoFadeOut()
    {
        var life = view.Node.Life;
        foreach (var t in items)
        {
            t.ScaleTo(0, TileTime);
            await Stage.Current!.Seconds(life, TileStep);
        }
        view.Node.SetActive(false);
    }

    public void HandleTouch(Vector2 screen)
    {
        var p = Stage.Current!.Ui.ScreenToCanvas(screen);
        foreach (var item in levelItems)
            if (item.HandleTouch(p))
                return;
    }

    /// <summary>The canvas point of the tile of the level to play next, when it is on this page.</summary>
    public bool GetCurrentLevelPos(out Vector2 canvasPoint)
    {
        string name = GlobalData.LevelAssets[GlobalData.HintLevel - 1].ToString();
        foreach (var t in items)
            if (t.Name == name)
            {
                var rt = t.Need<UiRect>();
                canvasPoint = Vector2.Transform(rt.PivotPoint, rt.Node.Parent!.Need<UiRect>().ToCanvas);
                return true;
            }
        canvasPoint = default;
        return false;
    }

    public void DoClean()
    {
        foreach (var item in levelItems)
            item.Destroy();
    }

    /// <summary>One tile: the level's number and a picture of its scene; the coming-soon tile opens the placeholder.</summary>
    public sealed class LevelItem
    {
        public UiRect rt;
        public int level;
        public LevelData? dataSource;

        public LevelItem(Node tile, int level)
        {
            rt = tile.Need<UiRect>();
            if (tile.Name.Contains("comming"))
            {
                this.level = -1;
                return;
            }
            this.level = level;
            dataSource = GlobalData.GetLevel(level);
            var stage = Stage.Current!;
            tile.Require("num/txt").Need<UiText>().Text = level.ToString();
            if (stage.Content.PictureSprite($"levels/level{tile.Name}/tile") is { } picture)
                tile.Require("pic").Need<UiImage>().Sprite = picture;
        }

        public bool HandleTouch(Vector2 canvasPoint)
        {
            if (!rt.Contains(canvasPoint))
                return false;
            AudioManager.Instance.PlayBtnClick();
            var pages = GameEntry.Instance.pageManager;
            if (level < 0)
                pages.ShowPage(PageEnum.Game, [-1]);
            else
            {
                GlobalData.ChangeLevel(level);
                pages.ShowPage(PageEnum.Game, [level]);
            }
            return true;
        }

        public void Destroy() => dataSource = null;
    }
}
