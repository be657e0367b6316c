using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Scene;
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

    /// <summary>True from the start of a page change until the new page's entry has finished.</summary>
    public bool IsChanging { get; private set; }

    /// <summary>Starts a page change and returns at once; the change runs on the frame loop.</summary>
    public void ShowPage(PageEnum target, object[] param)
    {
        var stage = Stage.Current!;
        stage.Routines.Start(() => Change(stage, target, param));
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
                FadeEffect.Instance.Show(curPage.GetPageColor(), null, () => faded = true);
                await curPage.DoFadeOut();
                // What the page left behind is handed back to the system while the wipe hides the screen, in a
                // frame of its own: the heap keeps no room from one level to grow the next in.
                await stage.NextFrame(Lifetime.Forever);
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                await stage.NextFrame(Lifetime.Forever);
            }
            else
                faded = true;

            if (!resLoaded)
                await stage.Until(Lifetime.Forever, () => resLoaded);
            curPage = (PageBase)(Activator.CreateInstance(attr.pageController)
                ?? throw new InvalidOperationException($"{attr.pageController.Name} could not be made"));
            curPage.DoInit(request.Asset, param);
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
