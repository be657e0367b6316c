using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Services;

namespace Whisker.Game.Core;

/// <summary>
/// The game's shared state: the save record and level progression, the frame clock, and the world-size
/// values that levels use everywhere.
/// </summary>
public static partial class GlobalData
{
    public const int TotalLevels = 59;
    public const string RecordFile = "datas.d";

    /// <summary>The share at which a painted or cleaned surface counts as done.</summary>
    public const float PAINT_COMPLETE = 0.95f;

    /// <summary>Level number n plays the level class LevelAssets[n - 1]; class 25 stands in no entry.</summary>
    public static readonly int[] LevelAssets =
    [
        1, 2, 5, 30, 39, 32, 44, 57, 15, 29, 28, 52, 24, 8, 3, 4, 6, 7, 9, 10, 12, 11, 13, 14, 16, 17, 18, 19, 20,
        21, 22, 23, 26, 27, 31, 33, 34, 35, 36, 37, 38, 40, 50, 41, 42, 43, 45, 46, 47, 48, 49, 51, 53, 54, 55, 56,
        59, 60, 58,
    ];

    private static bool initialised;

    public static UserData userData = null!;
    public static int LevelsPerPage = 12;
    public static int pages = 5;
    public static int HintLevel;
    public static bool IsCommingsoon;
    public static bool hintAdWatched;
    public static bool hasNewVersion;

    /// <summary>Half the visible world, in world units.</summary>
    public static Vector2 halfWorldSize;

    /// <summary>How far a held thing is lifted above the finger, so the finger does not hide it.</summary>
    public static Vector3 dragOffset;

    public static HelpMonoObject helpObj = null!;

    /// <summary>Once a frame, with the frame time in seconds.</summary>
    public static event Action<float>? OnTick;

    public static event Action<int>? OnPagerSelected;

    public static event Action<int>? OnPageChanged;

    public static event Action<string>? OnLanguageChanged;

    public static int level => userData.level;

    public static int page => userData.page;

    public static bool IsLastLevel => level == TotalLevels;

    /// <summary>Loads the record or makes a fresh one, and sets the clock and the world sizes. Once a run.</summary>
    public static void DoInit()
    {
        if (initialised)
            return;
        initialised = true;
        var stage = Stage.Current!;
        helpObj = new Node("HelpMonoObject", null).Add<HelpMonoObject>();

        var loaded = SaveFile.Load(stage.Services.Data, stage.Log);
        if (loaded == null)
        {
            userData = UserData.Fresh(stage.Services.SystemLanguage);
            Save();
        }
        else
            userData = loaded;
        userData.openedTimes += 1;
        Save();

        var first = userData.levels[0];
        if (first.status == LevelStatus.Locked)
            first.Status = LevelStatus.Normal;

        var screen = stage.ScreenSize;
        dragOffset = new Vector3(0, MathF.Min(screen.X / 1080f, screen.Y / 1920f) * 1.5f, 0);
        UpdateWorldSize();

        if (!string.IsNullOrEmpty(userData.storeVersion))
            hasNewVersion = IsNewer(userData.storeVersion, stage.Services.AppVersion);
        UpdateHintLevel();
    }

    /// <summary>Dotted version numbers compared part by part; anything that is not one is never newer.</summary>
    public static bool IsNewer(string store, string app) =>
        Version.TryParse(store, out var s) && Version.TryParse(app, out var a) && s > a;

    public static void UpdateWorldSize()
    {
        var stage = Stage.Current!;
        float y = stage.MainCamera?.OrthographicSize ?? 9.6f;
        halfWorldSize = new Vector2(y * stage.ScreenSize.X / stage.ScreenSize.Y, y);
    }

    /// <summary>Writes the whole record. A failing write is logged and the game plays on.</summary>
    public static void Save()
    {
        var stage = Stage.Current!;
        try
        {
            stage.Services.Data.WriteAtomically(RecordFile, SaveFile.Write(userData));
        }
        catch (Exception e)
        {
            stage.Log.Error(SaveFailed(e.Message));
        }
    }

    /// <summary>The log's line for a save that could not be written, here or where the write was done later.</summary>
    public static string SaveFailed(string why) => $"存档写入失败 the save file could not be written: {why}";

    public static int GetResId(int level) => LevelAssets[level - 1];

    public static LevelData GetLevel(int level) => userData.levels[level - 1];

    /// <summary>Marks the current level completed, with its analytics events, and saves.</summary>
    public static void CompleteLevel()
    {
        var record = GetLevel(level);
        if (record.status == LevelStatus.Completed)
            return;
        Analytics.LogEvent(string.Format("完成第{0}关的次数", userData.completedLevels));
        userData.completedLevels += 1;
        if (userData.completedLevels is 5 or 16 or 30 or 40 or 50 or 59)
            Analytics.LogEvent(string.Format("累计通过{0}关的次数", userData.completedLevels));
        record.status = LevelStatus.Completed;
        Save();
    }

    /// <summary>The unlock rule: opens the first uncompleted level from L on, if the two before allow it.</summary>
    public static void CheckComplete(int L)
    {
        for (int i = L; i <= TotalLevels; i++)
        {
            if (GetLevel(i).status == LevelStatus.Completed)
                continue;
            if (i >= 2 && GetLevel(i - 1).status == LevelStatus.Completed && (i == 2 || GetLevel(i - 2).status != LevelStatus.Locked))
                UnlockLevel(i);
            return;
        }
    }

    public static void UnlockLevel(int level)
    {
        var record = GetLevel(level);
        if (record.status != LevelStatus.Locked)
            return;
        record.Status = LevelStatus.Normal;
        Save();
        UpdateHintLevel();
    }

    public static void UpdateHintLevel()
    {
        HintLevel = 0;
        foreach (var l in userData.levels)
            if (l.status is LevelStatus.Normal or LevelStatus.Played)
                HintLevel = l.level;
    }

    public static void ChangeLevel(int level)
    {
        hintAdWatched = false;
        if (level == userData.level)
            return;
        userData.level = level;
        Save();
    }

    public static void ChangePageByPager(int page)
    {
        userData.page = page;
        OnPagerSelected?.Invoke(page);
    }

    public static void ChangePageBySlide(int page)
    {
        userData.page = page;
        OnPageChanged?.Invoke(page);
    }

    public static void RaiseLanguageChanged(string lang) => OnLanguageChanged?.Invoke(lang);

    /// <summary>Raises the frame clock: handlers added or removed meanwhile take effect next frame.</summary>
    internal static void Tick(float dt) => OnTick?.Invoke(dt);

    public static int TickHandlerCount => OnTick?.GetInvocationList().Length ?? 0;

    /// <summary>Forgets everything, so the next game in this process starts clean.</summary>
    internal static void Reset()
    {
        initialised = false;
        userData = null!;
        LevelsPerPage = 12;
        pages = 5;
        HintLevel = 0;
        IsCommingsoon = false;
        hintAdWatched = false;
        hasNewVersion = false;
        halfWorldSize = default;
        dragOffset = default;
        helpObj = null!;
        OnTick = null;
        OnPagerSelected = null;
        OnPageChanged = null;
        OnLanguageChanged = null;
    }

    /// <summary>The hidden clock object: it raises <see cref="OnTick"/> once a frame.</summary>
    public sealed class HelpMonoObject : Component
    {
        protected override bool WantsUpdate => true;

        protected override void Update(float dt) => Tick(dt);
    }
}
