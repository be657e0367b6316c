/*
 * Runs a headless game and checks scripted effects by their outcome after a stretch of simulated
 * time. Each test builds its nodes by hand, wires the component under test to them, steps the
 * clock and then reads positions, speeds or live particle counts. The settings are chosen so that
 * the component, and not the emitter's own behaviour, decides the result.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class SceneEffectTests
{
    [Fact]
    public void The_balloon_rises_on_gas_and_its_needle_follows_the_use()
    {
        using var h = TestGame.Start();
        h.Stage.Physics.Gravity = new Vector2(0, -1);
        var node = new Node("balloon", null) { LocalPosition = new Vector3(0, -5, 0) };
        node.Add(new CircleCollider { Radius = 0.5f });
        var body = node.Add(new RigidBody { Mass = 1 });
        var needle = new Node("needle", null);
        var balloon = node.Add(new Balloon { meterIndicator = needle, gasUse = 0 });
        h.Step();
        h.Stage.Keys.Report("W", true);
        h.StepSeconds(2.5f);
        Assert.Equal(balloon.maxGasUse, balloon.gasUse, 2);
        Assert.True(body.Velocity.Y > 0, "with the gas full on, it rises");
        Assert.True(needle.LocalRotation < 0, "the needle swings towards full use");
        Assert.True(balloon.gas < balloon.maxGas);
        h.Stage.Keys.Report("W", false);
        h.Stage.Keys.Report("S", true);
        h.StepSeconds(2.5f);
        Assert.Equal(0, balloon.gasUse, 2);
    }

    [Fact]
    public void Particles_drawn_to_a_target_gather_there()
    {
        using var h = TestGame.Start();
        var target = new Node("goal", null) { LocalPosition = new Vector3(3, 3, 0) };
        var node = new Node("sparks", null);
        // The node stays inactive while it is put together, so the emitter and the pull start with
        // speed, gravity, lifetime and target already set.
        node.SetActive(false);
        var ps = node.Add<Whisker.Engine.Particles.ParticleSystem>();
        ps.Speed = (0, 0);
        ps.Gravity = 0;
        // Five seconds outlasts the two seconds simulated, so no particle has expired before the
        // distances are measured.
        ps.Lifetime = (5, 5);
        var pull = node.Add(new ParMove { target = target, delayTime = 0.2f });
        node.SetActive(true);
        h.StepSeconds(2);
        float far = 0;
        // SteerAll serves here as a plain visitor: the callback changes neither position nor
        // velocity and keeps the largest distance to the target.
        ps.SteerAll((ref Vector2 at, ref Vector2 v) => far = MathF.Max(far, Vector2.Distance(at, target.XY)));
        Assert.True(pull.ParCanMove);
        Assert.InRange(far, 0, 0.5f);
    }

    [Fact]
    public void The_swaying_emitters_stop_emitting_at_the_end_and_emit_again_when_played_again()
    {
        using var h = TestGame.Start();
        var node = new Node("stars", null);
        Whisker.Engine.Particles.ParticleSystem Emitter(string name)
        {
            var ps = new Node(name, node).Add<Whisker.Engine.Particles.ParticleSystem>();
            ps.Burst = 0;
            ps.Rate = 30;
            // The emitter's own ten seconds are longer than the test, so an early stop comes from
            // the component. With lives of 0.2 s the last particles are gone by the check at 2 s.
            ps.Duration = 10;
            ps.Lifetime = (0.2f, 0.2f);
            return ps;
        }
        var left = Emitter("l");
        var right = Emitter("r");
        var stars = node.Add(new PS_Starvelle { lPs = left, rPs = right });
        stars.Play();
        h.StepSeconds(0.5f);
        Assert.True(left.Alive > 0 && right.Alive > 0);
        Assert.Equal(0.5f * stars.disY, left.Node.LocalPosition.Y, 1);
        h.StepSeconds(1.5f);
        Assert.Equal(0, left.Alive);
        Assert.Equal(stars.disY, right.Node.LocalPosition.Y, 3);

        // The start position is checked before any step, so Play itself must put the emitter back.
        stars.Play();
        Assert.Equal(new Vector3(-stars.halfDisX, 0, 0), left.Node.LocalPosition);
        h.StepSeconds(0.5f);
        Assert.True(left.Alive > 0 && right.Alive > 0, "a second play emits as the first did");
    }
}
