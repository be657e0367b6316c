using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>Opening a level class in a headless game.</summary>
public static class Levels
{
    /// <summary>The level number that plays a class; 0 for a class that no level plays.</summary>
    public static int NumberOf(int classNumber) => Array.IndexOf(GlobalData.LevelAssets, classNumber) + 1;

    /// <summary>
    /// A headless game for a class: the whole game, to be opened on the level that plays it, or for a class that
    /// no level plays, the class tried alone, as a developer runs it.
    /// </summary>
    public static Headless New(int classNumber, Vector2 screen, int seed, float fps = 60) =>
        NumberOf(classNumber) == 0 ? new Headless(screen, seed, fps: fps, alone: classNumber) : new Headless(screen, seed, fps: fps);

    /// <summary>The level class that is showing, in the game or alone.</summary>
    public static BaseLevel LevelOf(Headless h) =>
        h.Level ?? h.Binder?.levelCtrller ?? throw new InvalidOperationException("no level is showing");

    /// <summary>The showing level's scene.</summary>
    public static Node SceneOf(Headless h) =>
        h.Page?.levelView ?? h.Binder?.Node ?? throw new InvalidOperationException("no level is showing");

    /// <summary>Starts the game on the level that plays this class and waits until it has come in.</summary>
    public static void Open(Headless h, int classNumber)
    {
        if (h.Binder != null)
        {
            // Tried alone, the class is set up on the first frame.
            h.Step(2);
            return;
        }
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
