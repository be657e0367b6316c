/*
 * Builds, shows and hides the game's popups. The manager looks for a popup already built for the
 * requested type and shows it again; otherwise it reads the controller class and template path
 * from the enum field's attribute, instantiates the template on the middle canvas and runs Init,
 * then OnShow. From there the popup runs itself: a show effect moves the panel in and ends in
 * OnShowed, a hide effect moves it out and ends in DoHide, which deactivates the root node. That
 * node's active flag is the record of whether a popup is open.
 */
using System.Numerics;
using Whisker.Engine.Content;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Screens;

namespace Whisker.Game.Core;

/// <summary>
/// Each value needs a PageAttribute, or Show throws. The class named there must derive from PopBase
/// and have a public parameterless constructor, because Show makes it through Activator and casts
/// it.
/// </summary>
public enum PopType
{
    [Page("ui/popup/levelUpPage", typeof(UILevelUp))]
    LevelUp,
    [Page("ui/popup/pausePage", typeof(UIPause))]
    Pause,
    [Page("ui/popup/settingPage", typeof(UISetting))]
    Setting,
    [Page("ui/popup/hintPage", typeof(UIHintPage))]
    Hint,
    [Page("ui/popup/ad", typeof(UIAds))]
    Ads,
    [Page("ui/popup/uiLangSetting", typeof(UILangSetting))]
    LangSetting,
    [Page("ui/popup/uiMusicSetting", typeof(UIMusicSetting))]
    MusicSetting,
    [Page("ui/popup/uiContact", typeof(UIContact))]
    Contact,
}

/// <summary>Creates each popup on its first showing and keeps it for reuse.</summary>
public sealed class PopupManager
{
    private readonly Dictionary<PopType, PageAttribute?> configCache = [];

    /// <summary>
    /// Holds popups in the order they were first shown, hidden ones included; drawing order comes
    /// from the sibling order set in OnShow.
    /// </summary>
    public readonly List<PopBase> views = [];

    public void Show(PopType popType, object[]? param = null)
    {
        param ??= [];
        foreach (var v in views)
            if (v.popType == popType)
            {
                v.OnShow(param);
                return;
            }
        // A null lookup is cached too, so a value without the attribute throws again on the next
        // call without a second lookup.
        if (!configCache.TryGetValue(popType, out var attr))
            configCache[popType] = attr = EnumHelper.GetSpecificAttrFromEnum<PageAttribute>(popType);
        if (attr == null)
            throw new InvalidOperationException(popType + " 未指定PageAttribute");
        var pop = (PopBase)(Activator.CreateInstance(attr.pageController)
            ?? throw new InvalidOperationException($"{attr.pageController.Name} could not be made"));
        var template = GameEntry.Instance.resManager.Load<Template>(attr.resAddr)
            ?? throw new FileNotFoundException($"no popup template '{attr.resAddr}'");
        // Needs middleCanvas, which GameEntry's start routine sets, so no popup can be built
        // before that.
        var view = Stage.Current!.Instantiate(template, GameEntry.Instance.middleCanvas);
        pop.Init(view);
        pop.OnShow(param);
        views.Add(pop);
        pop.popType = popType;
    }

    public void Hide(PopBase popView) => popView.OnHide();

    /// <summary>
    /// A popup still sliding out counts as open, since its root stays active until DoHide.
    /// </summary>
    public bool HasPopup()
    {
        foreach (var v in views)
            if (!v.IsHidden)
                return true;
        return false;
    }

    public void Hide(PopType popType) { }

    public void HideAll() { }
}

/// <summary>
/// The base of every popup: a "panel" child drops in from above when shown and leaves through the bottom when
/// hidden. Showing again cancels a hide in progress, and a hiding popup takes no presses.
/// </summary>
public class PopBase
{
    public PopType popType;
    public Node rootView = null!;
    public Node? panel;
    public Action? onHide;
    public bool useFadeInEffect = true;
    public bool useFadeOutEffect = true;

    protected readonly List<ShowPanelEffect> effects = [];
    protected readonly List<HidePanelEffect> hideEffects = [];
    /// <summary>
    /// The panel's resting place, read once in Init before any effect has moved it.
    /// </summary>
    protected Vector2 defaultPos;
    private Tween? hiding;

    public bool IsHidden => !rootView.ActiveSelf;

    /// <summary>True while the hide motion runs.</summary>
    public bool IsHiding => hiding is { IsDone: false };

    public virtual void AddEffect(ShowPanelEffect effect) => effects.Add(effect);

    public virtual void RemoveEffect(ShowPanelEffect effect) => effects.Remove(effect);

    public virtual void AddHideEffect(HidePanelEffect effect) => hideEffects.Add(effect);

    public virtual void RemoveHideEffect(HidePanelEffect effect) => hideEffects.Remove(effect);

