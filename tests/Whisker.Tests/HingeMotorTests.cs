/*
 * Checks that a hinge's motor turns a wheel that was static until then, even when its only
 * collider is switched off in the same moment.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Xunit;

namespace Whisker.Tests;

public class HingeMotorTests
{
    [Fact]
    public void A_still_wheel_set_moving_on_its_motor_turns_though_its_only_collider_is_switched_off_at_once()
    {
        using var h = TestGame.Start();
        var wheel = new Node("wheel", null) { LocalPosition = new Vector3(2, -3, 0) };
        var col = wheel.Add(new CircleCollider { Radius = 0.8f, IsTrigger = true });
        var body = wheel.Add(new RigidBody { Kind = BodyKind.Static, GravityScale = 0 });
        // The anchor is the wheel's own position, so it spins on the spot and must not drift.
        var hinge = wheel.Add(new HingeJoint { ConnectedAnchor = new Vector2(2, -3), MotorSpeed = 90, MaxMotorTorque = 500 });
        h.StepSeconds(0.2f);
        Assert.Equal(0, wheel.Rotation);

        // As a finished level does: the body is let go, the motor started and the touch switched off together.
        body.Kind = BodyKind.Dynamic;
        hinge.SetMotor(true, hinge.MotorSpeed, hinge.MaxMotorTorque);
        col.Enabled = false;
        h.StepSeconds(1);
        // 90 degrees a second for one second is 90; the margin of 10 allows for spinning up, and
        // the sign of the turn is left open.
        Assert.InRange(MathF.Abs(Whisker.Engine.Motion.Angles.Delta(0, wheel.Rotation)), 80, 100);
        Assert.True(Vector2.Distance(new Vector2(2, -3), wheel.XY) < 0.01f);
    }
}
