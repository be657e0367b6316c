using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Screens;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;
using Whisker.Game.Services.Utils;

namespace Whisker.Game.Core;

/// <summary>
/// The root of the game, on the game camera's node: it makes the app-wide managers when it is created and then
/// runs the start routine that brings up the interface layers, the first page, the camera fit, touch and music.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>Half extents of the design area in world units: 1080 × 1920 pixels at 100 to a unit.</summary>
    public static readonly Vector2 designSize = new(5.4f, 9.6f);

    public Camera cam = null!;
    public PageManager pageManager = null!;
    public ResManager resManager = null!;
    public PopupManager popupManager = null!;
    public Node canvas = null!;
    public Node bottomCanvas = null!;
    public Node middleCanvas = null!;
    public Node topCanvas = null!;
    public Node uiContainer = null!;
    public UIBtnManager uIBtnManager = null!;

    public static GameEntry Instance { get; private set; } = null!;

    /// <summary>The entry's own per-frame event; the shared clock is GlobalData.OnTick.</summary>
    public event Action<float>? OnTick;

    /// <summary>Set once the start routine has finished.</summary>
    public bool Started { get; private set; }

    public float HalfScreenWidth => cam.OrthographicSize * Stage.ScreenSize.X / Stage.ScreenSize.Y;

    protected override bool WantsUpdate => true;

    protected override void OnAdded()
    {
        Instance = this;
        resManager = new ResManager();
        pageManager = new PageManager();
        popupManager = new PopupManager();
        cam = Node.Need<Camera>();
        Stage.MainCamera = cam;
        GlobalData.DoInit();
        Analytics.Init();
    }

    protected override void Start() => Stage.Routines.Start(StartRoutine);

    private async Task StartRoutine()
    {
        bool ready = false, granted = false;
        ATT.OnReady(answer =>
        {
            ready = true;
            granted = answer;
        });
        await Stage.Until(Node.Life, () => ready);
        AdsController.Instance.DoInit(granted);
        canvas = Stage.Ui.Root.Require("canvas");
        bottomCanvas = canvas.Require("bottom");
        middleCanvas = canvas.Require("middle");
        topCanvas = canvas.Require("top");
        uiContainer = canvas.Require("ui");
        uIBtnManager = new UIBtnManager();
        FirstPage();
        UpdateCamera();
        AdsController.Instance.ShowBanner();
        TouchManager.Instance.Init();
        await Stage.Seconds(Node.Life, 1);
        AudioManager.Instance.PlayMusic("addon/bg_start");
        await Stage.Seconds(Node.Life, 1);
        if (GlobalData.hasNewVersion)
            NewVersionAlert();
        Started = true;
    }

    /// <summary>The record knows of a newer version in the store: offer the update, in the record's language.</summary>
    private static void NewVersionAlert()
    {
        var (texts, buttons) = GlobalData.userData.lang == "zh"
            ? (QuiboUtils.newVersionZh, new[] { "稍后", "去更新" })
            : (QuiboUtils.newVersionEn, new[] { "Later", "Update" });
        QuiboUtils.ShowAlert(texts.title, texts.message, buttons, pressed =>
        {
            if (pressed == 1)
                QuiboUtils.OpenInStore(Settings.appStoreLink);
        });
    }

    /// <summary>The program opens on the start page, whose button leads into the current level.</summary>
    private void FirstPage() => pageManager.ShowPage(PageEnum.Start, []);

    /// <summary>Fits the game camera so the whole design area stays visible on any screen.</summary>
    public void UpdateCamera()
    {
        float w = Stage.ScreenSize.X, h = Stage.ScreenSize.Y;
        float s = cam.OrthographicSize;
        cam.OrthographicSize = MathF.Max(designSize.X / (w / h * s), designSize.Y / s) * s;
        GlobalData.UpdateWorldSize();
    }

    internal void ShowLevelUpPopup() => popupManager.Show(PopType.LevelUp, []);

    protected override void Update(float dt) => OnTick?.Invoke(dt);

    internal static void Reset() => Instance = null!;
}
