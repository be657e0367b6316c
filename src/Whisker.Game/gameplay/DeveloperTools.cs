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

/// <summary>
/// Drags one bone of a rig with the mouse, to try out poses: while the button is held the bone follows the
/// pointer, and the offset from the rig's place is written to the log.
/// </summary>
public sealed class TestDrag : Component
{
    public Whisker.Engine.Rigs.BoneOverride ctrl = null!;
    public Whisker.Engine.Rigs.Bone? bone;
    public System.Numerics.Vector3 rootPos;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        ctrl = Node.Need<Whisker.Engine.Rigs.BoneOverride>();
        rootPos = Node.Position;
        bone = Node.Need<Whisker.Engine.Rigs.Rig>().FindBone(ctrl.BoneName);
    }

    protected override void Update(float dt)
    {
        var mouse = Stage.Fingers.Down.FirstOrDefault(f => f.Index == 0);
        if (mouse == null)
            return;
        var p = TouchManager.Instance.Screen2World(mouse.Screen);
        var d = new System.Numerics.Vector2(p.X - rootPos.X, p.Y - rootPos.Y);
        Stage.Log.Info(d.X + "," + d.Y);
        ctrl.Position = Node.ToLocal(new System.Numerics.Vector2(rootPos.X, rootPos.Y) + d);
    }
}
