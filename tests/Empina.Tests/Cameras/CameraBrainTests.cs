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
        public readonly HeadlessHost host;
        public CameraBrain brain = null!;
        public RenderCamera render = null!;
        public Transform target = null!;
        public readonly Dictionary<string, VirtualCamera> cams = new();

        public Rig(Action<Rig>? build = null, bool brainFirst = true, params (string name, int priority, float x)[] cameras)
        {
            host = new HeadlessHost(new HostOptions
            {
                buildList = new[]
                {
                    new SceneDefinition("cams", () =>
                    {
                        if (brainFirst)
                        {
                            AddBrain();
                        }
                        target = new SceneObject("Target", new Vector3(0f, 1f, 0f)).transform;
                        foreach ((string name, int priority, float x) in cameras)
                        {
                            var o = new SceneObject(name, new Vector3(x, 3f, -10f));
                            cams[name] = o.AddComponent(new VirtualCamera
                            {
                                priority = priority,
                                body = CameraBody.None,
                                aim = CameraAim.None,
                                fieldOfView = 50f + x,
                                farClip = 500f + x,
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
            host.LoadScene(0);
        }

        private void AddBrain()
        {
            var camObj = new SceneObject("Main Camera");
            render = camObj.AddComponent<RenderCamera>();
            brain = camObj.AddComponent(new CameraBrain { blendTime = 0.5f });
        }

        public void Dispose() => host.Dispose();
    }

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
        using var rig = new Rig(null, true, list);
        rig.host.Step(2);
        foreach (string change in changes.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] w = change.Split(' ');
            VirtualCamera c = rig.cams[w[1]];
            switch (w[0])
            {
                case "off":
                    c.sceneObject.SetActive(false);
                    break;
                case "on":
                    c.sceneObject.SetActive(true);
                    break;
                case "prio":
                    c.priority = int.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
            rig.host.Step(1);
        }
        rig.host.Step(60);
        Assert.Equal(expected, rig.brain.live?.name);
        if (expected != null)
        {
            VirtualCamera live = rig.cams[expected];
            Assert.Equal(live.transform.position, rig.brain.transform.position);
            Assert.Equal(live.fieldOfView, rig.render.fieldOfView);
            Assert.Equal(live.farClip, rig.render.farClip);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void A_switch_blends_from_the_old_pose_to_the_new_over_the_blend_time(float blendTime)
    {
        using var rig = new Rig(null, true, ("A", 10, 0f), ("B", 5, 20f));
        rig.brain.blendTime = blendTime;
        rig.host.Step(3);
        Vector3 a = rig.cams["A"].transform.position;
        Vector3 b = rig.cams["B"].transform.position;
        Assert.Equal(a, rig.brain.transform.position);

        rig.cams["B"].priority = 50;
        int frames = (int)MathF.Round(blendTime * 60f);
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            rig.host.Step(1);
            xs.Add(rig.brain.transform.position.X);
        }
        Assert.Same(rig.cams["B"], rig.brain.live);
        // Strictly on the way during the blend, never overshooting, and at B when the blend time is over.
        for (int i = 0; i < xs.Count - 1; i++)
        {
            Assert.InRange(xs[i], a.X + 1e-4f, b.X - 1e-4f);
            Assert.True(xs[i + 1] >= xs[i], $"the blend went back at frame {i}");
        }
        Assert.Equal(b.X, xs[^1], 3);
        float fovMid = rig.render.fieldOfView;
        Assert.Equal(rig.cams["B"].fieldOfView, fovMid, 3);
    }

    [Fact]
    public void The_first_live_camera_and_a_zero_blend_time_cut_at_once()
    {
        using var rig = new Rig(null, true, ("A", 10, 0f), ("B", 5, 20f));
        rig.brain.blendTime = 0f;
        rig.host.Step(1);
        Assert.Equal(rig.cams["A"].transform.position, rig.brain.transform.position);
        rig.cams["B"].priority = 50;
        rig.host.Step(1);
        Assert.Equal(rig.cams["B"].transform.position, rig.brain.transform.position);
        Assert.False(rig.brain.isBlending);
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
            chase = o.AddComponent(new VirtualCamera { follow = r.target, lookAt = r.target, positionDamping = 0f, rotationDamping = 0f, priority = 99 });
        }, brainFirst);
        rig.host.Step(2);
        for (int i = 0; i < 10; i++)
        {
            rig.target.position += new Vector3(0f, 0f, 1f);
            rig.host.Step(1);
            Vector3 expected = rig.target.position + chase!.followOffset;
            Assert.Equal(expected.Z, rig.brain.transform.position.Z, 4);
            Assert.Equal(expected.Y, rig.brain.transform.position.Y, 4);
        }
    }
}

public class VirtualCameraTests
{
    private static (HeadlessHost host, VirtualCamera cam, Transform target) Build(Action<VirtualCamera> setup)
    {
        VirtualCamera? cam = null;
        Transform? target = null;
        var host = new HeadlessHost(new HostOptions
        {
            buildList = new[]
            {
                new SceneDefinition("vc", () =>
                {
                    target = new SceneObject("Bike", new Vector3(0f, 0f, 0f)).transform;
                    var o = new SceneObject("Cam");
                    cam = o.AddComponent(new VirtualCamera { follow = target, lookAt = target });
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
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c => c.followOffset = new Vector3(0f, 2f, -5f));
        using (host)
        {
            target.rotation = Empina.Platform.Maths.Rotation.Euler(20f, yaw, 10f);
            host.Step(2);
            Vector3 rel = cam.statePosition - target.position;
            Assert.Equal(2f, rel.Y, 3);
            Assert.Equal(5f, new Vector2(rel.X, rel.Z).Length(), 3);
            // Behind the bike's heading: the offset points opposite to its forward in the ground plane.
            Vector3 fwd = target.forward;
            var flat = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
            Assert.Equal(-5f, rel.X * flat.X + rel.Z * flat.Y, 3);
            // Looking at the target.
            Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.stateRotation);
            Assert.True(Vector3.Dot(look, Vector3.Normalize(target.position - cam.statePosition)) > 0.9999f);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Position_damping_closes_most_of_a_jump_in_the_damping_time(float damping)
    {
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c => c.positionDamping = damping);
        using (host)
        {
            host.Step(2);
            float z0 = cam.statePosition.Z;
            target.position = new Vector3(0f, 0f, 10f);
            host.Step(1);
            float afterOne = cam.statePosition.Z - z0;
            Assert.InRange(afterOne, 0.01f, 5f);
            host.StepSeconds(damping);
            float closed = (cam.statePosition.Z - z0) / 10f;
            Assert.InRange(closed, 0.9f, 0.99f);
            host.StepSeconds(damping * 6f);
            Assert.Equal(z0 + 10f, cam.statePosition.Z, 2);
        }
    }

    [Fact]
    public void A_hard_lock_sits_on_the_target_and_takes_its_rotation()
    {
        (HeadlessHost host, VirtualCamera cam, Transform target) = Build(c =>
        {
            c.body = CameraBody.HardLock;
            c.aim = CameraAim.SameAsTarget;
            c.rotationDamping = 0f;
        });
        using (host)
        {
            target.SetPositionAndRotation(new Vector3(3f, 1.5f, 7f), Empina.Platform.Maths.Rotation.Euler(10f, 40f, 0f));
            host.Step(1);
            Assert.Equal(target.position, cam.statePosition);
            Assert.True(Empina.Platform.Maths.Rotation.AngleBetween(target.rotation, cam.stateRotation) < 0.01f);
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
            c.positionDamping = 0f;
            c.rotationDamping = 0f;
            noise = c.sceneObject.AddComponent(new CameraNoise { amplitudeGain = amplitude, frequencyGain = frequency });
        });
        using (host)
        {
            host.Step(1);
            float maxOffset = 0f;
            var seen = new HashSet<float>();
            for (int i = 0; i < 120; i++)
            {
                host.Step(1);
                Vector3 basePos = target.position + cam.followOffset;
                float off = (cam.statePosition - basePos).Length();
                maxOffset = MathF.Max(maxOffset, off);
                seen.Add(MathF.Round(off, 5));
            }
            if (!shakes)
            {
                Assert.Equal(0f, maxOffset);
                return;
            }
            float bound = noise!.basePositionAmplitude * amplitude * MathF.Sqrt(1f + 1f + 0.25f);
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
            buildList = new[]
            {
                new SceneDefinition("wall", () =>
                {
                    target = new SceneObject("Target", new Vector3(0f, 1f, 0f)).transform;
                    var o = new SceneObject("Chase");
                    chase = o.AddComponent(new VirtualCamera
                    {
                        body = CameraBody.Chase,
                        aim = CameraAim.LookAt,
                        follow = target,
                        lookAt = target,
                        followOffset = new Vector3(0f, 1.5f, -6f),
                        obstacleMask = 1 << 9,
                    });
                    if (wall)
                    {
                        // A wall 3 m behind the target, across the camera's line.
                        var w = new SceneObject("Wall", new Vector3(0f, 2f, -3f)) { layer = 9 };
                        w.AddComponent(new Empina.Platform.Physics.BoxCollider { size = new Vector3(20f, 6f, 0.5f) });
                    }
                    // A post on another layer does not count.
                    var post = new SceneObject("Post", new Vector3(0f, 2f, -4.5f)) { layer = 10 };
                    post.AddComponent(new Empina.Platform.Physics.BoxCollider { size = new Vector3(0.3f, 6f, 0.3f) });
                }),
            },
        });
        host.LoadScene(0);
        host.Step(30);

        float behind = target.position.Z - chase.statePosition.Z;
        if (wall)
        {
            Assert.InRange(behind, 0.5f, 3f - 0.25f - 0.2f);
        }
        else
        {
            Assert.InRange(behind, 5.9f, 6.1f);
        }
        // The camera's own transform keeps the pose the body wants; only the view is pulled in.
        Assert.InRange(target.position.Z - chase.transform.position.Z, 5.9f, 6.1f);
    }
}
