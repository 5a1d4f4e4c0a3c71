using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Navigation;
using Empina.Platform.UI;

namespace Empina.Soak;

/// <summary>What to ride, for how long.</summary>
public sealed class SoakOptions
{
    /// <summary>"delivery", "free" or "event".</summary>
    public string Mode = "delivery";

    /// <summary>Simulated seconds to ride.</summary>
    public double Seconds = 600;

    /// <summary>Seed of the game and of the rider's choices.</summary>
    public int Seed = 1;

    public float FrameTime = 1f / 60f;

    /// <summary>No progress for this many simulated seconds is a soft-lock.</summary>
    public double SoftLockSeconds = 60;

    /// <summary>From this simulated second on, for 20 seconds, the rider's state is written to standard error four times a second.</summary>
    public double? TraceFrom;

    /// <summary>Called after every frame with the simulated seconds so far (tests break the game on purpose through it).</summary>
    public Action<HeadlessHost, double>? AfterFrame;
}

/// <summary>What a soak saw.</summary>
public sealed class SoakResult
{
    public string Mode = "";
    public int Seed;
    public long Frames;
    public double SimulatedSeconds;
    public double WallSeconds;
    public int Exceptions;
    public int Errors;
    public int Warnings;
    public long NanFrames;
    public int FallsThroughGround;
    public int InsideBuilding;
    public int SoftLocks;
    public int Restarts;
    public int SceneLoads;
    public int Crashes;

    /// <summary>Police captures (each also a fall, counted in <see cref="Crashes"/>).</summary>
    public int Captures;
    public int Pauses;
    public int Deliveries;
    public int StuckBackOffs;
    public int BackOnTheRoad;
    public int AdsWatched;
    public long ManagedStartBytes;
    public long ManagedEndBytes;

    /// <summary>The first few things that went wrong, for a person to read.</summary>
    public readonly List<string> Samples = new();

    /// <summary>No exception in the log, no frame with a NaN, no soft-lock.</summary>
    public bool Passed => Exceptions == 0 && NanFrames == 0 && SoftLocks == 0;

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", "soak");
            w.WriteString("mode", Mode);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simulated_hours", Math.Round(SimulatedSeconds / 3600.0, 3));
            w.WriteNumber("wall_seconds", Math.Round(WallSeconds, 1));
            w.WriteNumber("exceptions", Exceptions);
            w.WriteNumber("errors", Errors);
            w.WriteNumber("warnings", Warnings);
            w.WriteNumber("nan_frames", NanFrames);
            w.WriteNumber("falls_through_ground", FallsThroughGround);
            w.WriteNumber("inside_building", InsideBuilding);
            w.WriteNumber("soft_locks", SoftLocks);
            w.WriteNumber("restarts", Restarts);
            w.WriteNumber("scene_loads", SceneLoads);
            w.WriteNumber("crashes", Crashes);
            w.WriteNumber("captures", Captures);
            w.WriteNumber("pauses", Pauses);
            w.WriteNumber("deliveries", Deliveries);
            w.WriteNumber("stuck_back_offs", StuckBackOffs);
            w.WriteNumber("back_on_the_road", BackOnTheRoad);
            w.WriteNumber("ads_watched", AdsWatched);
            w.WriteNumber("managed_start_mb", Math.Round(ManagedStartBytes / 1048576.0, 1));
            w.WriteNumber("managed_end_mb", Math.Round(ManagedEndBytes / 1048576.0, 1));
            w.WriteStartArray("samples");
            foreach (string s in Samples)
            {
                w.WriteStringValue(s);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// Rides a session scene on the headless host with random input, as a restless player would: throttle,
/// brake, steer, wheelies and hand brake in random spans, now and then following the route arrow, a
/// camera switch, a pause or (in the free ride) a walk. A few reflexes keep the ride going: resume a
/// pause, get up after a fall, back off when stuck against something, carry on after the police or the
/// thugs, and start again after game over or a trip to the main menu. Each frame it checks the player
/// and the log for what must never happen.
/// </summary>
public static class Soak
{
    private const int MaxSamples = 12;

    public static SoakResult Run(SoakOptions o)
    {
        var result = new SoakResult { Mode = o.Mode, Seed = o.Seed };
        var wall = Stopwatch.StartNew();
        var log = new CountingSink(result);
        // The ride plays on past a fault, as the shipped game does, and counts it (the counts are the verdict).
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = o.Seed, FrameTime = o.FrameTime, StrictErrors = false, FailOnUnexpectedErrors = false });
        // Lines are counted, not kept: hours of play would fill the memory with them.
        host.LogRoute.SetSinks(log);
        var rider = new Rider(host, o, result);
        host.Engine.SceneLoaded += _ => result.SceneLoads++;
        rider.Launch();
        host.Step(2);
        result.ManagedStartBytes = GC.GetTotalMemory(forceFullCollection: true);
        long total = (long)Math.Ceiling(o.Seconds / o.FrameTime);
        for (long f = 0; f < total; f++)
        {
            rider.BeforeFrame();
            host.Step();
            result.Frames++;
            rider.AfterFrame();
            o.AfterFrame?.Invoke(host, result.Frames * (double)o.FrameTime);
        }
        result.SimulatedSeconds = result.Frames * (double)o.FrameTime;
        rider.Stop();
        result.ManagedEndBytes = GC.GetTotalMemory(forceFullCollection: true);
        result.WallSeconds = wall.Elapsed.TotalSeconds;
        return result;
    }

