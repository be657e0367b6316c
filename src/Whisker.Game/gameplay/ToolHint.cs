using System.Numerics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A small bubble that says whether the tool just picked is the right one: it grows out of nothing with a tick
/// or a cross, stays a second and shrinks away. A new answer while it shows first shrinks it, then shows the
/// latest answer.
/// </summary>
public sealed class ToolHint : Component
{
    public enum Status
    {
        Hidden = 0,
        Showing = 1,
        Showed = 2,
        Hidding = 3,
    }

    /// <summary>Seconds to grow from nothing to full size, and to shrink back.</summary>
    public const float TotalTime = 0.4f;

    /// <summary>Seconds at full size.</summary>
    public const float ShowTime = 1;

    public Rig anim = null!;
    public bool isRight;
    public float time;
    public bool hasTargetToShow;
    public float maxScale;
    public Status status;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        anim = Node.Need<Rig>();
        status = Status.Hidden;
        maxScale = Node.LocalScale.X;
        Node.LocalScale = Vector2.Zero;
    }

    public void ShowRight()
    {
        isRight = true;
        Request();
    }

    public void ShowWrong()
    {
        isRight = false;
        Request();
    }

    private void Request()
    {
        if (status != Status.Hidden)
        {
            hasTargetToShow = true;
            status = Status.Hidding;
            time = Node.LocalScale.X / maxScale * TotalTime;
            return;
        }
        AudioManager.Instance.PlayFx(isRight ? "common_hint_right" : "common_hint_wrong");
        anim.SetClip(0, isRight ? "dui" : "cuo", true);
        status = Status.Showing;
        time = TotalTime;
        hasTargetToShow = false;
    }

    protected override void Update(float dt)
    {
        float s;
        switch (status)
        {
            case Status.Showing:
                time -= dt;
                s = 1 - time / TotalTime;
                if (s >= 1)
                {
                    s = 1;
                    status = Status.Showed;
                    time = ShowTime;
                }
                Node.LocalScale = new Vector2(s * maxScale);
                break;
            case Status.Showed:
                time -= dt;
                if (time <= 0)
                {
                    status = Status.Hidding;
                    time = Node.LocalScale.X / maxScale * TotalTime;
                }
                break;
            case Status.Hidding:
                time -= dt;
                s = time / TotalTime;
                if (s <= 0)
                {
                    status = Status.Hidden;
                    s = 0;
                    Node.LocalScale = Vector2.Zero;
                    if (hasTargetToShow)
                        Request();
                    break;
                }
                Node.LocalScale = new Vector2(s * maxScale);
                break;
        }
    }
}

/// <summary>
/// Brings a rigged thing to life under the finger: rubbing plays its "dian" clip in a loop with a looping sound,
/// and a second after the rubbing stops it goes back to "moren"; a tap plays "dian" once, then idles.
/// </summary>
public sealed class TouchedAnim : Component
{
    /// <summary>Real seconds after the last move before the thing settles down again.</summary>
    public const float Calm = 1;

    public Rig anim = null!;
    public double lastStamp;
    public string audioName = "";
    public int fxId;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        anim = Node.Need<Rig>();
        var item = Node.Need<TouchedItem>();
        item.OnTouchMoveEvent += (_, _) => Move();
        item.OnClicked += (_, _) => Click();
    }

    private void Move()
    {
        lastStamp = Stage.Clock.RealTime;
        if (anim.CurrentName(0) == "dian")
            return;
        if (fxId == 0 && audioName.Length > 0)
            fxId = AudioManager.Instance.PlayFx(audioName, -1, 1, null);
        anim.SetClip(0, "dian", true);
    }

    private void Click()
    {
        anim.SetClip(0, "dian", false);
        anim.QueueClip(0, "moren", true, 0);
    }

    protected override void Update(float dt)
    {
        if (Stage.Clock.RealTime - lastStamp > Calm && anim.CurrentName(0) == "dian")
        {
            StopSound();
            anim.SetClip(0, "moren", true);
        }
    }

    private void StopSound()
    {
        if (fxId == 0)
            return;
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }

    protected override void OnDestroy() => StopSound();
}
