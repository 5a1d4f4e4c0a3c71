using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Bench;

/// <summary>
/// How forgiving the starting bike is: seeded rides of a newcomer in the real city of a delivery day, on
/// the keyboard. Each ride pulls away from a standstill with the throttle held wide open, rides a street
/// at town speed (8–14 m/s) with small steering slips and late corrections, brushes one thing beside the
/// road (a kerb, a lamp post, a garden hedge or a parked car's side), then brakes late into the corner at
/// the end of the street and turns. After a fall the rider gets up where he fell and rides on, so a ride
/// can fall more than once. Then deliberate head-on hits at 15 m/s and more (a parked car's back, a lamp
/// post, a building's wall), each of which should throw the rider.
///
/// Not a timing: the row's figures are <c>falls_per_ride</c>, <c>ride_fall_share</c> (rides with at least
/// one fall), <c>head_on_crash_share</c> and the launch figures of the first second of throttle. Every fall
/// is printed to standard error with what was hit, how fast and at what counted power.
/// </summary>
public static class RideSuite
{
    public const int Rides = 24;
    public const int HeadOns = 12;
    private const int Seed = 7;

    private enum Brush
    {
        Kerb,
        Post,
        Hedge,
        Car,
    }

    private enum HeadOn
    {
        CarBack,
        Post,
        Wall,
    }

    /// <summary>The first paint of each model: the starting bike first.</summary>
    private static readonly (string name, int motoId)[] Bikes = { ("starter", 0), ("scooter", 3), ("trail", 5), ("sport", 7) };

    public static IEnumerable<BenchResult> Run()
    {
        foreach ((string name, int motoId) in Bikes)
        {
            yield return Ride(name, motoId);
        }
    }

