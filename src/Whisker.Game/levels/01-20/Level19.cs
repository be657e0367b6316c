using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 28: the music box. Its gear wheels lie on the rug; the brass plate behind the box's window shows the
/// shape of each one where it belongs. A wheel let go near its own shape snaps in, anywhere else it glides
/// back to the rug. With every wheel in, the shapes go, the wheels turn on their hinges, the box plays its
/// tune and the dancer on top twirls; three seconds later the level is won, and the tune plays on.
/// </summary>
public sealed class Level19 : BaseLevel
{
    /// <summary>A wheel let go closer than this to its shape, in world units, snaps in.</summary>
    public const float SnapReach = 1;

    public const float HeldScale = 1.08f;
    public const float ScaleTime = 0.2f;
    public const int HeldOrder = 10;
    public const int RestOrder = 0;
    public const float SnapTime = 0.2f;
    public const float HomeTime = 0.8f;
    public const float WinDelay = 3;

    public const string SettledSound = "addon/19-settled";
    public const string TuneSound = "bedroom/musicbox";
    public const string DanceClip = "moren";

    public readonly Dictionary<Node, Vector3> originPos = [];
    public readonly Dictionary<Node, bool> settled = [];
    public Node outline = null!;
    public int fxId;

    /// <summary>
    /// Set when the box starts playing. Two wheels snapping in within one snap's time both see a full box; only
    /// the first may start the tune, or a second loop would play on with no handle left to stop it.
    /// </summary>
    public bool playing;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        foreach (var wheel in Find("wheels").Children)
        {
            var item = wheel.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            originPos[wheel] = wheel.Position;
            settled[wheel] = false;
        }
        outline = Find("outline");
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var wheel = sender.Node;
        AudioManager.Instance.PlayPickUp();
        // Caught on its way in or home, the wheel stays in the hand rather than being pulled on by its glide.
        wheel.KillTweens();
        wheel.Position = new Vector3(worldPos.X, worldPos.Y, wheel.Position.Z);
        TouchManager.Instance.Vibrate();
        wheel.ScaleTo(HeldScale, ScaleTime);
        wheel.Need<SpriteRenderer>().Order = HeldOrder;
        settled[wheel] = false;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var wheel = sender.Node;
        wheel.Position = new Vector3(worldPos.X, worldPos.Y, wheel.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var wheel = sender.Node;
        wheel.ScaleTo(1, ScaleTime);
        wheel.Need<SpriteRenderer>().Order = RestOrder;
        TouchManager.Instance.Vibrate();
        var target = outline.Require(wheel.Name);
        if (Vector2.Distance(wheel.XY, target.XY) < SnapReach)
        {
            settled[wheel] = true;
            wheel.MoveTo(target.Position, SnapTime).OnComplete(Guard(() => Run(CheckComplete)));
            AudioManager.Instance.PlayFx(SettledSound);
            return;
        }
        AudioManager.Instance.PlaySettleDown();
        wheel.MoveTo(originPos[wheel], HomeTime);
    }

    public async Task CheckComplete()
    {
        if (playing || settled.Values.Any(s => !s))
            return;
        playing = true;
        outline.SetActive(false);
        // The wheels rest as still bodies while they are carried about; now that they sit on their hinges they
        // are let go, and each motor turns its wheel.
        foreach (var wheel in settled.Keys)
            if (wheel.Get<RigidBody>() is { } body)
                body.Kind = BodyKind.Dynamic;
        foreach (var hinge in rootView.GetInChildren<HingeJoint>(includeInactive: false))
            hinge.SetMotor(true, hinge.MotorSpeed, hinge.MaxMotorTorque);
        foreach (var wheel in settled.Keys)
            wheel.Need<TouchedItem>().TouchEnabled = false;
        fxId = AudioManager.Instance.PlayFx(TuneSound, -1);
        Find("anim").Need<Rig>().SetClip(0, DanceClip, true);
        await Wait(WinDelay);
        DoLevelUp();
    }

    public override void DoClean()
    {
        base.DoClean();
        if (fxId != 0)
            AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }
}
