using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

/// <summary>Which reports two colliders give each other, by the kind of body each belongs to.</summary>
public class BodyPairReportTests
{
    public enum Kind
    {
        Static,
        Kinematic,
        Dynamic,
    }

    private static SceneObject Make(string name, Kind kind, bool trigger, Vector3 at)
    {
        var o = new SceneObject(name, at);
        o.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = trigger });
        if (kind != Kind.Static)
        {
            o.AddComponent(new RigidBody { IsKinematic = kind == Kind.Kinematic, UseGravity = false });
        }
        o.AddComponent(new ReportLog());
        return o;
    }

    [Theory]
    // mover kind, mover trigger, other kind, other trigger, collision expected, trigger expected
    [InlineData(Kind.Dynamic, false, Kind.Static, false, true, false)]
    [InlineData(Kind.Dynamic, false, Kind.Dynamic, false, true, false)]
    [InlineData(Kind.Dynamic, false, Kind.Kinematic, false, true, false)]
    [InlineData(Kind.Kinematic, false, Kind.Dynamic, false, true, false)]
    [InlineData(Kind.Kinematic, false, Kind.Static, false, false, false)]
    [InlineData(Kind.Kinematic, false, Kind.Kinematic, false, false, false)]
    [InlineData(Kind.Static, false, Kind.Static, false, false, false)]
    [InlineData(Kind.Dynamic, true, Kind.Static, false, false, true)]
    [InlineData(Kind.Dynamic, false, Kind.Static, true, false, true)]
    [InlineData(Kind.Kinematic, false, Kind.Static, true, false, true)]
    [InlineData(Kind.Dynamic, false, Kind.Kinematic, true, false, true)]
    [InlineData(Kind.Kinematic, true, Kind.Kinematic, false, false, true)]
    [InlineData(Kind.Kinematic, true, Kind.Static, false, false, true)]
    [InlineData(Kind.Dynamic, true, Kind.Dynamic, true, false, true)]
    [InlineData(Kind.Static, true, Kind.Static, false, false, false)]
    public void Pair_reports_by_body_kind(Kind moverKind, bool moverTrigger, Kind otherKind, bool otherTrigger, bool collision, bool trigger)
    {
        SceneObject mover = null!, other = null!;
        // Static pairs start overlapping; everything else starts apart and the mover runs through or into the other.
        Vector3 start = moverKind == Kind.Static ? new Vector3(0.3f, 0f, 0f) : new Vector3(-3f, 0f, 0f);
        using var host = PhysicsFixture.Host(() =>
        {
            mover = Make("Mover", moverKind, moverTrigger, start);
            other = Make("Other", otherKind, otherTrigger, Vector3.Zero);
            if (moverKind == Kind.Kinematic)
            {
                mover.AddComponent(new TransformMover { Velocity = new Vector3(5f, 0f, 0f) });
            }
        });
        if (moverKind == Kind.Dynamic)
        {
            mover.Body().Velocity = new Vector3(5f, 0f, 0f);
        }
        host.Step(100);

        ReportLog a = mover.GetComponent<ReportLog>()!, b = other.GetComponent<ReportLog>()!;
        Assert.Equal(collision ? 1 : 0, a.Count("collision", "Other"));
        Assert.Equal(collision ? 1 : 0, b.Count("collision", "Mover"));
        Assert.Equal(trigger ? 1 : 0, a.Count("enter", "Other"));
        Assert.Equal(trigger ? 1 : 0, b.Count("enter", "Mover"));
        // Every mover passes right through a trigger volume and out on the other side.
        Assert.Equal(trigger ? 1 : 0, a.Count("exit", "Other"));
        Assert.Equal(trigger ? 1 : 0, b.Count("exit", "Mover"));
        if (trigger)
        {
            Assert.True(mover.Transform.Position.X > 1f, $"the mover should have gone through, it is at {mover.Transform.Position}");
            long enter = a.Entries.First(e => e.kind == "enter").step;
            long exit = a.Entries.First(e => e.kind == "exit").step;
            // 5 m/s over 2 m of overlap (two 1 m boxes) at 50 steps a second: 20 steps inside, give or take one.
            Assert.InRange(exit - enter, 19, 21);
        }
    }
}
