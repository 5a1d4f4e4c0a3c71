/*
 * Tests how virtual cameras compute a pose and how the brain picks one of them and moves the
 * render camera to it. The brain tests build a Rig, whose scene holds a brain, a target and fixed
 * cameras, then change priorities or activity, step the host and read the brain's transform and
 * lens. The virtual camera tests need no brain: they step a small scene and read StatePosition and
 * StateRotation directly. Changes made between steps show only after the next Step, so each check
 * follows one. Expected distances and frame counts assume 60 steps to the second.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>A world with a render camera and brain, a target, and named virtual cameras placed apart.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig, so disposing the rig ends the scene as well. The fields below are
        /// filled by the scene's build callback, which has run by the time the constructor returns.
        /// </summary>
        public readonly HeadlessHost Host;
        public CameraBrain Brain = null!;
        public RenderCamera Render = null!;
        public Transform Target = null!;
        public readonly Dictionary<string, VirtualCamera> Cams = new();

        /// <summary>
        /// The listed cameras are created in argument order, and that order is also their order of
        /// activation, which decides ties in priority.
        /// </summary>
        public Rig(Action<Rig>? build = null, bool brainFirst = true, params (string name, int priority, float x)[] cameras)
        {
            Host = new HeadlessHost(new HostOptions
            {
                BuildList = new[]
                {
                    new SceneDefinition("cams", () =>
                    {
                        if (brainFirst)
                        {
                            AddBrain();
                        }
                        Target = new SceneObject("Target", new Vector3(0f, 1f, 0f)).Transform;
                        foreach ((string name, int priority, float x) in cameras)
                        {
                            var o = new SceneObject(name, new Vector3(x, 3f, -10f));
                            // Without body and aim the camera stays where it was placed, so its
                            // transform is the exact pose to expect. Adding x to the lens values
                            // gives each position its own lens: x = 4 has a field of view of 54
                            // and a far clip of 504.
                            Cams[name] = o.AddComponent(new VirtualCamera
                            {
                                Priority = priority,
                                Body = CameraBody.None,
                                Aim = CameraAim.None,
                                FieldOfView = 50f + x,
                                FarClip = 500f + x,
                            });
                        }
                        if (!brainFirst)
                        {
                            AddBrain();
                        }
                        build?.Invoke(this);
                    }),
                },
            });
            Host.LoadScene(0);
        }

        private void AddBrain()
        {
            var camObj = new SceneObject("Main Camera");
            Render = camObj.AddComponent<RenderCamera>();
            // Half a second is 30 frames; tests that need another blend time set it after
            // construction, before the switch they look at.
            Brain = camObj.AddComponent(new CameraBrain { BlendTime = 0.5f });
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Ties turn on activation, not on when a priority was set. In the third row A and B both have
    /// 10, and switching A off and on makes it the newest, so A wins. In the last row A is raised
    /// to B's 20 after B was switched on again; raising it is no activation, so B stays live.
    /// </summary>
    public static TheoryData<string, string, string?> Choices => new()
    {
        // cameras "name:priority" switched on in that order; then changes; the camera that should be live.
        { "A:10 B:20 C:15", "", "B" },
        { "A:10 B:10", "", "B" },
        { "A:10 B:10", "off A, on A", "A" },
        { "A:10 B:30", "off B", "A" },
        { "A:10 B:10 C:5", "off B", "A" },
        { "A:10", "off A", null },
        { "A:10 B:20", "prio A 25", "A" },
        { "A:10 B:20", "off B, on B, prio A 20", "B" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_live_camera_is_the_highest_priority_active_one_and_the_latest_activated_on_a_tie(string cameras, string changes, string? expected)
    {
        (string, int, float)[] list = cameras.Split(' ')
            .Select((c, i) => (c.Split(':')[0], int.Parse(c.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture), (float)i * 4f))
            .ToArray();
        // The index times 4 sets the cameras at x = 0, 4 and 8, so that the pose and lens checks
        // at the end can tell them apart.
        using var rig = new Rig(null, true, list);
        rig.Host.Step(2);
        // An empty string yields no changes at all, so those rows test the starting choice.
        foreach (string change in changes.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] w = change.Split(' ');
            VirtualCamera c = rig.Cams[w[1]];
            switch (w[0])
            {
                case "off":
                    c.SceneObject.SetActive(false);
                    break;
                case "on":
                    c.SceneObject.SetActive(true);
                    break;
                case "prio":
                    c.Priority = int.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
            // A frame passes after each change, so that off followed by on is seen as two events
            // and not as no change.
            rig.Host.Step(1);
        }
        // Sixty frames outlast the rig's 30-frame blend; before its end the brain would stand
        // between two cameras and the exact comparisons below would fail.
        rig.Host.Step(60);
        // With no active camera Live is null, which matches the null in the table; there is then
        // no pose to compare.
        Assert.Equal(expected, rig.Brain.Live?.Name);
        if (expected != null)
        {
            VirtualCamera live = rig.Cams[expected];
            Assert.Equal(live.Transform.Position, rig.Brain.Transform.Position);
            Assert.Equal(live.FieldOfView, rig.Render.FieldOfView);
            Assert.Equal(live.FarClip, rig.Render.FarClip);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void A_switch_blends_from_the_old_pose_to_the_new_over_the_blend_time(float blendTime)
    {
        using var rig = new Rig(null, true, ("A", 10, 0f), ("B", 5, 20f));
        rig.Brain.BlendTime = blendTime;
        // The first camera to go live is cut to, not blended, so the brain stands exactly at A
        // after a few frames.
        rig.Host.Step(3);
        Vector3 a = rig.Cams["A"].Transform.Position;
        Vector3 b = rig.Cams["B"].Transform.Position;
        Assert.Equal(a, rig.Brain.Transform.Position);

        // Raising B from 5 to 50 puts it above A's 10, and the next step starts the blend.
        rig.Cams["B"].Priority = 50;
        // Gives 30 frames for 0.5 s and 12 for 0.2 s. Rounding matters, as a plain cast would lose
        // a frame if the product came out just below a whole number.
        int frames = (int)MathF.Round(blendTime * 60f);
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            rig.Host.Step(1);
            xs.Add(rig.Brain.Transform.Position.X);
        }
        Assert.Same(rig.Cams["B"], rig.Brain.Live);
        // Strictly on the way during the blend, never overshooting, and at B when the blend time is over.
        for (int i = 0; i < xs.Count - 1; i++)
        {
            // The margin keeps both ends out: the first sample must already have left x = 0, and
            // no sample but the last may have reached 20. The last is left out of this loop and
            // compared with B on its own.
            Assert.InRange(xs[i], a.X + 1e-4f, b.X - 1e-4f);
            Assert.True(xs[i + 1] >= xs[i], $"the blend went back at frame {i}");
        }
        Assert.Equal(b.X, xs[^1], 3);
        float fovMid = rig.Render.FieldOfView;
        // The lens blends along with the pose, and ends at B's 50 + 20 = 70.
        Assert.Equal(rig.Cams["B"].FieldOfView, fovMid, 3);
    }

    [Fact]
    public void The_first_live_camera_and_a_zero_blend_time_cut_at_once()
    {
        using var rig = new Rig(null, true, ("A", 10, 0f), ("B", 5, 20f));
        rig.Brain.BlendTime = 0f;
        rig.Host.Step(1);
        Assert.Equal(rig.Cams["A"].Transform.Position, rig.Brain.Transform.Position);
        rig.Cams["B"].Priority = 50;
        // One step is enough for the whole switch, with no frame in between and no blend left
        // running.
        rig.Host.Step(1);
        Assert.Equal(rig.Cams["B"].Transform.Position, rig.Brain.Transform.Position);
        Assert.False(rig.Brain.IsBlending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_brain_shows_this_frames_pose_whichever_of_it_and_the_camera_starts_first(bool brainFirst)
    {
        VirtualCamera? chase = null;
        using var rig = new Rig(r =>
        {
            var o = new SceneObject("Chase");
            // Zero damping puts the camera at its wanted pose in the same frame, so any lag seen
            // below comes from the order of updates.
            chase = o.AddComponent(new VirtualCamera { Follow = r.Target, LookAt = r.Target, PositionDamping = 0f, RotationDamping = 0f, Priority = 99 });
        }, brainFirst);
        rig.Host.Step(2);
        for (int i = 0; i < 10; i++)
        {
            // The target moves a metre before each step. A brain that copied the camera's pose
            // from the frame before would be a full metre short in Z, far beyond the four decimals
            // allowed.
            rig.Target.Position += new Vector3(0f, 0f, 1f);
            rig.Host.Step(1);
            // The offset can be added as it is because the target is never turned, so its heading
            // stays at zero.
            Vector3 expected = rig.Target.Position + chase!.FollowOffset;
            Assert.Equal(expected.Z, rig.Brain.Transform.Position.Z, 4);
            Assert.Equal(expected.Y, rig.Brain.Transform.Position.Y, 4);
        }
    }
}

public class VirtualCameraTests
{
    /// <summary>
    /// Makes a target at the origin and a camera that follows and looks at it. The setup callback
    /// runs while the scene is being built, so its settings hold from the first step on. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, VirtualCamera cam, Transform target) Build(Action<VirtualCamera> setup)
    {
        VirtualCamera? cam = null;
        Transform? target = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("vc", () =>
                {
                    target = new SceneObject("Bike", new Vector3(0f, 0f, 0f)).Transform;
                    var o = new SceneObject("Cam");
                    cam = o.AddComponent(new VirtualCamera { Follow = target, LookAt = target });
                    setup(cam);
                }),
            },
        });
        host.LoadScene(0);
        return (host, cam!, target!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void A_chase_camera_sits_behind_and_above_the_target_in_its_heading(float yaw)
    {
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c => c.FollowOffset = new Vector3(0f, 2f, -5f));
        using (host)
        {
            // Pitch and roll are added on purpose: the checks below hold only if the camera takes
            // the heading alone and keeps its offset level, 2 m up and 5 m away along the ground.
            target.Rotation = Empina.Platform.Maths.Rotation.Euler(20f, yaw, 10f);
            host.Step(2);
            Vector3 rel = cam.StatePosition - target.Position;
            Assert.Equal(2f, rel.Y, 3);
            Assert.Equal(5f, new Vector2(rel.X, rel.Z).Length(), 3);
            // Behind the bike's heading: the offset points opposite to its forward in the ground plane.
            Vector3 fwd = target.Forward;
            // Pitch shortens the forward vector's part in the ground plane, so it is brought back
            // to length 1; otherwise the product below would not come out in metres.
            var flat = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
            // Together with the ground distance of 5, a product of -5 leaves no room for a
            // sideways part.
            Assert.Equal(-5f, rel.X * flat.X + rel.Z * flat.Y, 3);
            // Looking at the target.
            Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.StateRotation);
            // A product above 0.9999 allows an error of about 0.8 degrees.
            Assert.True(Vector3.Dot(look, Vector3.Normalize(target.Position - cam.StatePosition)) > 0.9999f);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Position_damping_closes_most_of_a_jump_in_the_damping_time(float damping)
    {
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c => c.PositionDamping = damping);
        using (host)
        {
            host.Step(2);
            float z0 = cam.StatePosition.Z;
            target.Position = new Vector3(0f, 0f, 10f);
            host.Step(1);
            float afterOne = cam.StatePosition.Z - z0;
            // After one frame the camera has started to move but has covered less than half of the
            // 10 m, so it neither waits nor snaps.
            Assert.InRange(afterOne, 0.01f, 5f);
            host.StepSeconds(damping);
            float closed = (cam.StatePosition.Z - z0) / 10f;
            // The share covers the damping time plus the single frame stepped before it: between 1
            // and 10 per cent of the jump may be left.
            Assert.InRange(closed, 0.9f, 0.99f);
            // Makes seven damping times in all. If each leaves at most a tenth, 10 m shrinks to
            // about a micrometre, well inside the two decimals checked.
            host.StepSeconds(damping * 6f);
            Assert.Equal(z0 + 10f, cam.StatePosition.Z, 2);
        }
    }

    [Fact]
    public void A_hard_lock_sits_on_the_target_and_takes_its_rotation()
    {
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c =>
        {
            c.Body = CameraBody.HardLock;
            c.Aim = CameraAim.SameAsTarget;
            // The rotation is compared after a single step, so it must not trail behind.
            c.RotationDamping = 0f;
        });
        using (host)
        {
            target.SetPositionAndRotation(new Vector3(3f, 1.5f, 7f), Empina.Platform.Maths.Rotation.Euler(10f, 40f, 0f));
            host.Step(1);
            Assert.Equal(target.Position, cam.StatePosition);
            Assert.True(Empina.Platform.Maths.Rotation.AngleBetween(target.Rotation, cam.StateRotation) < 0.01f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(1.2f, 2f, true)]
    [InlineData(0.5f, 1f, true)]
    public void Noise_shakes_the_pose_within_its_amplitude_only_when_the_gains_are_set(float amplitude, float frequency, bool shakes)
    {
        CameraNoise? noise = null;
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c =>
        {
            // With no damping and a target that stands still, the noise is the only thing that can
            // move the camera off its base position.
            c.PositionDamping = 0f;
            c.RotationDamping = 0f;
            noise = c.SceneObject.AddComponent(new CameraNoise { AmplitudeGain = amplitude, FrequencyGain = frequency });
        });
        using (host)
        {
            host.Step(1);
            float maxOffset = 0f;
            var seen = new HashSet<float>();
            for (int i = 0; i < 120; i++)
            {
                host.Step(1);
                Vector3 basePos = target.Position + cam.FollowOffset;
                float off = (cam.StatePosition - basePos).Length();
                maxOffset = MathF.Max(maxOffset, off);
                // Rounding to five decimals keeps tiny float differences from counting as
                // movement.
                seen.Add(MathF.Round(off, 5));
            }
            if (!shakes)
            {
                // Exact zero is meant: with both gains at 0 the noise must add nothing, not merely
                // something small.
                Assert.Equal(0f, maxOffset);
                return;
            }
            // The longest offset has two axes at full amplitude and one at half: the root of 2.25
            // is 1.5. An amplitude gain of 1.2 therefore allows 1.8 times the base amplitude.
            float bound = noise!.BasePositionAmplitude * amplitude * MathF.Sqrt(1f + 1f + 0.25f);
            // The lower limit, a twentieth of the bound, rules out a shake too small to see; the
            // small addition on top covers float rounding.
            Assert.InRange(maxOffset, bound * 0.05f, bound + 1e-5f);
            Assert.True(seen.Count > 30, "the shake should move from frame to frame");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_between_the_chase_camera_and_its_target_pulls_the_camera_in_front_of_it(bool wall)
    {
        VirtualCamera chase = null!;
        Transform target = null!;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("wall", () =>
                {
                    target = new SceneObject("Target", new Vector3(0f, 1f, 0f)).Transform;
                    var o = new SceneObject("Chase");
                    // The mask has only the bit of layer 9 set, the layer the wall is put on. The
                    // camera's line rises from the target's height of 1 to 2.5 and crosses the
                    // wall at about 1.7, well within its height.
                    chase = o.AddComponent(new VirtualCamera
                    {
                        Body = CameraBody.Chase,
                        Aim = CameraAim.LookAt,
                        Follow = target,
                        LookAt = target,
                        FollowOffset = new Vector3(0f, 1.5f, -6f),
                        ObstacleMask = 1 << 9,
                    });
                    if (wall)
                    {
                        // A wall 3 m behind the target, across the camera's line.
                        var w = new SceneObject("Wall", new Vector3(0f, 2f, -3f)) { Layer = 9 };
                        w.AddComponent(new Empina.Platform.Physics.BoxCollider { Size = new Vector3(20f, 6f, 0.5f) });
                    }
                    // A post on another layer does not count.
                    var post = new SceneObject("Post", new Vector3(0f, 2f, -4.5f)) { Layer = 10 };
                    post.AddComponent(new Empina.Platform.Physics.BoxCollider { Size = new Vector3(0.3f, 6f, 0.3f) });
                }),
            },
        });
        host.LoadScene(0);
        host.Step(30);

        float behind = target.Position.Z - chase.StatePosition.Z;
        if (wall)
        {
            // The wall is 0.5 thick around z = -3, so its near face is 2.75 behind the target.
            // Taking off another 0.2 of clearance gives 2.55 as the furthest the view may sit; the
            // lower limit keeps it from landing on the target itself.
            Assert.InRange(behind, 0.5f, 3f - 0.25f - 0.2f);
        }
        else
        {
            // The full 6 m of the offset remain, although the post stands on the camera's line at
            // 4.5 m.
            Assert.InRange(behind, 5.9f, 6.1f);
        }
        // The camera's own transform keeps the pose the body wants; only the view is pulled in.
        Assert.InRange(target.Position.Z - chase.Transform.Position.Z, 5.9f, 6.1f);
    }
}
