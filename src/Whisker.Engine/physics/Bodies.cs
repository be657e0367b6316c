using System.Numerics;
using Whisker.Engine.Scene;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Whisker.Engine.Physics;

public enum BodyKind
{
    Dynamic,
    Static,
    Kinematic,
}

/// <summary>
/// Makes a node a physical body: gravity and contacts move it, and it writes its pose back to the node after
/// each fixed step. The colliders on the node, and on children without a body of their own, are its shape.
/// Moving the node by code (a tween, a drag) moves the body with it.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyKind kind = BodyKind.Dynamic;
    private bool freezeRotation;
    internal Body? body;
    internal Matrix3x2 written;
    internal bool dirtyShape = true;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            if (body != null)
                body.BodyType = Convert(value);
        }
    }

    /// <summary>Total mass in kilograms-of-the-game; 0 lets the shapes' area decide (density 1).</summary>
    public float Mass { get; set; }

    public float GravityScale { get; set; } = 1;

    public float Friction { get; set; } = 0.5f;

    public float Bounciness { get; set; }

    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body != null)
                body.FixedRotation = value;
        }
    }

    public Vector2 Velocity
    {
        get => body == null ? Vector2.Zero : V(body.LinearVelocity);
        set
        {
            if (Ensure() is { } b)
                b.LinearVelocity = A(value);
        }
    }

    /// <summary>Degrees a second, counterclockwise.</summary>
    public float AngularVelocity
    {
        get => body == null ? 0 : body.AngularVelocity * 180 / MathF.PI;
        set
        {
            if (Ensure() is { } b)
                b.AngularVelocity = value * MathF.PI / 180;
        }
    }

    public bool IsSleeping => body != null && !body.Awake;

    public void WakeUp()
    {
        if (Ensure() is { } b)
            b.Awake = true;
    }

    public void Sleep()
    {
        if (body != null)
            body.Awake = false;
    }

    public void AddForce(Vector2 force)
    {
        if (Ensure() is { } b)
            b.ApplyForce(A(force));
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector2 force)
    {
        if (Ensure() is { } b)
            b.ApplyForce(b.GetWorldVector(A(force)));
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (Ensure() is { } b)
            b.ApplyLinearImpulse(A(impulse));
    }

    /// <summary>Moves the body to a point at once, and the node with it.</summary>
    public void MovePosition(Vector2 to)
    {
        Node.XY = to;
        if (Ensure() is { } b)
            b.SetTransform(A(to), b.Rotation);
    }

    private Body? Ensure() => body ?? Stage.Physics.Build(this);

    /// <summary>A new body with the same settings, for another node; it starts at rest.</summary>
    public RigidBody Copy() => new()
    {
        Kind = Kind,
        Mass = Mass,
        GravityScale = GravityScale,
        Friction = Friction,
        Bounciness = Bounciness,
        LinearDamping = LinearDamping,
        AngularDamping = AngularDamping,
        FreezeRotation = FreezeRotation,
    };

    protected internal override void OnEnable() => Stage.Physics.Add(this);

    protected internal override void OnDisable() => Stage.Physics.Remove(this);

    internal static nkast.Aether.Physics2D.Dynamics.BodyType Convert(BodyKind k) => k switch
    {
        BodyKind.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        BodyKind.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVec A(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 V(AVec v) => new(v.X, v.Y);
}

/// <summary>
/// A hinge: pins a point of this node's body to a point of another body (or of the world), with an optional
/// motor and limits in degrees.
/// </summary>
public sealed class HingeJoint : Component
{
    internal nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint? joint;

    /// <summary>The hinge's point in this node's space.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>The other body; none pins this one to the world.</summary>
    public RigidBody? Connected { get; set; }

    /// <summary>The hinge's point in the other body's node space, or in the world when there is none.</summary>
    public Vector2? ConnectedAnchor { get; set; }

    public bool UseMotor { get; set; }

    /// <summary>Degrees a second.</summary>
    public float MotorSpeed { get; set; }

    public float MaxMotorTorque { get; set; } = 1000;

    public bool UseLimits { get; set; }

    public float LowerLimit { get; set; }

    public float UpperLimit { get; set; }

    /// <summary>The hinge's turn in degrees since it was made.</summary>
    public float Angle => joint == null ? 0 : joint.JointAngle * 180 / MathF.PI;

    public void SetMotor(bool on, float speed, float maxTorque)
    {
        UseMotor = on;
        MotorSpeed = speed;
        MaxMotorTorque = maxTorque;
        if (joint == null)
            return;
        joint.MotorEnabled = on;
        joint.MotorSpeed = speed * MathF.PI / 180;
        joint.MaxMotorTorque = maxTorque;
    }

    /// <summary>A new hinge with the same points, other body, motor and limits, for another node.</summary>
    public HingeJoint Copy() => new()
    {
        Anchor = Anchor,
        Connected = Connected,
        ConnectedAnchor = ConnectedAnchor,
        UseMotor = UseMotor,
        MotorSpeed = MotorSpeed,
        MaxMotorTorque = MaxMotorTorque,
        UseLimits = UseLimits,
        LowerLimit = LowerLimit,
        UpperLimit = UpperLimit,
    };

    protected internal override void OnEnable() => Stage.Physics.Add(this);

    protected internal override void OnDisable() => Stage.Physics.Remove(this);
}
