/*
 * Checks which enter and exit reports a trigger volume gives when things change other than by
 * plain movement. A report log on each object records what it receives, and the tests count
 * entries by kind and by the other object's name. The main test takes a visitor out of a zone
 * without moving it, brings it back, and finally lets it fly out so that a real exit is seen. The
 * others cover a body that falls asleep inside a volume, and a volume on a child object whose
 * parent has the body.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

public class TriggerLifecycleTests
{
    /// <summary>
    /// The ways to end a contact without moving anything. Each has a matching way back in the
    /// second switch, except destruction, which ends the test early.
    /// </summary>
    public enum Leave
    {
        VisitorSwitchedOff,
        ZoneSwitchedOff,
        VisitorColliderDisabled,
        VisitorBodyDisabled,
        VisitorDestroyed,
    }

    [Theory]
    [InlineData(Leave.VisitorSwitchedOff)]
    [InlineData(Leave.ZoneSwitchedOff)]
    [InlineData(Leave.VisitorColliderDisabled)]
    [InlineData(Leave.VisitorBodyDisabled)]
    [InlineData(Leave.VisitorDestroyed)]
    public void Leaving_by_switching_off_reports_nothing_and_coming_back_inside_is_a_fresh_entry(Leave how)
    {
        SceneObject zone = null!, visitor = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
            zone.AddComponent(new ReportLog());
            // Starts at the centre of the zone without gravity, so it stays put and only the
            // switching can end the contact.
            visitor = PhysicsFixture.Ball("Visitor", Vector3.Zero, 0.5f, 1f, gravity: false);
            visitor.AddComponent(new ReportLog());
        });
        host.Step(5);
        // Logs and colliders are fetched now, because they are still read after the visitor has
        // been switched off or destroyed.
        ReportLog z = zone.GetComponent<ReportLog>()!, v = visitor.GetComponent<ReportLog>()!;
        BoxCollider zoneCollider = zone.GetComponent<BoxCollider>()!;
        SphereCollider visitorCollider = visitor.GetComponent<SphereCollider>()!;
        Assert.Equal(1, z.Count("enter", "Visitor"));
        Assert.Equal(1, v.Count("enter", "Zone"));

        switch (how)
        {
            case Leave.VisitorSwitchedOff:
                visitor.SetActive(false);
                break;
            case Leave.ZoneSwitchedOff:
                zone.SetActive(false);
                break;
            case Leave.VisitorColliderDisabled:
                visitor.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case Leave.VisitorBodyDisabled:
                // Without its body the ball is a static collider, and two static colliders do not meet.
                visitor.Body().Enabled = false;
                break;
            case Leave.VisitorDestroyed:
                SceneObject.Destroy(visitor);
                break;
        }
        host.Step(10);
        // Ten steps give a late exit report time to arrive; there must be none on either side, and
        // the pair must no longer count as inside.
        Assert.Equal(0, z.Count("exit", "Visitor"));
        Assert.Equal(0, v.Count("exit", "Zone"));
        Assert.False(host.Engine.Physics.IsInside(zoneCollider, visitorCollider));
        if (how == Leave.VisitorDestroyed)
        {
            // Nothing of the visitor is left: a newcomer is reported as usual.
            SceneObject late = PhysicsFixture.Ball("Late", new Vector3(0.5f, 0f, 0f), 0.5f, 1f, gravity: false);
            host.Step(2);
            Assert.Equal(1, z.Count("enter", "Late"));
            // The visitor's count is still 1: the newcomer is entered under its own name and does
            // not revive the old contact.
            Assert.Equal(1, z.Count("enter", "Visitor"));
            Assert.Equal(0, z.Count("exit", "Late"));
            return;
        }

        switch (how)
        {
            case Leave.VisitorSwitchedOff:
                visitor.SetActive(true);
                break;
            case Leave.ZoneSwitchedOff:
                zone.SetActive(true);
                break;
            case Leave.VisitorColliderDisabled:
                visitor.GetComponent<SphereCollider>()!.Enabled = true;
                break;
            case Leave.VisitorBodyDisabled:
                visitor.Body().Enabled = true;
                break;
        }
        host.Step(3);
        // One entry from the start and one from coming back. Neither object has moved, so the
        // second can only come from the contact having been forgotten.
        Assert.Equal(2, z.Count("enter", "Visitor"));
        Assert.Equal(2, v.Count("enter", "Zone"));
        Assert.Equal(0, z.Count("exit", "Visitor"));

        // At 10 m/s the ball covers about 4 m in 20 steps of 0.02 s. It is clear of the zone once
        // its centre is 2 + 0.5 = 2.5 m out, so the exit falls well within the run.
        visitor.Body().Velocity = new Vector3(10f, 0f, 0f);
        host.Step(20);
        Assert.Equal(1, z.Count("exit", "Visitor"));
        Assert.Equal(1, v.Count("exit", "Zone"));
    }

    [Fact]
    public void A_body_asleep_inside_a_volume_stays_inside()
    {
        SceneObject zone = null!, ball = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
            zone.AddComponent(new ReportLog());
            ball = PhysicsFixture.Ball("Ball", new Vector3(0f, 1f, 0f), 0.5f);
        });
        // Eight seconds: the ball drops half a metre, settles on the ground with its centre at
        // about 0.5, still inside the zone, and has time to fall asleep.
        host.Step(400);
        // Without this the counts below would say nothing about sleeping bodies.
        Assert.True(ball.Body().IsSleeping);
        ReportLog z = zone.GetComponent<ReportLog>()!;
        Assert.Equal(1, z.Count("enter", "Ball"));
        Assert.Equal(0, z.Count("exit", "Ball"));
    }

    /// <summary>Throws from its trigger report, to show it does not stop the others (without strict errors).</summary>
    private sealed class Clumsy : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("clumsy");
    }

    [Fact]
    public void A_volume_on_a_child_object_reports_to_the_child_and_to_its_body_object()
    {
        SceneObject rider = null!, backpack = null!, burger = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            rider = PhysicsFixture.Ball("Rider", new Vector3(-4f, 0f, 0f), 0.5f, 80f, gravity: false);
            // Added ahead of the log on the same object, so the log's entry shows that the
            // exception did not cut off the reports after it.
            rider.AddComponent(new Clumsy());
            rider.AddComponent(new ReportLog());
            backpack = new SceneObject("Backpack", new Vector3(0f, 1f, 0f), rider.Transform);
            // The backpack has a collider but no body of its own; it moves with the rider's body,
            // so that object is told of its contacts too.
            backpack.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), IsTrigger = true });
            backpack.AddComponent(new ReportLog());
            burger = PhysicsFixture.Box("Burger", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
            burger.AddComponent(new ReportLog());
        }, strictErrors: false);
        // Announced before the run, since the error is part of what is tested; the last assertion
        // then makes sure it was really logged.
        host.ExpectErrors("Clumsy on 'Rider' failed in its trigger entry report");
        rider.Body().Velocity = new Vector3(4f, 0f, 0f);
        // At 4 m/s for 1.6 s the rider goes about 6.4 m, from x = -4 to 2.4, carrying the backpack
        // into the burger at x = 0 and out the other side.
        host.Step(80);
        Assert.Equal(1, backpack.GetComponent<ReportLog>()!.Count("enter", "Burger"));
        Assert.Equal(1, rider.GetComponent<ReportLog>()!.Count("enter", "Burger"));
        // The burger is told the name of the object holding the collider, the backpack, and not
        // that of the body it belongs to.
        Assert.Equal(1, burger.GetComponent<ReportLog>()!.Count("enter", "Backpack"));
        // The rider's own ball passes 1 m below the burger and never touches it.
        Assert.Equal(0, burger.GetComponent<ReportLog>()!.Count("enter", "Rider"));
        Assert.Equal(1, backpack.GetComponent<ReportLog>()!.Count("exit", "Burger"));
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "Clumsy on 'Rider' failed in its trigger entry report"));
    }
}
