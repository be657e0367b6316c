using Whisker.Game.Core;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>Opening a level class in a headless game.</summary>
public static class Levels
{
    /// <summary>The level number that plays a class; 0 for a class that no level plays.</summary>
    public static int NumberOf(int classNumber) => Array.IndexOf(GlobalData.LevelAssets, classNumber) + 1;

    /// <summary>Starts the game on the level that plays this class and waits until it has come in.</summary>
    public static void Open(Headless h, int classNumber)
    {
        int level = NumberOf(classNumber);
        if (level == 0)
            throw new UsageException($"no level plays class {classNumber}");
        // The first frame builds the entry and loads the save; the start page's button enters the current level.
        GlobalData.DoInit();
        GlobalData.ChangeLevel(level);
        h.EnterLevel();
        h.Step(2);
    }
}