    internal static void Sample(SoakResult r, string what)
    {
        if (r.Samples.Count < MaxSamples)
        {
            r.Samples.Add(what);
        }
    }

    /// <summary>Counts the log's lines by level and keeps a few of the bad ones.</summary>
    private sealed class CountingSink : ILogSink
    {
        private readonly SoakResult r;

        public CountingSink(SoakResult r) => this.r = r;

        public void Write(LogLevel level, DateTime utc, string message)
        {
            if (level == LogLevel.Warning)
            {
                r.Warnings++;
            }
            else if (level == LogLevel.Error)
            {
                r.Errors++;
                bool exception = message.Contains("Exception", StringComparison.Ordinal);
                if (exception)
                {
                    r.Exceptions++;
                }
                Sample(r, (exception ? "exception: " : "error: ") + FirstLines(message, 4));
            }
        }

        private static string FirstLines(string s, int n)
        {
            string[] lines = s.Split('\n');
            return string.Join(" | ", lines.Take(n).Select(l => l.Trim()));
        }
    }

    /// <summary>The random rider and its reflexes.</summary>
    private sealed class Rider
    {
        private readonly HeadlessHost host;
        private readonly SoakOptions o;
        private readonly SoakResult r;
        private readonly Random rng;
        private readonly CityLayout layout = CityLayout.ForSeed(new CityBuildOptions().Seed);
        private static readonly Key[] Driving = { Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.Space };

        private double now;
        private double spanEnds;
        private bool followArrow;
        private double screenSince;
        private double reactAt;
        private SceneObject? openScreen;
        private double stuckSince = -1;
        private double backOffUntil = -1;
        private int backOffs;
        private Vector3 backOffPlace;
        private double walkUntil = -1;
        private Vector3 progressAnchor;
        private double lastProgress;
        private int lastDeliveries;
        private bool wasBelowGround;
        private bool wasInside;
        private readonly NavPath path = new();
        private double pathAt;
        private Transform? pathTarget;
        private bool hasPath;

        public Rider(HeadlessHost host, SoakOptions o, SoakResult r)
        {
            this.host = host;
            this.o = o;
            this.r = r;
            rng = new Random(o.Seed * 7919 + 17);
        }

        private ScriptedInput Input => host.Input;

        public void Launch()
        {
            Input.ReleaseAll();
            EmpinaGame.Launch(host.Engine, null, o.Mode, null);
            Progress();
        }

        public void Stop()
        {
            // The mode flags end with the host's engine.
            Input.ReleaseAll();
        }

        /// <summary>The ride went somewhere: the player moved, a delivery was made, a session started.</summary>
        private void Progress()
        {
            lastProgress = now;
            progressAnchor = PlayerPosition() ?? progressAnchor;
        }

        /// <summary>The rider on the bike, or on foot while walking.</summary>
        private SceneObject? Player()
        {
            LeaveMoto? leave = SceneObject.FindComponent<LeaveMoto>();
            if (leave != null && leave.isWalking && leave.playerOnFoot != null)
            {
                return leave.playerOnFoot;
            }
            return DeliveryManager.Live?.player;
        }

        private Vector3? PlayerPosition() => Player()?.Transform.Position;

        private VantorBikeController? Bike() => DeliveryManager.Live?.player?.GetComponent<VantorBikeController>();

