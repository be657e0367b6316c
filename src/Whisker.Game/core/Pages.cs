using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Gameplay;
using Whisker.Game.Screens;

namespace Whisker.Game.Core;

/// <summary>The template path and controller class of a page or popup.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PageAttribute(string res, Type className) : Attribute
{
    public string resAddr { get; } = res;

    public Type pageController { get; } = className;
}

public enum PageEnum
{
    [Page("pages/start", typeof(StartPage))]
    Start = 0,
    [Page("pages/selectpage", typeof(SelectPage))]
    Select = 1,
    [Page("pages/GamePage", typeof(GamePage))]
    Game = 2,
}

/// <summary>A full-screen page: the start page, the level select or the game page.</summary>
public interface PageBase
{
    /// <summary>The entry: plays the entry motion and starts the page's work.</summary>
    Task DoFadeIn();

    /// <summary>The exit: stops the page's work and destroys what it made.</summary>
    Task DoFadeOut();

    SKColor GetPageColor();

    void DoInit(Template? template, object[] parameters);
}

/// <summary>Shows one page at a time, hiding each change behind the wipe.</summary>
public sealed class PageManager
{
    private readonly Dictionary<PageEnum, PageAttribute?> configCache = [];

    public PageBase? curPage;

    // The page's own art folder, by resource path.
    private string curArt = "";

    private HeldPage? heldPage;

    /// <summary>True from the start of a page change until the new page's entry has finished.</summary>
    public bool IsChanging { get; private set; }

    /// <summary>Starts a page change and returns at once; the change runs on the frame loop.</summary>
    public void ShowPage(PageEnum target, object[] param)
    {
        var stage = Stage.Current!;
        stage.Routines.Start(() => Change(stage, target, param));
    }

    /// <summary>The picture held over the pages' layer, made the first time a page is left.</summary>
    private HeldPage Held()
    {
        if (heldPage is { Node.IsDestroyed: false })
            return heldPage;
        var node = new Node("held", GameEntry.Instance.bottomCanvas);
        node.Add<UiRect>().Stretch();
        return heldPage = node.Add<HeldPage>();
    }

    private async Task Change(Stage stage, PageEnum target, object[] param)
    {
        IsChanging = true;
        try
        {
            if (!configCache.TryGetValue(target, out var attr))
                configCache[target] = attr = EnumHelper.GetSpecificAttrFromEnum<PageAttribute>(target);
            if (attr == null)
                throw new InvalidOperationException($"{target} 未指定PageAttribute");

            var request = GameEntry.Instance.resManager.LoadAsync<Template>(attr.resAddr);
            bool resLoaded = request.isDone;
            request.completed += () => resLoaded = true;

            bool faded;
            if (curPage != null)
            {
                faded = false;
                bool closed = false;
                var held = Held();
                FadeEffect.Instance.Show(curPage.GetPageColor(), () =>
                {
                    closed = true;
                    held.Release();
                }, () => faded = true);
                // The old page plays its exit live under the closing wipe. A page that is gone at once leaves the
                // picture of its world, taken just before, until the screen is covered; popups still move over it.
                var px = stage.ScreenSize;
                var last = stage.Renderer.Capture((int)px.X, (int)px.Y, skipUi: stage.Ui.Root);
                var exit = curPage.DoFadeOut();
                if (exit.IsCompleted && !closed)
                    held.Hold(last);
                else
                    last?.Dispose();
                await exit;
                // The page that went takes its raster copies with it; they are made again if it comes back.
                stage.Content.ReleaseRasters(curArt);
                // Nothing of the next page shows before the screen is covered or held.
                if (!closed && !held.Showing)
                    await stage.Until(Lifetime.Forever, () => closed);
                // What the page left behind is handed back to the system while the wipe hides the screen, in a
                // frame of its own: the heap keeps no room from one level to grow the next in.
                await stage.NextFrame(Lifetime.Forever);
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                stage.Services.HandBackFreed();
                await stage.NextFrame(Lifetime.Forever);
            }
            else
                faded = true;

            if (!resLoaded)
                await stage.Until(Lifetime.Forever, () => resLoaded);
            curArt = attr.resAddr;
            curPage = (PageBase)(Activator.CreateInstance(attr.pageController)
                ?? throw new InvalidOperationException($"{attr.pageController.Name} could not be made"));
            curPage.DoInit(request.Asset, param);
            if (heldPage is { Showing: true })
                heldPage.Node.SetAsLastSibling();
            if (!faded)
                await stage.Until(Lifetime.Forever, () => faded);
            await curPage.DoFadeIn();
        }
        finally
        {
            IsChanging = false;
        }
    }
}

/// <summary>
/// The last picture of a page that was destroyed at once, drawn over the pages' layer (and under the popups) while
/// the wipe closes: the screen is not left empty and the next page does not show through. It is opaque and fills
/// the screen, so nothing under it is drawn.
/// </summary>
public sealed class HeldPage : UiDrawable
{
    private SKImage? image;

    public bool Showing => image != null;

    protected override void OnAdded() => RaycastTarget = false;

    /// <summary>Shows the picture (owned from now on) over every page.</summary>
    public void Hold(SKImage? picture)
    {
        image?.Dispose();
        image = picture;
        Node.SetAsLastSibling();
    }

    public void Release()
    {
        image?.Dispose();
        image = null;
    }

    public override int Look => HashCode.Combine(base.Look, image);

    public override bool CoversCanvas => image != null;

    public override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (image != null)
            canvas.DrawImage(image, new SKRect(0, 0, size.X, size.Y), new SKSamplingOptions(SKFilterMode.Linear), null);
    }
}
