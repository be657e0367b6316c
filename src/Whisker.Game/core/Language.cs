using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Services;

namespace Whisker.Game.Core;

/// <summary>
/// Shows the child named after the current language ("en" or "zh") and follows every switch while enabled.
/// The template keeps "en" active and "zh" inactive; a Chinese record swaps them on the first update.
/// </summary>
public sealed class I18NItem : Component
{
    public string lastValue = "en";

    protected override void OnEnable()
    {
        GlobalData.OnLanguageChanged += OnLanguageChanged;
        UpdateLang();
    }

    protected override void OnDisable() => GlobalData.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string lang) => UpdateLang();

    private void UpdateLang()
    {
        string lang = GlobalData.userData.lang;
        if (lastValue == lang)
            return;
        Node.FindChild(lastValue)?.SetActive(false);
        lastValue = lang;
        Node.FindChild(lastValue)?.SetActive(true);
    }
}

/// <summary>
/// The language switch: a button that shows the language it would switch to, switches when tapped and then
/// closes itself. A press anywhere outside it also closes it.
/// </summary>
public sealed class LangSelector : Component
{
    public UiRect rt = null!;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        rt = Node.Need<UiRect>();
        Node.Need<UiButton>().Clicked += Switch;
        Refresh();
    }

    protected override void OnEnable()
    {
        Refresh();
        AudioManager.Instance.PlayBtnClick();
    }

    private void Refresh()
    {
        string lang = GlobalData.userData.lang;
        Node.FindChild("en")?.SetActive(lang != "en");
        Node.FindChild("zh")?.SetActive(lang != "zh");
    }

    protected override void Update(float dt)
    {
        var fingers = Stage.Fingers;
        if (!fingers.PressedThisFrame)
            return;
        // The selector's own press is its button's; everywhere else closes it.
        Vector2 p = Stage.Ui.ScreenToCanvas(fingers.LastPress);
        if (!rt.Contains(p))
            Node.SetActive(false);
    }

    private void Switch()
    {
        AudioManager.Instance.PlayBtnClick();
        Analytics.LogEvent("设置页面切换语言的次数");
        var data = GlobalData.userData;
        data.lang = data.lang == "en" ? "zh" : "en";
        GlobalData.RaiseLanguageChanged(data.lang);
        Refresh();
        Node.SetActive(false);
    }
}