        public void BeforeFrame()
        {
            now += o.FrameTime;
            if (host.ActiveScene == EmpinaGame.MainMenuScene)
            {
                // Back on the main menu (the player gave up or collected the day's money): start again.
                r.Restarts++;
                Launch();
                return;
            }
            // A house ad covers everything: sit it out and close it, as a player does.
            if (Platform.Ads.AdService.Showing is Platform.Ads.FullScreenAd ad)
            {
                ReleaseDriving();
                if (ad.CanClose)
                {
                    Input.Tap(Key.Escape);
                    r.AdsWatched++;
                }
                return;
            }
            MenuNavigator? nav = MenuNavigator.Instance;
            SceneObject? screen = nav?.menuList.FirstOrDefault(s => s != null && s.ActiveSelf && s != nav.gameplayScreen);
            if (screen != openScreen)
            {
                openScreen = screen;
                screenSince = now;
                reactAt = now + 0.4 + rng.NextDouble() * 2.5;
                if (screen != null && screen == nav?.pauseScreen)
                {
                    r.Pauses++;
                }
                if (screen != null && screen == nav?.fallFromBikeScreen)
                {
                    r.Crashes++;
                }
                if (screen != null && screen == nav?.crimeCommitedScreen)
                {
                    // Knocked off by the police: a fall whose screen is the capture's.
                    r.Crashes++;
                    r.Captures++;
                }
            }
            if (screen != null)
            {
                ReleaseDriving();
                if (now >= reactAt)
                {
                    React(nav!, screen);
                    reactAt = now + 2.0 + rng.NextDouble() * 2.0;
                }
                return;
            }
            Ride();
        }

