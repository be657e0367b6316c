using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// Runs one level class straight on a scene that holds its objects, without the pages: a level tried alone.
/// A win there is shown and logged, and the player's progress is left as it was.
/// </summary>
public sealed class TestBinder : Component
{
    public int level;
    public BaseLevel? levelCtrller;

    /// <summary>Raised when the level tried alone is won.</summary>
    public event Action? Won;

    protected override void Start()
    {
        GlobalData.DoInit();
        levelCtrller = LevelClasses.Create(level) ?? throw new InvalidOperationException($"there is no level class {level}");
        levelCtrller.Binder = this;
        levelCtrller.DoInit(Node);
        levelCtrller.StartGame();
        _ = TouchManager.Instance;
    }

    internal void ShowLevelup()
    {
        Stage.Log.Info($"level class {level} won");
        AudioManager.Instance.PlayFx("common_level_up");
        Won?.Invoke();
    }
}