    /// <summary>
    /// Must run before the other calls, as they use rootView. Without a "panel" child no effects
    /// are registered, and showing and hiding both happen at once.
    /// </summary>
    public virtual void Init(Node view)
    {
        rootView = view;
        panel = view.FindChild("panel");
        if (panel != null)
        {
            defaultPos = panel.Need<UiRect>().AnchoredPosition;
            AddEffect(new ShowPanelUp2Down(panel, true, OnShowed, 600));
            AddHideEffect(new HidePanel2Bottom(panel, true));
        }
    }

    public virtual void OnShowed() { }

    public virtual void OnShow(object[] param)
    {
        if (hiding != null)
        {
            hiding.Kill();
            hiding = null;
        }
        Interactable(true);
        rootView.SetAsLastSibling();
        rootView.SetActive(true);
        if (useFadeInEffect && panel != null)
        {
            // The last hide left the panel below the screen, and the show effect takes the current
            // position as its landing point, so the resting place must be restored first.
            panel.Need<UiRect>().AnchoredPosition = defaultPos;
            // Picks one registered effect at random; with just the one from Init the index is 0.
            // The list must not be empty here.
            effects[Stage.Current!.Random.Next(effects.Count)].Apply();
        }
        else
            OnShowed();
    }

    public virtual void OnHide()
    {
        // A second call during or after a hide does nothing, so onHide is not raised twice for one
        // closing.
        if (IsHiding || IsHidden)
            return;
        if (useFadeOutEffect && panel != null)
        {
            Interactable(false);
            hiding = hideEffects[Stage.Current!.Random.Next(hideEffects.Count)].Apply(DoHide);
        }
        else
            DoHide();
    }

    public virtual void DoHide()
    {
        // State is cleared before the callback, so an onHide handler sees the popup as hidden and
        // can show it again.
        hiding = null;
        rootView.SetActive(false);
        onHide?.Invoke();
    }

    public virtual void OnDel() { }

    private void Interactable(bool on) => (rootView.Get<UiGroup>() ?? rootView.Add<UiGroup>()).Interactable = on;
}

public abstract class ShowPanelEffect(Node target, bool isUI, Action? onCompleteCall)
{
    public Node target = target;
    public bool isUI = isUI;
    public Action? OnCompleteCall = onCompleteCall;

    /// <summary>
    /// Expects the panel at its resting place, and must invoke OnCompleteCall at the end, since
    /// OnShowed depends on it.
    /// </summary>
    public abstract void Apply();
}

/// <summary>Drops the panel in from dy canvas units above its place, with a slight overshoot.</summary>
public sealed class ShowPanelUp2Down(Node target, bool isUI, Action? onCompleteCall, float dy)
    : ShowPanelEffect(target, isUI, onCompleteCall)
{
    public float dy = dy;

    public override void Apply()
    {
        var stage = Stage.Current!;
        if (isUI)
        {
            var rect = target.Need<UiRect>();
            var p = rect.AnchoredPosition;
            // With a resting Y of 0 and dy of 600 the panel jumps to 600, waits 0.2 s, then takes
            // 0.8 s back to 0, so OnShowed comes after about one second.
            rect.AnchoredPosition = new Vector2(p.X, p.Y + dy);
            stage.Tweens.To(target.Life, () => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, p.Y, 0.8f, target)
                .SetDelay(0.2f).SetEase(Ease.OutBack).OnComplete(() => OnCompleteCall?.Invoke());
        }
        else
        {
            var p = target.LocalXY;
            target.LocalXY = p + new Vector2(0, dy);
            target.LocalMoveTo(p, 0.8f).SetEase(Ease.OutBack).OnComplete(() => OnCompleteCall?.Invoke());
        }
    }
}

public abstract class HidePanelEffect(Node view, bool isUI)
{
    public Node view = view;
    public bool isUI = isUI;
    public UiRect? rt = isUI ? view.Get<UiRect>() : null;

    /// <summary>
    /// Must call OnComplete when the motion ends, or the popup stays active and uninteractable. The
    /// returned tween is what IsHiding checks and OnShow kills.
    /// </summary>
    public abstract Tween Apply(Action OnComplete);
}

/// <summary>Sends the panel out through the bottom of the screen.</summary>
public sealed class HidePanel2Bottom(Node view, bool isUI) : HidePanelEffect(view, isUI)
{
    public override Tween Apply(Action OnComplete)
    {
        if (!isUI || rt == null)
            throw new NotImplementedException("尚未实现");
        var stage = Stage.Current!;
        var rect = rt;
        // The screen's top right corner in the panel's own space, measured from its pivot: the panel falls by that
        // and by its own height, out through the bottom.
        var corner = stage.Ui.ScreenToCanvas(new Vector2(stage.ScreenSize.X, 0));
        Matrix3x2.Invert(rect.ToCanvas, out var toParent);
        // For example, a panel at Y 0 with the corner 960 above its pivot and a height of 800 ends
        // at 0 - 960 - 800 = -1760.
        float t = Vector2.Transform(corner, toParent).Y - rect.PivotPoint.Y;
        float a = rect.AnchoredPosition.Y;
        return stage.Tweens.To(view.Life, () => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y },
                a - t - rect.Size.Y, 0.3f, view)
            .SetEase(Ease.InBack).OnComplete(OnComplete);
    }
}
