using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Tools;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The small components the session scenes add: music, ambience, turning, the plate, the start heading.</summary>
public class SceneComponentTests
{
    private static HeadlessHost Host(Action build, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = frameTime, BuildList = new[] { new SceneDefinition("fixture", build) } });
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// The tests tell the tracks apart by these names, so they must stay distinct and match the
    /// strings in the theory below.
    /// </summary>
    private static readonly AudioClip Normal = AudioClip.Silence("normal", 1f);
    private static readonly AudioClip Last30 = AudioClip.Silence("last30", 1f);
    private static readonly AudioClip Last20 = AudioClip.Silence("last20", 1f);
    private static readonly AudioClip Last10 = AudioClip.Silence("last10", 1f);
    private static readonly AudioClip End = AudioClip.Silence("end", 1f);

    /// <summary>A speaker playing the normal track, a delivery clock and the music switcher between them.</summary>
    private static (HeadlessHost host, AudioSource speaker, DeliveryManager deliveries) MusicFixture()
    {
        AudioSource? speaker = null;
        DeliveryManager? deliveries = null;
        HeadlessHost host = Host(() =>
        {
            var o = new SceneObject("Audio");
            speaker = o.AddComponent(new AudioSource { Clip = Normal, Loop = true, PlayOnStart = true });
            deliveries = new SceneObject("Deliveries").AddComponent(new DeliveryManager { deliveryMode = false });
            o.AddComponent(new TimeAndMusic
            {
                deliveryManager = deliveries,
                musicSpeaker = speaker,
                normalMusicVelocity = Normal,
                last30SecondsMusic = Last30,
                last20SecondsMusic = Last20,
                last10SecondsMusic = Last10,
                endMusic = End,
            });
        });
        return (host, speaker!, deliveries!);
    }

    [Theory]
    [InlineData(120f, "normal", true)]
    [InlineData(39f, "normal", true)]
    [InlineData(38.9f, "last30", true)]
    [InlineData(24f, "last30", true)]
    [InlineData(13f, "last20", true)]
    [InlineData(11.9f, "last10", true)]
    [InlineData(0f, "end", false)]
    public void The_music_quickens_as_the_clock_runs_down(float timeLeft, string track, bool loops)
    {
        (HeadlessHost host, AudioSource speaker, DeliveryManager deliveries) = MusicFixture();
        using HeadlessHost _ = host;
        host.Step();
        deliveries.timeLeftToDelivery = timeLeft;
        host.Step(2);
        Assert.Equal(track, speaker.Clip!.Name);
        Assert.Equal(loops, speaker.Loop);
        Assert.True(speaker.IsPlaying);
        Assert.True(speaker.IgnoreListenerPause);
    }

    [Fact]
    public void Bonus_time_does_not_slow_the_music_down_again()
    {
        (HeadlessHost host, AudioSource speaker, DeliveryManager deliveries) = MusicFixture();
        using HeadlessHost _ = host;
        deliveries.timeLeftToDelivery = 20f;
        host.Step(2);
        float into = speaker.Time;
        deliveries.timeLeftToDelivery = 60f;
        host.Step(30);
        Assert.Equal("last20", speaker.Clip!.Name);
        Assert.True(speaker.Time > into, "the track restarted");
    }

    private sealed class Districts
    {
        public AudioManager Audio = null!;
        public DistrictAI A = null!, B = null!, C = null!;
        public RigidBody Player = null!;
    }

    /// <summary>
    /// A and C share the port clip, B has the park clip, and downtown is the default heard outside
    /// the boxes.
    /// </summary>
    private static readonly AudioClip Downtown = AudioClip.Silence("downtown", 1f);
    private static readonly AudioClip Port = AudioClip.Silence("port", 1f);
    private static readonly AudioClip Park = AudioClip.Silence("park", 1f);

    /// <summary>Three district boxes side by side along x (A 0..10, B 10..20, C 25..35), and a player body to move between them.</summary>
    private static HeadlessHost DistrictHost(out Districts d)
    {
        var parts = new Districts();
        d = parts;
        HeadlessHost host = Host(() =>
        {
            var o = new SceneObject("Audio");
            parts.Audio = o.AddComponent(new AudioManager { backgroundAudio = o.AddComponent(new AudioSource()), defaultBackgroundAudio = Downtown });
            DistrictAI Box(string name, float x, AudioClip clip)
            {
                var v = new SceneObject(name, new Vector3(x, 0f, 0f));
                v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 10f, 10f) });
                return v.AddComponent(new DistrictAI { districtName = name, districtBackgroundSound = clip });
            }
            parts.A = Box("A", 5f, Port);
            parts.B = Box("B", 15f, Park);
            parts.C = Box("C", 30f, Port);
            var p = new SceneObject("Player", new Vector3(-20f, 0f, 0f)) { Tag = "Player" };
            parts.Player = p.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            p.AddComponent(new SphereCollider { Radius = 0.4f });
        }, 0.02f);
        host.Step(2);
        return host;
    }

    private static void MoveTo(HeadlessHost host, Districts d, float x)
    {
        d.Player.Position = new Vector3(x, 0f, 0f);
        host.Step(2);
    }

    [Fact]
    public void Districts_play_their_ambience_inside_and_the_default_between_them()
    {
        using HeadlessHost host = DistrictHost(out Districts d);
        AudioSource bg = d.Audio.backgroundAudio!;
        Assert.Same(Downtown, bg.Clip);
        MoveTo(host, d, 5f);
        Assert.Same(Port, bg.Clip);
        Assert.True(bg.IsPlaying && bg.Loop);
        // Straight across the shared edge into B: B's sound, whichever volume reports first.
        MoveTo(host, d, 15f);
        Assert.Same(Park, bg.Clip);
        MoveTo(host, d, 22f);
        Assert.Same(Downtown, bg.Clip);
        MoveTo(host, d, 30f);
        Assert.Same(Port, bg.Clip);
    }

    [Fact]
    public void Leaving_a_district_for_one_with_the_same_sound_keeps_it()
    {
        using HeadlessHost host = DistrictHost(out Districts d);
        MoveTo(host, d, 5f);
        // Overlap both A's and B's edge, then leave A: still inside B.
        MoveTo(host, d, 10f);
        MoveTo(host, d, 12f);
        Assert.Same(Park, d.Audio.backgroundAudio!.Clip);
        Assert.Equal(0, d.A.playerCollidersInside);
        Assert.Equal(1, d.B.playerCollidersInside);
    }

    [Fact]
    public void A_turning_object_makes_a_full_turn_in_3_6_seconds_at_the_default_speed()
    {
        RotateObject? turner = null;
        using HeadlessHost host = Host(() => turner = new SceneObject("Turner").AddComponent(new RotateObject()), 0.02f);
        host.Step(1);
        Quaternion start = turner!.Transform.Rotation;
        host.Step(90);
        Assert.InRange(Rotation.AngleBetween(start, turner.Transform.Rotation), 179.5f, 180f);
        host.Step(90);
        Assert.InRange(Rotation.AngleBetween(start, turner.Transform.Rotation), 0f, 0.5f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_plate_scrapes_solid_things_but_not_trigger_volumes(bool otherIsTrigger, bool sparks)
    {
        PlacaRaspando? plate = null;
        RigidBody? body = null;
        using HeadlessHost host = Host(() =>
        {
            var bike = new SceneObject("Bike", new Vector3(0f, 5f, 0f));
            body = bike.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            var p = new SceneObject("Plate", bike.Transform);
            p.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.3f, 0.2f, 0.2f) });
            plate = p.AddComponent(new PlacaRaspando { faisca = new SceneObject("Sparks", p.Transform) });
            plate.faisca!.SetActive(false);
            var other = new SceneObject("Other", Vector3.Zero);
            other.AddComponent(new BoxCollider { IsTrigger = otherIsTrigger, Size = new Vector3(4f, 1f, 4f) });
        }, 0.02f);
        host.Step(2);
        Assert.False(plate!.faisca!.ActiveSelf);
        body!.Position = new Vector3(0f, 0.5f, 0f);
        host.Step(2);
        Assert.Equal(sparks, plate.faisca.ActiveSelf);
        body.Position = new Vector3(0f, 5f, 0f);
        host.Step(2);
        Assert.False(plate.faisca.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void The_respawn_turns_the_bike_along_its_point_only_when_told(bool faceAlong, float expectedYaw)
    {
        RespawnPoint? respawn = null;
        SceneObject? bike = null;
        using HeadlessHost host = Host(() =>
        {
            bike = Session.FakeBike.Build("Bike");
            var point = new SceneObject("P1", new Vector3(10f, 0f, 0f));
            point.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
            respawn = new SceneObject("Respawn").AddComponent(new RespawnPoint { respawnPoints = new List<SceneObject> { point }, faceAlongPoint = faceAlong, player = bike });
        });
        host.Step();
        respawn!.RespawnAtRandomPoint();
        Transform rotator = bike!.GetComponent<Empina.Game.Bike.VantorBikeController>()!.bikeReferences.Rotator;
        Assert.Equal(new Vector3(10f, 0f, 0f), bike.Transform.Position);
        Assert.InRange(MathF.Abs(VectorMath.DeltaAngle(expectedYaw, Rotation.ToEuler(rotator.Rotation).Y)), 0f, 0.1f);
        Assert.Equal(Quaternion.Identity, bike.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void The_chase_camera_keeps_a_point_ahead_of_its_target_in_the_middle_whatever_the_heading(float heading)
    {
        VirtualCamera? cam = null;
        Transform? target = null;
        using HeadlessHost host = Host(() =>
        {
            target = new SceneObject("Target", new Vector3(3f, 0f, -2f)).Transform;
            target.Rotation = Rotation.Euler(0f, heading, 0f);
            cam = new SceneObject("Camera").AddComponent(new VirtualCamera
            {
                Follow = target,
                LookAt = target,
                FollowOffset = new Vector3(0f, 1.5f, -4f),
                LookAtOffset = new Vector3(0f, 0.3f, 2f),
            });
        });
        host.Step(3);
        Vector3 ahead = target!.Position + target.Forward * 2f + new Vector3(0f, 0.3f, 0f);
        Vector3 look = Vector3.Normalize(ahead - cam!.StatePosition);
        Assert.True(Vector3.Dot(look, Vector3.Transform(Vector3.UnitZ, cam.StateRotation)) > 0.9999f);
    }
}
