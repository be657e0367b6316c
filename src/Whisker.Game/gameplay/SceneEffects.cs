using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>Draws its particles towards a target a moment after it is switched on.</summary>
public sealed class ParMove : Component
{
    public ParticleSystem par = null!;
    public Node? target;
    public float speed = 5;
    public bool ParCanMove;
    public float delayTime = 1;

    protected override bool WantsUpdate => true;

    protected override void OnAdded() => par = Node.Get<ParticleSystem>() ?? Node.Add<ParticleSystem>();

    protected override void OnEnable() => Play(target);

    protected override void OnDisable() => ParCanMove = false;

    public void Play(Node? transform)
    {
        DelayToInvoke.DelayToInvokeDo(() => ParCanMove = true, delayTime, Node.Life).Start();
        Play();
    }

    public void Play()
    {
        if (!par.IsPlaying)
            par.Play();
    }

    public void SetTarget(Node transform) => target = transform;

    protected override void Update(float dt)
    {
        if (!ParCanMove || target == null)
            return;
        if (par.Alive == 0)
        {
            Node.SetActive(false);
            return;
        }
        var to = TargetPoint(target);
        float k = Math.Clamp(speed * dt, 0, 1);
        par.SteerAll((ref Vector2 at, ref Vector2 velocity) =>
        {
            if (velocity.X == 0)
                at = Slerp(at, to, k);
        });
    }

    /// <summary>The target's world point: an interface target is found through the game camera.</summary>
    private static Vector2 TargetPoint(Node t)
    {
        if (t.Get<UiRect>() is { } rect)
        {
            var stage = t.Stage;
            var screen = stage.Ui.CanvasToScreen(rect.PivotPoint);
            var w = stage.MainCamera!.ScreenToWorld(screen, stage.ScreenSize);
            return new Vector2(w.X, w.Y);
        }
        return t.XY;
    }

    /// <summary>Spherical interpolation of two points taken as vectors from the origin.</summary>
    private static Vector2 Slerp(Vector2 a, Vector2 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f)
            return Vector2.Lerp(a, b, t);
        float angle = Angles.Signed(a, b) * t * MathF.PI / 180;
        var dir = Vector2.Normalize(a);
        var turned = new Vector2(dir.X * MathF.Cos(angle) - dir.Y * MathF.Sin(angle), dir.X * MathF.Sin(angle) + dir.Y * MathF.Cos(angle));
        return turned * (la + (lb - la) * t);
    }
}

/// <summary>Two mirrored emitters that sway from side to side while they rise, then stop emitting.</summary>
public sealed class PS_Starvelle : Component
{
    public bool autoPlay;
    public float halfDisX = 3;
    public float disY = 8;
    public float duration = 1;
    public int xLoopTimes = 4;
    public ParticleSystem? lPs, rPs;
    private Sequence? lSeq, rSeq;
    private readonly Dictionary<ParticleSystem, float> rates = [];

    protected override void OnEnable()
    {
        if (autoPlay)
            Play();
    }

    public void Play()
    {
        if (lPs == null || rPs == null)
            return;
        lSeq = Swing(lPs, lSeq, -halfDisX, halfDisX);
        rSeq = Swing(rPs, rSeq, halfDisX, -halfDisX);
    }

    /// <summary>One emitter's sway, from its beginning again; a sway still running is dropped.</summary>
    private Sequence Swing(ParticleSystem ps, Sequence? running, float fromX, float toX)
    {
        running?.Kill();
        // The end of a sway stops the emitting, not the particles in flight; the next play emits again.
        if (!rates.TryGetValue(ps, out float rate))
            rates[ps] = rate = ps.Rate;
        var e = ps.Node;
        e.LocalPosition = new Vector3(fromX, 0, 0);
        ps.Rate = rate;
        ps.Play();
        var seq = Stage.Tweens.Sequence(e.Life);
        seq.Append(Stage.Tweens.To(e.Life, () => e.LocalPosition.X, x => e.LocalPosition = e.LocalPosition with { X = x }, toX, duration / xLoopTimes, e)
            .SetEase(Ease.InOutSine).SetLoops(xLoopTimes, LoopType.Yoyo));
        seq.Join(Stage.Tweens.To(e.Life, () => e.LocalPosition.Y, y => e.LocalPosition = e.LocalPosition with { Y = y }, disY, duration, e).SetEase(Ease.Linear));
        seq.OnComplete(() => ps.Rate = 0);
        return seq;
    }
}

