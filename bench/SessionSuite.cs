/*
 * Measures two costs of a delivery session on one headless host: a steady frame, then the pairing
 * of items with customers. The scene's builder fills the locals that the measuring code later
 * reaches into, and StartSession initialises the respawn and delivery components once the scene
 * starts. Each measured frame moves the bike and then steps the host; the interface is not laid
 * out separately here. The pairing runs on the session as the frames left it, so the order of the
 * two matters.
 */
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;

namespace Empina.Bench;

/// <summary>
/// A delivery session in steady play: countdown, price label, held wheelie, route arrows,
/// respawn check, get-off check and enemy cubes, with many burgers, customers and dogs; and the
/// one-off pairing of the deliveries.
/// </summary>
public static class SessionSuite
{
    private const int Pairs = 120;
    private const int Dogs = 2000;

    /// <summary>
    /// An iterator whose host stays alive between the two results and is disposed when the caller
    /// finishes or abandons the enumeration.
    /// </summary>
    public static IEnumerable<BenchResult> Run()
    {
        // Null until the scene's builder has run, so these are used only after LoadScene.
        DeliveryManager? deliveries = null;
        TrickManager? tricks = null;
        SceneObject? bike = null;
        var scene = new SceneDefinition("session", () =>
        {
            new SceneObject("Localization").AddComponent(new LocalizationManager());
            var canvas = new SceneObject("Canvas");
            TextLabel Label(string n) => new SceneObject(n, canvas.Transform).AddComponent(new TextLabel());
            var alerts = canvas.AddComponent(new UiAlerts { uiText = Label("Alerts") });
            bike = new SceneObject("Bike") { Tag = "Player" };
            var items = new List<SceneObject>();
            var places = new List<SceneObject>();
            for (int i = 0; i < Pairs; i++)
            {
                // Multiplying by the index and wrapping scatters the places identically on every
                // run: pair 60 has its item at (80, 0, 840) and its customer at (260, 0, 420).
                var item = new SceneObject("Burger" + i, new Vector3(i * 13f % 700f, 0f, i * 29f % 900f)) { Tag = "DeliveryItem" };
                var place = new SceneObject("Customer" + i, new Vector3(i * 31f % 800f, 0f, i * 17f % 600f)) { Tag = "DeliveryPoint" };
                item.SetActive(false);
                place.SetActive(false);
                items.Add(item);
                places.Add(place);
            }
            var managers = new SceneObject("Managers");
            var wallet = managers.AddComponent(new Wallet());
            var arrow = new SceneObject("Arrow").AddComponent(new ArrowPointer { player = bike.Transform });
            tricks = managers.AddComponent(new TrickManager
            {
                trickUi = new SceneObject("Trick", canvas.Transform),
                trickNameUI = Label("TrickName"),
                trickBonusUI = Label("TrickBonus"),
                crimeNameUI = Label("CrimeName"),
                crimeUI = new SceneObject("Crime", canvas.Transform),
            });
            // The time left is large enough that the countdown keeps running throughout the
            // measurement.
            deliveries = managers.AddComponent(new DeliveryManager
            {
                wallet = wallet,
                uiAlerts = alerts,
                player = bike,
                currentMissionMoneyUI = Label("Price"),
                timeLeftToDeliveryUI = Label("Time"),
                totalMoneyUI = Label("Total"),
                arrowPointer = arrow,
                deliveryItens = items,
                deliveryPlaces = places,
                timeLeftToDelivery = 1e6f,
                moneyPerDeliveryEasy = 10f,
                moneyPerDeliveryMedium = 20f,
                moneyPerDeliveryHard = 30f,
            });
            var respawn = managers.AddComponent(new RespawnPoint
            {
                player = bike,
                respawnPoints = Enumerable.Range(0, 50).Select(i => new SceneObject("P" + i, new Vector3(i * 20f, 0f, 0f))).ToList(),
            });
            // A grid with 10 units between dogs, 100 along x and 20 rows along z, as i / 100 is an
            // integer division: dog 1234 stands at (340, 0, 120). The bike's circle crosses this
            // grid where x and z are both positive.
            var dogs = Enumerable.Range(0, Dogs).Select(i => new SceneObject("Dog" + i, new Vector3(i % 100 * 10f, 0f, i / 100 * 10f))).ToList();
            new SceneObject("Enemies").AddComponent(new EnemyManager { activePlayer = bike, activateDogs = true, dogs = dogs, trickManager = tricks });
            new SceneObject("Start").AddComponent(new StartSession(respawn, deliveries));
        });
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        host.Step(60);
        // Set straight on the component, as this scene has no pad to press, and left on for the
        // rest of the run.
        tricks!.isGrauButtonHeld = true;
        int frame = 0;
        // The bike rides a slow circle across cube faces now and then.
        void Frame()
        {
            // The counter runs on from the timing pass into the allocation pass, so the bike does
            // not jump back. At 0.002 radians a frame and radius 150 it moves about 0.3 units per
            // frame and needs some 3142 frames for a full circle. The position is set before the
            // step so that the components see it in that frame.
            frame++;
            float a = frame * 0.002f;
            bike!.Transform.Position = new Vector3(MathF.Cos(a) * 150f, 0f, MathF.Sin(a) * 150f);
            host.Step(1);
        }
        List<double> times = Measure.Times(300, 2000, Frame);
        double alloc = Measure.AllocPerCall(3000, Frame);
        var r = new BenchResult("session_frame")
        {
            Median_ms = Measure.Median(times),
            P95_ms = Measure.Percentile(times, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["dogs"] = Dogs;
        yield return r;

        // Called directly, without stepping the host, so only the pairing itself is timed, with
        // the bike where the last frame put it.
        List<double> pairing = Measure.Times(2, 10, () => deliveries!.PairItemsByDistanceUsingPlayerAsReference());
        // NaN marks the allocation as not measured, which a zero would not show.
        var p = new BenchResult("session_pairing")
        {
            Median_ms = Measure.Median(pairing),
            P95_ms = Measure.Percentile(pairing, 0.95),
            Alloc_bytes_per_frame = double.NaN,
        };
        p.Extra["pairs"] = Pairs;
        yield return p;
    }

    private sealed class StartSession : Component
    {
        private readonly RespawnPoint respawn;
        private readonly DeliveryManager deliveries;

        public StartSession(RespawnPoint respawn, DeliveryManager deliveries)
        {
            this.respawn = respawn;
            this.deliveries = deliveries;
        }

        /// <summary>
        /// The explicit calls initialise the respawn component before the deliveries, although the
        /// deliveries were added to their object first.
        /// </summary>
        public override void OnSceneStart()
        {
            respawn.InitComponent();
            deliveries.InitComponent();
        }
    }
}
