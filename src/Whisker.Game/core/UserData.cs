/*
 * Holds the player's progress and settings in memory as plain fields that SaveFile writes and
 * reads by name. In a fresh record level n sits at index n - 1 of levels, the order
 * SaveFile.Repair restores.
 */
namespace Whisker.Game.Core;

/// <summary>
/// SaveFile stores these numbers, so renumbering them would change what existing saves mean.
/// </summary>
public enum LevelStatus
{
    Locked = 0,
    Normal = 1,
    Played = 2,
    Completed = 3,
}

/// <summary>One level's record in the save file.</summary>
public sealed class LevelData
{
    public int level;
    public LevelStatus status;
    public string eventName = "";

    /// <summary>Raised when the status changes through <see cref="Status"/>; not saved.</summary>
    public event Action? OnStatusChanged;

    public LevelStatus Status
    {
        get => status;
        set
        {
            if (status == value)
                return;
            // Set before the event, so handlers read the new value; writing the status field
            // directly raises nothing.
            status = value;
            OnStatusChanged?.Invoke();
        }
    }

    public bool Active => status != LevelStatus.Locked;

    /// <summary>
    /// SaveFile.Repair compares eventName with this same pattern, so both must change together.
    /// </summary>
    public static LevelData Fresh(int level) => new() { level = level, status = LevelStatus.Locked, eventName = $"第{level}关" };
}

/// <summary>The save record, kept whole in memory and written whole at every save.</summary>
public sealed class UserData
{
    public string storeVersion = "";
    public int version;
    public int openedTimes;
    public int completedLevels;
    public int enterLevelCount;
    public LevelData[] levels = [];
    public int page;
    public int level;
    public string lang = "";
    public bool vibrateOn;
    public bool fxOn;
    public bool musicOn;

    public bool IsZh => lang == "zh";

    /// <summary>
    /// Any language name containing "Chinese", in that exact case, gives "zh"; the rest give "en".
    /// </summary>
    public static UserData Fresh(string systemLanguage) => new()
    {
        storeVersion = "",
        version = 1,
        levels = Enumerable.Range(1, GlobalData.TotalLevels).Select(LevelData.Fresh).ToArray(),
        page = 1,
        level = 1,
        lang = systemLanguage.Contains("Chinese", StringComparison.Ordinal) ? "zh" : "en",
        vibrateOn = true,
        fxOn = true,
        musicOn = true,
    };
}