/// <summary>Spins its node about the vertical axis at 100 degrees a second, as a coin turns: seen edge-on, it narrows.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;
    private Vector2 baseScale;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        angle = new Vector3(0, 0, Node.LocalRotation);
        baseScale = Node.LocalScale;
    }

    protected override void Update(float dt)
    {
        angle.Y += dt * 100;
        Node.LocalScale = new Vector2(baseScale.X * MathF.Cos(angle.Y * MathF.PI / 180), baseScale.Y);
    }
}

/// <summary>
/// A keyboard demonstration of a gas balloon: A and D push it sideways, W and S open and close the gas, B keeps
/// it level, T shows the help; a needle shows the gas in use and a bar the gas left.
/// </summary>
public sealed class Balloon : Component
{
    public RigidBody RB = null!;
    public string moveLeft = "A", moveRight = "D", moveUp = "W", moveDown = "S", verticalBalance = "B", tutorialShowHide = "T";
    public float maxAnglesMeter = 90;
    public Node? meterIndicator;
    public UiRect? gasTankFill;
    public Node? tutorialPanel;
    public Vector2 originalFillSize;
    public float gasMeterSpeed = 1;
    public float horizontalForcePerSecond = 1;
    public float verticalForcePerSecond = 1;
    public float maxGasUse = 2;
    public float gas = 10000;
    public float maxGas = 10000;
    public float forcePerGas = 1;
    public float gasUse = 1;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        RB = Node.Need<RigidBody>();
        originalFillSize = gasTankFill?.SizeDelta ?? Vector2.Zero;
        if (meterIndicator != null)
            meterIndicator.LocalRotation = TargetAngle;
        Stage.PhysicsStepped += Step;
    }

    protected override void OnDestroy() => Stage.PhysicsStepped -= Step;

    private float TargetAngle => maxAnglesMeter - gasUse / maxGasUse * maxAnglesMeter * 2;

    private void Step(float dt)
    {
        var keys = Stage.Keys;
        float h = 0;
        if (keys.IsDown(moveLeft))
            h -= horizontalForcePerSecond * dt;
        if (keys.IsDown(moveRight))
            h += horizontalForcePerSecond * dt;
        if (gas > 0)
        {
            if (!keys.IsDown(verticalBalance))
            {
                if (keys.IsDown(moveUp))
                    gasUse += verticalForcePerSecond * dt;
                if (keys.IsDown(moveDown))
                    gasUse -= verticalForcePerSecond * dt;
            }
            else
            {
                if (RB.Velocity.Y > 0.01f)
                    gasUse -= verticalForcePerSecond * dt;
                if (RB.Velocity.Y < -0.01f)
                    gasUse += verticalForcePerSecond * dt;
            }
            gasUse = Math.Clamp(gasUse, 0, maxGasUse);
        }
        else
            gasUse = 0;
        gas -= gasUse * dt;
        RB.AddForce(new Vector2(h, gasUse * forcePerGas));
        if (meterIndicator != null)
            meterIndicator.LocalRotation += Angles.Delta(meterIndicator.LocalRotation, TargetAngle) * Math.Clamp(gasMeterSpeed * dt, 0, 1);
        if (gasTankFill != null)
            gasTankFill.SizeDelta = new Vector2(gas / maxGas * originalFillSize.X, gasTankFill.SizeDelta.Y);
    }

    protected override void Update(float dt)
    {
        if (Stage.Keys.WentDown(tutorialShowHide) && tutorialPanel != null)
            tutorialPanel.SetActive(!tutorialPanel.ActiveSelf);
    }
}