    private static BenchResult Ride(string bikeName, int motoId)
    {
        Console.Error.WriteLine("== " + bikeName);
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = Seed });
        var world = new RideWorld(host, motoId);

        int falls = 0, ridesWithFall = 0, brushes = 0;
        var byKind = new Dictionary<Brush, (int rides, int falls)>();
        var launch = new List<LaunchFigures>();
        var touchedByKind = new Dictionary<Brush, int>();
        var powers = new List<double>();
        for (int i = 0; i < Rides; i++)
        {
            var kind = (Brush)(i % 4);
            RideResult r = world.NewcomerRide(i, kind);
            falls += r.Falls;
            ridesWithFall += r.Falls > 0 ? 1 : 0;
            brushes += r.Touched ? 1 : 0;
            launch.Add(r.Launch);
            powers.Add(r.MaxPower);
            (int rides, int f) k = byKind.GetValueOrDefault(kind);
            byKind[kind] = (k.rides + 1, k.f + r.Falls);
            touchedByKind[kind] = touchedByKind.GetValueOrDefault(kind) + (r.Touched ? 1 : 0);
        }

        int headOnCrashes = 0;
        var headOnPowers = new List<double>();
        double headOnSpeed = 0;
        for (int i = 0; i < HeadOns; i++)
        {
            (bool crashed, float speed) = world.HeadOnRide(i, (HeadOn)(i % 3));
            headOnCrashes += crashed ? 1 : 0;
            headOnSpeed += speed;
            headOnPowers.Add(world.LastPower);
        }

        var row = new BenchResult("ride_" + bikeName)
        {
            Median_ms = double.NaN,
            P95_ms = double.NaN,
            Alloc_bytes_per_frame = double.NaN,
        };
        row.Extra["rides"] = Rides;
        row.Extra["falls"] = falls;
        row.Extra["falls_per_ride"] = (double)falls / Rides;
        row.Extra["ride_fall_share"] = (double)ridesWithFall / Rides;
        // Rides in which the bike really touched what it meant to brush (not only passed it).
        row.Extra["brush_contact_share"] = (double)brushes / Rides;
        foreach ((Brush kind, (int rides, int f)) in byKind)
        {
            row.Extra["falls_" + kind.ToString().ToLowerInvariant()] = f;
            row.Extra["touched_" + kind.ToString().ToLowerInvariant()] = (double)touchedByKind[kind] / rides;
        }
        // The largest power the crash rule counted in each ride: its median and its largest over the rides.
        row.Extra["ride_power_median"] = Measure.Median(powers);
        row.Extra["ride_power_max"] = powers.Max();
        row.Extra["head_on_rides"] = HeadOns;
        row.Extra["head_on_crash_share"] = (double)headOnCrashes / HeadOns;
        row.Extra["head_on_mean_speed_mps"] = headOnSpeed / HeadOns;
        row.Extra["head_on_power_min"] = headOnPowers.Min();
        row.Extra["launch_speed_at_1s_mps"] = launch.Average(l => l.SpeedAt1s);
        row.Extra["launch_accel_first_0_3s"] = launch.Average(l => l.Kick);
        row.Extra["launch_peak_jerk"] = launch.Max(l => l.PeakJerk);
        row.Extra["launch_throttle_cuts_first_1_5s"] = launch.Average(l => l.Cuts);
        return row;
    }

    private readonly record struct LaunchFigures(float SpeedAt1s, float Kick, float PeakJerk, int Cuts);

    private readonly record struct RideResult(int Falls, bool Touched, LaunchFigures Launch, float MaxPower);

    /// <summary>A street of the plan as a rider sees it: its line, the direction of travel and the right-hand side.</summary>
    private readonly record struct Street(bool AlongZ, float Line, float Dir)
    {
        /// <summary>The unit vector of travel.</summary>
        public Vector3 Forward => AlongZ ? new Vector3(0f, 0f, Dir) : new Vector3(Dir, 0f, 0f);

        /// <summary>Sign of the lateral coordinate on the rider's right.</summary>
        public float RightSign => AlongZ ? Facings.Right(Forward).X : Facings.Right(Forward).Z;

        public float Along(Vector3 p) => (AlongZ ? p.Z : p.X) * Dir;

        /// <summary>Distance to the right of the street's centre line.</summary>
        public float Right(Vector3 p) => ((AlongZ ? p.X : p.Z) - Line) * RightSign;

        public Vector3 Point(float along, float right)
        {
            float a = along * Dir, l = Line + right * RightSign;
            return AlongZ ? new Vector3(l, 0f, a) : new Vector3(a, 0f, l);
        }

        public float Yaw => MathF.Atan2(Forward.X, Forward.Z) * VectorMath.Rad2Deg;

        /// <summary>The street one turns right into at a crossing centred on <paramref name="centre"/>.</summary>
        public Street TurnRight(Vector3 centre)
        {
            Vector3 r = Facings.Right(Forward);
            return AlongZ ? new Street(false, centre.Z, r.X) : new Street(true, centre.X, r.Z);
        }
    }

    /// <summary>The city scene of a delivery day on the headless host, with the newcomer's hands on the keys.</summary>
    private sealed class RideWorld
    {
        private readonly HeadlessHost host;
        private CityLayout layout = null!;
        private SceneObject bike = null!;
        private VantorBikeController controller = null!;
        private RagdollActivator crash = null!;
        private readonly List<(Vector3 centre, Vector3 size)> parkedCars = new();
        private readonly int motoId;
        private int ridesDone;

        public RideWorld(HeadlessHost host, int motoId)
        {
            this.host = host;
            this.motoId = motoId;
        }

        private void Load()
        {
            EmpinaGame.Launch(host.Engine, null, "delivery", motoId);
            host.Step(2);
            // The rides start at once, not after the day's "3, 2, 1, go".
            SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
            DeliveryManager d = SceneObject.FindComponent<DeliveryManager>(true) ?? throw new InvalidOperationException("no delivery manager");
            bike = d.player ?? throw new InvalidOperationException("no bike");
            controller = bike.GetComponent<VantorBikeController>()!;
            crash = bike.GetComponent<RagdollActivator>()!;
            layout = CityLayout.ForSeed(1);
            parkedCars.Clear();
            foreach (BoxCollider box in SceneObject.FindComponents<BoxCollider>())
            {
                if (box.SceneObject.Name == "ParkedCar")
                {
                    Bounds b = box.Bounds;
                    parkedCars.Add((b.Center, b.Size));
                }
            }
            // Nothing else on the road: the rides measure the bike, not the police.
            foreach (Game.Enemies.EnemyManager m in SceneObject.FindComponents<Game.Enemies.EnemyManager>(true))
            {
                m.Enabled = false;
            }
        }

        /// <summary>A fresh scene every few rides keeps the day's clock from running out.</summary>
        private void Fresh()
        {
            if (ridesDone++ % 4 == 0)
            {
                Load();
            }
            host.Input.ReleaseAll();
            if (crash.isRagdollActivated)
            {
                crash.ReEnableBike();
            }
            crash.lastImpact = default;
            host.Log.Clear();
        }

        private void Place(Street st, float along, float right, float speed)
        {
            Vector3 p = st.Point(along, right);
            p.Y = CityLayout.TerrainHeight(p.X, p.Z) + 0.7f;
            RespawnPoint.MoveTo(bike, p);
            RespawnPoint.FaceAlong(bike, Rotation.Euler(0f, st.Yaw, 0f));
            RigidBody rb = controller.bikeReferences.BikeRb;
            rb.Velocity = Vector3.Zero;
            host.Step(30);
            if (speed > 0f)
            {
                rb.Velocity = controller.bikeReferences.Rotator.Forward * speed;
                controller.localBikeVelocity = new Vector3(0f, 0f, speed);
            }
        }

        public float LastPower => crash.lastImpact.power;

        private Vector3 Position => controller.bikeReferences.BikeRb.Position;

        private float ForwardSpeed => Vector3.Dot(controller.bikeReferences.BikeRb.Velocity, controller.bikeReferences.Rotator.Forward);

        /// <summary>Heading relative to the street, degrees, positive turned to the right.</summary>
        private float HeadingOffset(Street st)
        {
            Vector3 f = controller.bikeReferences.Rotator.Forward;
            float along = Vector3.Dot(f, st.Forward);
            float right = Vector3.Dot(f, Facings.Right(st.Forward));
            return MathF.Atan2(right, along) * VectorMath.Rad2Deg;
        }

        // ---------------------------------------------------------------- the newcomer's ride

        public RideResult NewcomerRide(int index, Brush kind)
        {
            Fresh();
            var rng = new Random(1000 + index);
            (Street st, float start, float target, float targetRight, float end, Vector3 crossing) = PickBrush(kind, rng);
            Place(st, start, CityLayout.LaneOffset, 0f);
            var rider = new Newcomer(host, rng);
            int falls = 0;
            bool touched = false;
            int contactsBefore = 0;
            var probe = bike.GetComponent<RideProbe>() ?? bike.AddComponent(new RideProbe());
            probe.Hits.Clear();

            float cruise = 8f + (float)rng.NextDouble() * 6f;
            ImpactReading seen = crash.lastImpact;
            float maxPower = 0f;
            // Launch: the first second of a wide-open throttle from a standstill.
            LaunchFigures launch = Launch(rider, st);
            float t = 1.5f;
            bool turned = false;
            Street road = st;
            float roadEnd = end;
            float lastFallAt = -10f;
            for (int frame = 0; frame < 60 * 40; frame++, t += 1f / 60f)
            {
                Vector3 p = Position;
                float along = road.Along(p);
                float wantRight = CityLayout.LaneOffset;
                float wantSpeed = cruise;
                if (!turned)
                {
                    float toTarget = target - along;
                    // Drifts to the brushed thing from two seconds before it to just past it.
                    if (toTarget < cruise * 2.5f && toTarget > -2.5f)
                    {
                        wantRight = targetRight;
                        wantSpeed = MathF.Min(cruise, 12f);
                    }
                    float toCorner = roadEnd - along;
                    // Late braking: full brake only 10 m before the crossing, from town speed.
                    if (toCorner < 10f)
                    {
                        wantSpeed = 5f;
                    }
                    if (toCorner < 1f)
                    {
                        turned = true;
                        road = st.TurnRight(crossing);
                        roadEnd = road.Along(crossing) + 60f;
                    }
                }
                else if (road.Along(p) > roadEnd)
                {
                    break;
                }
                else
                {
                    wantSpeed = cruise;
                }
                rider.Drive(road, wantRight, wantSpeed, HeadingOffset(road), road.Right(p), ForwardSpeed);
                host.Step(1);
                if (!crash.lastImpact.Equals(seen))
                {
                    seen = crash.lastImpact;
                    maxPower = MathF.Max(maxPower, seen.power);
                }
                if (kind == Brush.Kerb && !turned && controller.frontWheelIsGrounded &&
                    controller.frontWheelHit.Point.Y > CityLayout.TerrainHeight(controller.frontWheelHit.Point.X, controller.frontWheelHit.Point.Z) + CityLayout.KerbHeight * 0.6f)
                {
                    touched = true;
                }
                if (probe.Hits.Count > contactsBefore)
                {
                    for (int h = contactsBefore; h < probe.Hits.Count; h++)
                    {
                        touched |= Matches(kind, probe.Hits[h].layer);
                    }
                    contactsBefore = probe.Hits.Count;
                }
                if (crash.isRagdollActivated)
                {
                    falls++;
                    touched |= Matches(kind, crash.lastImpact.layer);
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"ride {index} ({kind}): fall at {t:0.0} s, {crash.lastImpact.speed:0.0} m/s into '{crash.lastImpact.other}' (layer {crash.lastImpact.layer}), power {crash.lastImpact.power:0.00}, raw {crash.lastImpact.rawPower:0.00}, head-on share {crash.lastImpact.headOn:0.00}, caught {crash.lastImpact.caught:0.00}{What(crash.lastImpact)}"));
                    if (t - lastFallAt < 1f)
                    {
                        break;
                    }
                    lastFallAt = t;
                    // Up again where he fell, on the lane, and on his way.
                    host.Step(60);
                    crash.ReEnableBike();
                    host.Input.ReleaseAll();
                    Vector3 q = Position;
                    Place(road, road.Along(q) + 2f, CityLayout.LaneOffset, 0f);
                }
                if (Position.Y < -10f)
                {
                    break;
                }
            }
            host.Input.ReleaseAll();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ride {index} ({kind}) at {cruise:0.0} m/s: {falls} falls, touched {touched}, largest counted power {maxPower:0.00}"));
            return new RideResult(falls, touched, launch, maxPower);
        }

        /// <summary>The street furniture nearest a hit on the props' layer.</summary>
        private string What(ImpactReading hit)
        {
            if (hit.layer != Layers.Props)
            {
                return "";
            }
            Prop? best = null;
            float bd = 4f;
            foreach (Prop pr in layout.Props)
            {
                float d = Vector2.Distance(new Vector2(pr.Position.X, pr.Position.Z), new Vector2(hit.point.X, hit.point.Z));
                if (d < bd)
                {
                    bd = d;
                    best = pr;
                }
            }
            foreach (Fence f in layout.Fences)
            {
                Vector2 a = new(f.A.X, f.A.Z), b = new(f.B.X, f.B.Z), q = new(hit.point.X, hit.point.Z);
                Vector2 ab = b - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                float d = Vector2.Distance(a + ab * t, q);
                if (d < bd)
                {
                    return $" ({f.Kind} fence)";
                }
            }
            return best is Prop p ? $" ({p.Kind})" : "";
        }

        /// <summary>Whether a hit on <paramref name="layer"/> is the brush a ride is about (a kerb is touched by the wheels, not hit).</summary>
        private static bool Matches(Brush kind, int layer) => kind switch
        {
            Brush.Post or Brush.Hedge => layer == Layers.Props,
            Brush.Car => layer == Layers.Traffic,
            _ => false,
        };

        /// <summary>
        /// A second and a half of wide-open throttle from a standstill: the speed after one second, the mean
        /// acceleration of the first 0.3 s (the kick), the largest change of acceleration between two tenths of
        /// a second, and the throttle cuts of gear changes on the way.
        /// </summary>
        private LaunchFigures Launch(Newcomer rider, Street st)
        {
            var speeds = new List<float> { ForwardSpeed };
            int cuts = 0;
            bool wasCut = false;
            for (int i = 0; i < 90; i++)
            {
                rider.Drive(st, CityLayout.LaneOffset, 99f, HeadingOffset(st), st.Right(Position), ForwardSpeed);
                host.Step(1);
                speeds.Add(ForwardSpeed);
                bool cut = !controller.canAccelerate;
                if (cut && !wasCut)
                {
                    cuts++;
                }
                wasCut = cut;
            }
            // Accelerations over tenths of a second (six frames), which the 50 physics steps a second against
            // 60 frames do not stir.
            float peakJerk = 0f, lastAccel = 0f;
            for (int i = 6; i < speeds.Count; i += 6)
            {
                float a = (speeds[i] - speeds[i - 6]) / 0.1f;
                peakJerk = MathF.Max(peakJerk, MathF.Abs(a - lastAccel) / 0.1f);
                lastAccel = a;
            }
            float kick = (speeds[18] - speeds[0]) / 0.3f;
            return new LaunchFigures(speeds[60], kick, peakJerk, cuts);
        }

        /// <summary>
        /// A street, a start on it, the along-distance of the thing to brush, how far right the bike's
        /// centre must go to touch it by a little, and the crossing at the street's end.
        /// </summary>
        private (Street st, float start, float target, float targetRight, float end, Vector3 crossing) PickBrush(Brush kind, Random rng)
        {
            float overlap = 0.12f + (float)rng.NextDouble() * 0.18f;
            const float halfWidth = 0.42f;
            for (int attempt = 0; attempt < 4000; attempt++)
            {
                StreetSegment s = layout.Segments[rng.Next(layout.Segments.Count)];
                if (s.Length < 60f || !FlatEnough(s))
                {
                    continue;
                }
                float dir = rng.Next(2) == 0 ? 1f : -1f;
                var st = new Street(s.AlongZ, s.Line, dir);
                float a0 = dir > 0 ? s.S0 : -s.S1, a1 = dir > 0 ? s.S1 : -s.S0;
                Vector3 endPoint = st.Point(a1, 0f);
                Intersection? crossing = Nearest(endPoint);
                if (crossing == null || Vector3.Distance(Flat(crossing.Center), Flat(endPoint)) > CityLayout.CorridorHalf + 1f)
                {
                    continue;
                }
                Street next = st.TurnRight(crossing.Center);
                if (!HasStreetAt(next, next.Along(crossing.Center) + 30f))
                {
                    continue;
                }
                float endAlong = st.Along(crossing.Center);
                switch (kind)
                {
                    case Brush.Kerb:
                        {
                            float target = a0 + 30f + (float)rng.NextDouble() * (a1 - a0 - 45f);
                            if (!Clear(st, target - 30f, target + 5f, CityLayout.ParkingOffset - 1.2f, CityLayout.RoadHalf + 1.4f))
                            {
                                break;
                            }
                            // The front wheel up the kerb's edge and back down, the body over the sidewalk.
                            return (st, a0 + 3f, target, CityLayout.RoadHalf + 0.15f, endAlong - CityLayout.CorridorHalf, crossing.Center);
                        }
                    case Brush.Post:
                        {
                            foreach (Prop pr in layout.Props)
                            {
                                if (pr.Kind != PropKind.StreetLamp)
                                {
                                    continue;
                                }
                                float right = st.Right(pr.Position), along = st.Along(pr.Position);
                                if (MathF.Abs(right - 6.6f) < 0.2f && along > a0 + 30f && along < a1 - 12f && rng.NextDouble() < 0.5 &&
                                    Clear(st, along - 30f, along + 5f, CityLayout.ParkingOffset - 1.2f, right - 0.8f))
                                {
                                    return (st, a0 + 3f, along, right - 0.18f - halfWidth + overlap, endAlong - CityLayout.CorridorHalf, crossing.Center);
                                }
                            }
                            break;
                        }
                    case Brush.Hedge:
                        {
                            foreach (Fence f in layout.Fences)
                            {
                                if (f.Kind != FenceKind.Hedge || f.Height > 1.2f)
                                {
                                    continue;
                                }
                                float ra = st.Right(f.A), rb = st.Right(f.B);
                                float aa = st.Along(f.A), ab = st.Along(f.B);
                                float mid = (aa + ab) * 0.5f;
                                if (MathF.Abs(ra - rb) < 0.05f && ra > 8.5f && ra < 10.5f && MathF.Abs(aa - ab) > 2f &&
                                    MathF.Min(aa, ab) > a0 + 30f && MathF.Max(aa, ab) < a1 - 8f && rng.NextDouble() < 0.5 &&
                                    Clear(st, MathF.Min(aa, ab) - 10f, MathF.Max(aa, ab) + 2f, ra - 1.5f, ra - 0.4f) &&
                                    Clear(st, MathF.Min(aa, ab) - 30f, MathF.Max(aa, ab), CityLayout.ParkingOffset - 1.2f, CityLayout.RoadHalf - 0.5f))
                                {
                                    // The hedge's near face is 0.4 m in from its line.
                                    return (st, a0 + 3f, mid, ra - 0.4f - halfWidth + overlap, endAlong - CityLayout.CorridorHalf, crossing.Center);
                                }
                            }
                            break;
                        }
                    case Brush.Car:
                        {
                            foreach ((Vector3 centre, Vector3 size) in parkedCars)
                            {
                                float right = st.Right(centre), along = st.Along(centre);
                                float halfSide = (s.AlongZ ? size.X : size.Z) * 0.5f;
                                if (MathF.Abs(right - CityLayout.ParkingOffset) < 0.3f && along > a0 + 30f && along < a1 - 12f && rng.NextDouble() < 0.5)
                                {
                                    return (st, a0 + 3f, along, right - halfSide - halfWidth + overlap, endAlong - CityLayout.CorridorHalf, crossing.Center);
                                }
                            }
                            break;
                        }
                }
            }
            throw new InvalidOperationException("no street to brush a " + kind + " on");
        }

        /// <summary>Nothing solid (furniture, a parked car) between <paramref name="from"/> and <paramref name="to"/> along the street, <paramref name="near"/> to <paramref name="far"/> to its right.</summary>
        private bool Clear(Street st, float from, float to, float near, float far)
        {
            foreach (Prop pr in layout.Props)
            {
                float a = st.Along(pr.Position), r = st.Right(pr.Position);
                if (a > from && a < to && r > near - 0.5f && r < far + 0.5f)
                {
                    return false;
                }
            }
            foreach ((Vector3 centre, Vector3 size) in parkedCars)
            {
                float a = st.Along(centre), r = st.Right(centre);
                if (a > from - 3f && a < to + 3f && r > near - 1f && r < far + 1f)
                {
                    return false;
                }
            }
            return true;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        private bool FlatEnough(StreetSegment s)
        {
            Vector2 a = s.PointXZ(s.S0, 0f), b = s.PointXZ(s.S1, 0f);
            return MathF.Abs(CityLayout.TerrainHeight(a.X, a.Y) - CityLayout.TerrainHeight(b.X, b.Y)) < 12f;
        }

        private Intersection? Nearest(Vector3 p)
        {
            Intersection? best = null;
            float bd = float.MaxValue;
            foreach (Intersection i in layout.Intersections)
            {
                float d = Vector3.Distance(Flat(i.Center), Flat(p));
                if (d < bd)
                {
                    bd = d;
                    best = i;
                }
            }
            return best;
        }

        private bool HasStreetAt(Street st, float along)
        {
            Vector3 p = st.Point(along, CityLayout.LaneOffset);
            return layout.IsRoad(p.X, p.Z);
        }

        // ---------------------------------------------------------------- head-on hits

        public (bool crashed, float speed) HeadOnRide(int index, HeadOn kind)
        {
            Fresh();
            var rng = new Random(5000 + index);
            float speed = 15f + (float)rng.NextDouble() * 4f;
            (Street st, float start, float right) = PickHeadOn(kind, rng);
            Place(st, start, right, speed);
            host.Input.Hold(Key.W);
            bool crashed = false;
            for (int frame = 0; frame < 60 * 5 && !crashed; frame++)
            {
                host.Step(1);
                crashed = crash.isRagdollActivated;
            }
            host.Input.ReleaseAll();
            string what = crashed ? "crash" : "NO CRASH";
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"head-on {index} ({kind}) at {speed:0.0} m/s: {what}; last counted '{crash.lastImpact.other}' power {crash.lastImpact.power:0.00}, raw {crash.lastImpact.rawPower:0.00}, head-on share {crash.lastImpact.headOn:0.00}, caught {crash.lastImpact.caught:0.00}{What(crash.lastImpact)}"));
            return (crashed, speed);
        }

        private (Street st, float start, float right) PickHeadOn(HeadOn kind, Random rng)
        {
            const float runUp = 12f;
            for (int attempt = 0; attempt < 4000; attempt++)
            {
                StreetSegment s = layout.Segments[rng.Next(layout.Segments.Count)];
                float dir = rng.Next(2) == 0 ? 1f : -1f;
                var st = new Street(s.AlongZ, s.Line, dir);
                float a0 = dir > 0 ? s.S0 : -s.S1, a1 = dir > 0 ? s.S1 : -s.S0;
                switch (kind)
                {
                    case HeadOn.CarBack:
                        foreach ((Vector3 centre, Vector3 size) in parkedCars)
                        {
                            float right = st.Right(centre), along = st.Along(centre);
                            float halfLength = (s.AlongZ ? size.Z : size.X) * 0.5f;
                            if (MathF.Abs(right - CityLayout.ParkingOffset) < 0.3f && along - halfLength - runUp > a0 + 2f && rng.NextDouble() < 0.3)
                            {
                                return (st, along - halfLength - runUp, right + (float)(rng.NextDouble() - 0.5) * 0.4f);
                            }
                        }
                        break;
                    case HeadOn.Post:
                        foreach (Prop pr in layout.Props)
                        {
                            if (pr.Kind != PropKind.StreetLamp)
                            {
                                continue;
                            }
                            float right = st.Right(pr.Position), along = st.Along(pr.Position);
                            if (MathF.Abs(right - 6.6f) < 0.2f && along - runUp > a0 + 2f && along < a1 && rng.NextDouble() < 0.3)
                            {
                                return (st, along - runUp, right + (float)(rng.NextDouble() - 0.5) * 0.2f);
                            }
                        }
                        break;
                    case HeadOn.Wall:
                        {
                            // Across the street, square into a building on the far side.
                            float along = a0 + 20f + (float)rng.NextDouble() * (a1 - a0 - 40f);
                            Vector3 from = st.Point(along, -CityLayout.RoadHalf + 0.5f);
                            Vector3 toward = Facings.Right(st.Forward);
                            from.Y = CityLayout.TerrainHeight(from.X, from.Z) + 1f;
                            if (Physics.Raycast(from, toward, out RaycastHit hit, 40f, 1 << Layers.Buildings) && hit.Distance > 14f && hit.Distance < 22f &&
                                MathF.Abs(Vector3.Dot(hit.Normal, toward)) > 0.95f)
                            {
                                bool alongZ = MathF.Abs(toward.Z) > 0.5f;
                                var facing = new Street(alongZ, alongZ ? from.X : from.Z, alongZ ? MathF.Sign(toward.Z) : MathF.Sign(toward.X));
                                return (facing, facing.Along(from) + (hit.Distance - 14f), 0f);
                            }
                            break;
                        }
                }
            }
            throw new InvalidOperationException("no place for a head-on hit on a " + kind);
        }
    }

    /// <summary>
    /// A newcomer on the keys: steers towards where he wants to be with a fifth of a second of reaction, a
    /// little too much and a little late, taps a steering key by mistake now and then, and works the
    /// throttle and brake as on-off switches.
    /// </summary>
    private sealed class Newcomer
    {
        private readonly HeadlessHost host;
        private readonly Random rng;
        private float decideIn;
        private int steer;
        private float slipLeft;
        private int slipSide;
        private float nextSlip;

        public Newcomer(HeadlessHost host, Random rng)
        {
            this.host = host;
            this.rng = rng;
            nextSlip = 1f + (float)rng.NextDouble() * 2f;
        }

        public void Drive(Street st, float wantRight, float wantSpeed, float heading, float right, float speed)
        {
            const float dt = 1f / 60f;
            decideIn -= dt;
            if (decideIn <= 0f)
            {
                decideIn = 0.12f + (float)rng.NextDouble() * 0.12f;
                // Aim at the line: up to 18 degrees towards it, 7 degrees a metre off it.
                float wantHeading = Math.Clamp((wantRight - right) * 7f, -18f, 18f);
                float err = wantHeading - heading;
                steer = err > 3f ? 1 : err < -3f ? -1 : 0;
            }
            nextSlip -= dt;
            if (nextSlip <= 0f)
            {
                nextSlip = 1.2f + (float)rng.NextDouble() * 2.5f;
                slipLeft = 0.08f + (float)rng.NextDouble() * 0.22f;
                slipSide = rng.Next(2) == 0 ? -1 : 1;
            }
            int s = steer;
            if (slipLeft > 0f)
            {
                slipLeft -= dt;
                s = slipSide;
            }
            Set(Key.A, s < 0);
            Set(Key.D, s > 0);
            Set(Key.W, speed < wantSpeed - 0.3f);
            Set(Key.S, speed > wantSpeed + 1.5f);
        }

        private void Set(Key k, bool down)
        {
            if (down)
            {
                host.Input.Hold(k);
            }
            else
            {
                host.Input.Release(k);
            }
        }
    }

    /// <summary>What the bike touched, in order (the ragdoll switch keeps the crashing hit from it: the crash handler has that one).</summary>
    private sealed class RideProbe : Component
    {
        public readonly List<(string other, int layer)> Hits = new();

        public override void OnCollisionEnter(Collision collision) => Hits.Add((collision.OtherName, collision.SceneObject.Layer));
    }
}
