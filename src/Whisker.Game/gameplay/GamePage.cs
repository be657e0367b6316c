using System.Reflection;
using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Particles;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Screens;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;

namespace Whisker.Game.Gameplay;

/// <summary>
/// The page that hosts one level: it builds the level's scene and controller, starts it, restarts it in place,
/// cleans it up, and plays the completion: win particles, the win sound and, 1.5 seconds later, the popup.
/// </summary>
public sealed class GamePage : PageBase
{
    /// <summary>The pause between the win and the level-complete popup, in seconds.</summary>
    public const float PopupDelay = 1.5f;

    public int level;
    public Node rootView = null!;
    public Node levelView = null!;
    public BaseLevel levelCtrller = null!;
    public string evtName = "";

    /// <summary>Set once the page has been left: a left page answers nothing.</summary>
    private bool left;

    // The level's scene and art folder, by resource path, and the start of its own sounds' names.
    private string scene = "";
    private string? sounds;

    /// <summary>The levels' own sounds, below "audio/", each named for its level class ("24-scrub").</summary>
    private const string SoundFolder = "addon";

    public GamePage() => Instance = this;

    public static GamePage Instance { get; private set; } = null!;

    private static Stage S => Stage.Current!;

    public void DoInit(Template? template, object[] parameters)
    {
        rootView = S.Instantiate(template ?? throw new FileNotFoundException("no template pages/GamePage"), null);
        level = (int)parameters[0];
        GlobalData.IsCommingsoon = level < 0;
        evtName = level < 1 ? "敬请期待停留时长" : string.Format("第{0}关停留时长", level);
        Build();
        if (level >= 1)
        {
            AdsController.Instance.CacheNative();
            GlobalData.userData.enterLevelCount += 1;
            GlobalData.Save();
        }
    }

    /// <summary>The level's scene under the page and its controller, initialised.</summary>
    private void Build()
    {
        string path;
        if (level < 1)
        {
            path = "levels/commingsoon";
            levelCtrller = new BaseLevel();
        }
        else
        {
            int c = GlobalData.GetResId(level);
            path = "levels/" + string.Format("level{0}", c);
            levelCtrller = LevelClasses.Create(c) ?? throw new InvalidOperationException($"no level class Level{c}");
            // The level's own sounds, and those every level may play (the pick-up, the settle, the win), are
            // decoded while it opens, not on the frame each first plays.
            sounds = c + "-";
            S.Content.Prefetch("audio/" + SoundFolder, sounds);
            S.Content.Prefetch("audio", "common_");
            PrefetchNamed(levelCtrller.GetType());
        }
        scene = path;
        levelView = S.Instantiate(GameEntry.Instance.resManager.Load<Template>(path)
            ?? throw new FileNotFoundException($"no level scene '{path}'"), rootView);
        levelCtrller.DoInit(levelView);
    }

    /// <summary>
    /// Decodes ahead the sounds a level names in its constants ("resetroom/4_damo"), and those of the shared pieces
    /// it holds (a sticker's tear): those of the room's folders carry no level's number, and the first touch of a
    /// tool would wait for its loop's decoding.
    /// </summary>
    private static void PrefetchNamed(Type level)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var named = new HashSet<Type>();
        void Constants(Type? t)
        {
            for (; t != null && t.Assembly == level.Assembly && named.Add(t); t = t.BaseType)
                foreach (var f in t.GetFields(Declared | BindingFlags.Static))
                    if (f.IsLiteral && f.GetRawConstantValue() is string id && id.Contains('/'))
                        AudioManager.Instance.Prefetch(id);
        }
        Constants(level);
        // The pieces in its fields, one by one or in lists: those of this folder's shared vocabulary.
        foreach (var f in level.GetFields(Declared | BindingFlags.Instance))
            foreach (var held in f.FieldType.IsArray ? [f.FieldType.GetElementType()!] : f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments() : [f.FieldType])
                if (held.Namespace == typeof(GamePage).Namespace)
                    Constants(held);
    }

    public Task DoFadeIn()
    {
        levelCtrller.StartGame();
        GameEntry.Instance.uIBtnManager.ShowBtns(BtnType.GamePage);
        Analytics.StartEvent(evtName);
        AudioManager.Instance.ChangeBgVolume(0.01f);
        return Task.CompletedTask;
    }

    public Task DoFadeOut()
    {
        left = true;
        levelCtrller.DoClean();
        Analytics.EndEvent(evtName);
        rootView.Destroy();
        // No other level uses this one's own art, scene and sounds: kept, they would hold the next level's memory,
        // and every level left would add to it. Coming back reads and decodes them again, the same.
        S.Content.Release(scene);
        if (sounds != null)
        {
            S.Content.ReleaseClips("audio/" + SoundFolder, sounds);
            AudioManager.Instance.Forget(SoundFolder + "/" + sounds);
        }
        return Task.CompletedTask;
    }

    public SKColor GetPageColor() => levelCtrller.GetPageColor();

    public void DoRestart()
    {
        if (left)
            return;
        rootView.Find("winEffect")?.Get<ParticleSystem>()?.Stop();
        levelCtrller.DoClean();
        levelView.Destroy();
        Build();
        levelCtrller.StartGame();
    }

    public void ForceLevelUp()
    {
        if (!left)
            levelCtrller.ForceLevelUp();
    }

    public void ShowLevelup() => S.Routines.Start(CompletionSequence);

    private async Task CompletionSequence()
    {
        var ctrl = levelCtrller;
        Analytics.PauseEvent(evtName, true);
        var win = rootView.Require("winEffect");
        var cam = S.MainCamera!.Node.Position;
        win.Position = new System.Numerics.Vector3(cam.X, cam.Y, win.Position.Z);
        win.Need<ParticleSystem>().Play();
        AudioManager.Instance.PlayFx("common_level_up", 1, 1, null);
        // The wait belongs to the level: a restart or leaving meanwhile means no popup.
        await S.Seconds(ctrl.Life, PopupDelay);
        if (left || ctrl != levelCtrller)
            return;
        GameEntry.Instance.ShowLevelUpPopup();
    }

    internal static void Reset() => Instance = null!;
}

/// <summary>Finds level classes by their number: class n is "Level" + n.</summary>
public static class LevelClasses
{
    public const string Namespace = "Whisker.Game.Levels";

    public static Type? Find(int classNumber) =>
        typeof(LevelClasses).Assembly.GetType(Namespace + "." + string.Format("Level{0}", classNumber));

    public static BaseLevel? Create(int classNumber) =>
        Find(classNumber) is { } t ? Activator.CreateInstance(t) as BaseLevel : null;
}
