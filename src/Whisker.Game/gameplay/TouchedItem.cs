using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

public delegate void TouchHandler(TouchedItem sender, Vector3 worldPos);

/// <summary>
/// Makes a node touchable: the touch manager finds it under a finger and it turns the finger's down, moves and
/// lift into events. A lift close to where the touch began is also a click.
/// </summary>
public class TouchedItem : Component
{
    /// <summary>The largest travel, in world units, that still counts as a click.</summary>
    public const float ClickDistance = 0.2f;

    protected bool _touchEnabled = true;
    protected Vector3 _touchedPos;

    /// <summary>The one collider through which the item is touched.</summary>
    public Collider? touchedCol;

    public event TouchHandler? OnClicked;
    public event TouchHandler? OnTouchDownEvent;
    public event TouchHandler? OnTouchMoveEvent;
    public event TouchHandler? OnTouchUpEvent;

    /// <summary>Hands the item's touch-down, moves and lift to one listener's three handlers.</summary>
    public void Listen(TouchHandler down, TouchHandler move, TouchHandler up)
    {
        OnTouchDownEvent += down;
        OnTouchMoveEvent += move;
        OnTouchUpEvent += up;
    }

    /// <summary>Switching it changes every collider on the item's own node; children keep theirs.</summary>
    public bool TouchEnabled
    {
        get => _touchEnabled;
        set
        {
            if (_touchEnabled == value)
                return;
            _touchEnabled = value;
            foreach (var c in Node.GetAll<Collider>())
                c.Enabled = value;
        }
    }

    protected override void Start()
    {
        if (touchedCol != null)
            return;
        touchedCol = Node.Get<Collider>();
        if (touchedCol != null)
            touchedCol.Enabled = _touchEnabled;
    }

    /// <summary>Called by the template reader so the item is touchable from its first frame.</summary>
    internal void Bind(Collider c) => touchedCol = c;

    public virtual void OnTouchDown(Vector3 point)
    {
        OnTouchDownEvent?.Invoke(this, point);
        _touchedPos = point;
    }

    public virtual void OnTouchMove(Vector3 point) => OnTouchMoveEvent?.Invoke(this, point);

    public virtual void OnTouchUp(Vector3 point)
    {
        OnTouchUpEvent?.Invoke(this, point);
        if (Vector2.Distance(new Vector2(_touchedPos.X, _touchedPos.Y), new Vector2(point.X, point.Y)) < ClickDistance)
            OnClicked?.Invoke(this, point);
    }
}

/// <summary>Relays trigger contacts of its node's trigger colliders to a callback.</summary>
public class Trigger2D : Component
{
    public Action<Collider>? TriggerEvent;

    protected override void OnEnable()
    {
        foreach (var c in Node.GetAll<Collider>())
            c.TriggerEntered += Enter;
    }

    protected override void OnDisable()
    {
        foreach (var c in Node.GetAll<Collider>())
            c.TriggerEntered -= Enter;
    }

    private void Enter(Collider other) => TriggerEvent?.Invoke(other);
}

/// <summary>A marker with no behaviour.</summary>
public sealed class TouchedButton : Component;