        /// <summary>The reflexes: the buttons a player presses on each screen, in order of preference.</summary>
        private void React(MenuNavigator nav, SceneObject screen)
        {
            string[] order =
                screen == nav.pauseScreen ? new[] { "Resume" }
                : screen == nav.fallFromBikeScreen ? new[] { "GetUp", "WatchAd" }
                : screen == nav.crimeCommitedScreen ? new[] { "Continue", "RetrieveMoto", "GiveUp" }
                : screen == nav.bikeStolenScreen ? new[] { "BikeRetrieved", "Retrieve", "GiveUp" }
                : screen == nav.gameoverScreen ? new[] { "Collect" }
                : screen == nav.freeModeOptions ? new[] { "Play", "Return" }
                : Array.Empty<string>();
            // After a while on one screen, any way out will do.
            bool anything = now - screenSince > 20;
            Button? pick = null;
            foreach (string name in order)
            {
                pick = screen.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy && b.Interactable);
                if (pick != null)
                {
                    break;
                }
            }
            if (pick == null && anything)
            {
                Button[] live = screen.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.Interactable).ToArray();
                pick = live.Length > 0 ? live[rng.Next(live.Length)] : null;
            }
            pick?.Click();
        }

        private void ReleaseDriving()
        {
            foreach (Key k in Driving)
            {
                Input.Release(k);
            }
        }

        private void Hold(Key k, bool on)
        {
            if (on)
            {
                Input.Hold(k);
            }
            else
            {
                Input.Release(k);
            }
        }

        /// <summary>The pause screen's way out of a wedge, pressed as a player presses it.</summary>
        private bool BackOnTheRoad()
        {
            Content.Screens.GameplayUi? ui = SceneObject.FindComponent<Content.Screens.GameplayUiRoot>(true)?.Ui;
            if (ui == null)
            {
                return false;
            }
            bool free = ui.FreeModePause.IsActiveAndEnabled;
            (free ? ui.FreeModePause : ui.DeliveryPause).Click();
            (free ? ui.BtnFreeBackOnRoad : ui.BtnBackOnRoad).Click();
            r.BackOnTheRoad++;
            return true;
        }

        private void Ride()
        {
            LeaveMoto? leave = SceneObject.FindComponent<LeaveMoto>();
            bool walking = leave != null && leave.isWalking;
            if (walking)
            {
                if (now >= walkUntil)
                {
                    ReleaseDriving();
                    Input.Tap(Key.F);
                    walkUntil = -1;
                    return;
                }
            }
            VantorBikeController? bike = Bike();
            float speed = bike != null ? bike.bikeReferences.BikeRb.Velocity.Length() : 0f;

            // Back off when stuck: throttle held, hardly moving, for two seconds.
            if (!walking && backOffUntil < 0 && Input.IsHeld(Key.W) && speed < 0.6f)
            {
                if (stuckSince < 0)
                {
                    stuckSince = now;
                }
                else if (now - stuckSince > 2.0)
                {
                    // Stuck again near the last place: back off longer, and the other way.
                    Vector3 here = bike?.Transform.Position ?? Vector3.Zero;
                    backOffs = Vector3.Distance(here, backOffPlace) < 3f ? backOffs + 1 : 1;
                    backOffPlace = here;
                    r.StuckBackOffs++;
                    ReleaseDriving();
                    if (backOffs >= 4 && BackOnTheRoad())
                    {
                        // Wedged for good: what a player does, pause and take the way out.
                        backOffs = 0;
                        stuckSince = -1;
                        return;
                    }
                    Key side = (backOffs / 2 + rng.Next(2)) % 2 == 0 ? Key.A : Key.D;
                    if (backOffs % 2 == 1)
                    {
                        // Reverse out, steering.
                        backOffUntil = now + Math.Min(8.0, 1.5 * backOffs) + rng.NextDouble();
                        Input.Hold(Key.S);
                    }
                    else
                    {
                        // Wedged in: spin on the spot with a burnout.
                        backOffUntil = now + 1.0 + rng.NextDouble() * 1.5;
                        Input.Hold(Key.W);
                        Input.Hold(Key.S);
                    }
                    Input.Hold(side);
                    stuckSince = -1;
                }
            }
            else if (speed >= 0.6f)
            {
                stuckSince = -1;
            }
            if (backOffUntil >= 0)
            {
                if (now < backOffUntil)
                {
                    return;
                }
                backOffUntil = -1;
                spanEnds = now;
            }

            if (now >= spanEnds)
            {
                NewSpan(walking, speed);
            }
            if (followArrow && !walking && bike != null)
            {
                Steer(bike);
            }
        }

        private void NewSpan(bool walking, float speed)
        {
            spanEnds = now + 0.5 + rng.NextDouble() * 3.5;
            ReleaseDriving();
            double roll = rng.NextDouble();
            // Now and then: a pause, a camera switch, or (free ride, slow enough) a walk.
            if (roll < 0.004)
            {
                Input.Tap(Key.Escape);
                return;
            }
            if (roll < 0.03)
            {
                Input.Tap(Key.C);
            }
            if (!walking && o.Mode == "free" && speed < LeaveMoto.MaxSpeedToLeave && roll > 0.97)
            {
                Input.Tap(Key.F);
                walkUntil = now + 3 + rng.NextDouble() * 10;
                return;
            }
            if (walking)
            {
                Hold(Key.W, rng.NextDouble() < 0.7);
                Hold(rng.Next(2) == 0 ? Key.A : Key.D, rng.NextDouble() < 0.4);
                Hold(Key.LeftShift, rng.NextDouble() < 0.3);
                return;
            }
            followArrow = DeliveryManager.Live?.arrowPointer?.target != null && rng.NextDouble() < 0.7;
            if (followArrow)
            {
                // Steer() drives: throttle and steering towards the goal.
                return;
            }
            double throttle = rng.NextDouble();
            Hold(Key.W, throttle < 0.75);
            Hold(Key.S, throttle >= 0.88);
            double steer = rng.NextDouble();
            Hold(Key.A, steer < 0.22);
            Hold(Key.D, steer > 0.78);
            Hold(Key.LeftShift, rng.NextDouble() < 0.1);
            Hold(Key.Space, rng.NextDouble() < 0.05);
        }

        /// <summary>
        /// Steers along the streets towards the route arrow's target, as a player who knows the way:
        /// the path over the navigation mesh is worked out again every second.
        /// </summary>
        private void Steer(VantorBikeController bike)
        {
            Transform? target = DeliveryManager.Live?.arrowPointer?.target;
            if (target == null)
            {
                return;
            }
            Vector3 from = bike.Transform.Position;
            if (now >= pathAt || pathTarget != target)
            {
                pathAt = now + 1.0;
                pathTarget = target;
                hasPath = NavMesh.CalculatePath(from, target.Position, NavMesh.AllAreas, path) && path.CornerCount > 1;
            }
            Vector3 goal = target.Position;
            if (hasPath)
            {
                for (int i = 1; i < path.CornerCount; i++)
                {
                    goal = path[i];
                    if (Vector3.Distance(new Vector3(from.X, 0f, from.Z), new Vector3(goal.X, 0f, goal.Z)) > 5f)
                    {
                        break;
                    }
                }
            }
            Vector3 fwd = bike.bikeReferences.Rotator.Forward;
            Vector3 to = goal - from;
            float cross = fwd.X * to.Z - fwd.Z * to.X;
            float dot = fwd.X * to.X + fwd.Z * to.Z;
            float angle = MathF.Atan2(cross, dot);
            // A positive angle lies to the left in this world (x right, z forward).
            Hold(Key.A, angle > 0.15f);
            Hold(Key.D, angle < -0.15f);
            // Off the throttle for sharp turns and above a town speed.
            float speed = bike.bikeReferences.BikeRb.Velocity.Length();
            Hold(Key.W, speed < (MathF.Abs(angle) > 0.8f ? 5f : 14f));
        }

        public void AfterFrame()
        {
            if (o.TraceFrom is double tf && now >= tf && now < tf + 20 && (int)Math.Round(now / o.FrameTime) % (int)Math.Max(1, Math.Round(0.25 / o.FrameTime)) == 0)
            {
                Trace();
            }
            SceneObject? player = Player();
            VantorBikeController? bike = Bike();
            bool nan = !double.IsFinite(Time.CurrentTime) || (Platform.Rendering.RenderCamera.Main is { } cam && !Finite(cam.Transform.Position));
            if (player != null)
            {
                Vector3 p = player.Transform.Position;
                nan |= !Finite(p);
                if (bike != null)
                {
                    nan |= !Finite(bike.bikeReferences.BikeRb.Velocity);
                }
                if (!nan)
                {
                    Watch(p);
                }
            }
            if (nan)
            {
                r.NanFrames++;
                if (r.NanFrames == 1)
                {
                    Sample(r, $"NaN at frame {r.Frames}: player at {player?.Transform.Position}");
                }
            }
            int made = DeliveryManager.Live?.numberDeliveriesMade ?? 0;
            if (made != lastDeliveries)
            {
                if (made > lastDeliveries)
                {
                    r.Deliveries += made - lastDeliveries;
                }
                lastDeliveries = made;
                Progress();
            }
            Vector3? at = PlayerPosition();
            if (at is Vector3 a && Vector3.Distance(a, progressAnchor) > 3f)
            {
                Progress();
            }
            if (now - lastProgress > o.SoftLockSeconds)
            {
                r.SoftLocks++;
                Sample(r, string.Create(CultureInfo.InvariantCulture,
                    $"soft-lock at {now:0}s: no progress for {o.SoftLockSeconds:0}s, screen {openScreen?.Name ?? "gameplay"}, {Describe()}"));
                r.Restarts++;
                Launch();
            }
        }

        private void Trace()
        {
            VantorBikeController? b = Bike();
            BikeInputProvider? ip = DeliveryManager.Live?.player?.GetComponent<BikeInputProvider>();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{now:0.00}s {Describe()}; input throttle {ip?.Accelerate} reverse {ip?.Reverse} left {ip?.SteeringLeft} right {ip?.SteeringRight}; " +
                $"gear {b?.currentGear}, wheels on the ground {b?.frontWheelIsGrounded}/{b?.rearWheelIsGrounded}, velocity {b?.bikeReferences.BikeRb.Velocity}, heading {b?.bikeReferences.Rotator.Forward}"));
        }

        /// <summary>The player's state, for a sample.</summary>
        private string Describe()
        {
            SceneObject? player = Player();
            VantorBikeController? bike = Bike();
            RagdollActivator? ragdoll = DeliveryManager.Live?.player?.GetComponent<RagdollActivator>();
            Vector3 p = player?.Transform.Position ?? Vector3.Zero;
            string keys = string.Concat(Driving.Where(Input.IsHeld).Select(k => k.ToString()[0]));
            return string.Create(CultureInfo.InvariantCulture,
                $"player {player?.Name ?? "none"} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), speed {(bike != null ? bike.bikeReferences.BikeRb.Velocity.Length() : 0f):0.0}, " +
                $"grounded {bike?.bikeIsGrounded}, ragdoll {ragdoll?.isRagdollActivated}, bike shown {DeliveryManager.Live?.player?.ActiveInHierarchy}, time scale {Time.TimeScale}, keys [{keys}]");
        }

        /// <summary>Falls through the ground and stays inside buildings, counted as they begin.</summary>
        private void Watch(Vector3 p)
        {
            bool below = CityLayout.IsLand(p.X, p.Z) && p.Y < layout.SurfaceHeight(p.X, p.Z) - 1f;
            if (below && !wasBelowGround)
            {
                r.FallsThroughGround++;
                Sample(r, string.Create(CultureInfo.InvariantCulture, $"below the ground at {now:0}s: ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
            }
            wasBelowGround = below;
            // A metre past the walls (clear of awnings and the player's own width), and not in a doorway.
            Building? inside = layout.BuildingAt(p + new Vector3(0f, 0.5f, 0f), margin: -1f);
            if (inside != null && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(inside.Door.X, inside.Door.Z)) < 2.5f)
            {
                inside = null;
            }
            if (inside != null && !wasInside)
            {
                r.InsideBuilding++;
                Sample(r, string.Create(CultureInfo.InvariantCulture, $"inside building {inside.Index} {inside.Footprint} at {now:0}s: {Describe()}"));
            }
            wasInside = inside != null;
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
