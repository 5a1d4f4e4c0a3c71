/*
 * Checks that rides recorded on a headless host play back identically, that unusable replay files
 * are refused, and that records and the viewing controls behave. Recording tests go through
 * RecordDay, a whole delivery day driven by the Autopilot, or RecordShortRide, a fixed 180 frames;
 * both write into a temporary folder that the calling test deletes in its finally block. Playback
 * then runs either directly through a ReplayPlayer or frame by frame through the ReplayPacer that
 * the game installs on the engine. Checks on the live game-over screen run in a callback, because
 * RecordDay disposes its host on return.
 */
using System.Numerics;
using Empina.Content;
using Empina.Content.Screens;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.Session;

/// <summary>Rides recorded on the headless host and played back: the same ride to the bit, or a clear refusal.</summary>
public class ReplayTests
{
    /// <summary>
    /// Rides the route arrow's way with the keys alone, as a player would: throttle, steer to the next corner,
    /// back off when stuck, get up after a fall, carry on after a capture.
    /// </summary>
    private sealed class Autopilot
    {
        private readonly ScriptedInput input;
        /// <summary>
        /// Seconds in a row spent nearly motionless; a single frame at 0.6 or faster sets it back
        /// to zero.
        /// </summary>
        private float stuckSeconds;
        /// <summary>
        /// Seconds of reversing still to do. While it is above zero, Drive skips steering and stuck
        /// detection.
        /// </summary>
        private float reverseLeft;
        private int frame;
        /// <summary>
        /// Counts back-offs around stuckAt. It starts over when the bike gets stuck more than 5
        /// units from there.
        /// </summary>
        private int backOffs;
        private Vector3 stuckAt;
        private bool freeing;
        /// <summary>
        /// Frames until the next key press while freeing. It starts at 0, so the first press comes
        /// at once, and later ones every sixth frame.
        /// </summary>
        private int wait;

        public Autopilot(ScriptedInput input)
        {
            this.input = input;
        }

        /// <summary>
        /// Chooses the keys for one frame and must run before the host steps it. The cases are
        /// tried in order of priority: freeing a wedged bike, answering a fall or capture screen,
        /// riding without a route, reversing, and only then steering along the route.
        /// </summary>
        public void Drive(float dt)
        {
            frame++;
            // Keys are chosen afresh each frame; without this release, a throttle or turn from an
            // earlier frame would stay held.
            input.ReleaseAll();
            GameplayUi? ui = SceneObject.FindComponent<GameplayUiRoot>(true)?.Ui;
            if (ui == null)
            {
                return;
            }
            if (freeing)
            {
                // Wedged: the pause screen's "Back on the road", reached with the arrow keys and Enter.
                if (--wait > 0)
                {
                    // Spacing the presses gives the screen time to open or move its selection
                    // before the next decision reads it. With wait at 6, five calls return here
                    // and the sixth acts.
                    return;
                }
                wait = 6;
                if (!ui.PauseScreen.ActiveSelf)
                {
                    input.Tap(Key.Escape);
                }
                else if (Platform.UI.UiSystem.Selected(Engine.Current!) != ui.BtnBackOnRoad.SceneObject)
                {
                    input.Tap(Key.Down);
                }
                else
                {
                    input.Tap(Key.Enter);
                    freeing = false;
                }
                return;
            }
            if (ui.FallFromBikeScreen.ActiveSelf || ui.CrimeCommitedScreen.ActiveSelf)
            {
                // Enter presses the button selected first: get up, or carry on.
                if (frame % 20 == 0)
                {
                    input.Tap(Key.Enter);
                }
                return;
            }
            DeliveryManager? d = DeliveryManager.Live;
            ArrowPointer? arrow = d?.arrowPointer;
            SceneObject? bike = d?.player;
            var moto = bike?.GetComponent<Empina.Game.Bike.VantorBikeController>();
            // Without a bike, an arrow or a route there is nothing to steer by, so the pilot rides
            // straight on until a route appears.
            if (arrow == null || moto == null || !arrow.hasRoute)
            {
                input.Hold(Key.W);
                return;
            }
            Transform rot = moto.bikeReferences.Rotator;
            Vector3 here = rot.Position;
            // Corner 1 is the target until the bike is within 3 units of it on the ground. Then
            // corner 2 takes over, but only when the count shows that index 2 exists; on the last
            // leg the pilot keeps aiming at corner 1.
            Vector3 next = arrow.RouteCorner(1);
            if (Flat(next - here).Length() < 3f && arrow.routeCornerCount > 2)
            {
                next = arrow.RouteCorner(2);
            }
            Vector3 to = Flat(next - here);
            Vector3 fwd = Flat(rot.Forward);
            float speed = moto.localBikeVelocity.Z;
            if (reverseLeft > 0f)
            {
                reverseLeft -= dt;
                input.Hold(Key.S);
                // The steering side swaps every 90 frames, so repeated back-offs do not all swing
                // the same way: frames 0 to 89 hold A, 90 to 179 hold D.
                input.Hold(frame / 90 % 2 == 0 ? Key.A : Key.D);
                return;
            }
            // Uses the absolute speed along the bike's own forward axis, so rolling backwards also
            // counts as moving.
            stuckSeconds = MathF.Abs(speed) < 0.6f ? stuckSeconds + dt : 0f;
            if (stuckSeconds > 2f)
            {
                stuckSeconds = 0f;
                // At 30 frames a second, 1.2 seconds is about 36 frames of reversing.
                reverseLeft = 1.2f;
                // A new trouble spot restarts the count. Being stuck within 5 units of the
                // remembered one adds to it, which is how a bike that reverses and runs into the
                // same wall again is noticed.
                if (backOffs == 0 || Vector3.Distance(stuckAt, here) > 5f)
                {
                    stuckAt = here;
                    backOffs = 0;
                }
                // Three back-offs are tried at one spot. The fourth raises the count to 4, cancels
                // the reversing and switches to freeing through the pause screen.
                if (++backOffs > 3)
                {
                    // Wedged: the pause screen's "Back on the road", reached with the keys (Resume, Restart, Back on the road).
                    backOffs = 0;
                    reverseLeft = 0f;
                    freeing = true;
                }
                return;
            }
            // Normalizing a zero-length vector gives NaN, which would make every comparison below
            // false. The limit is on the squared length, so it stands for 0.01 units.
            if (to.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-4f)
            {
                input.Hold(Key.W);
                return;
            }
            to = Vector3.Normalize(to);
            fwd = Vector3.Normalize(fwd);
            // For unit vectors on the ground this is the sine of the angle to the corner, positive
            // to the left. Facing (0,0,1) with the corner towards (1,0,0) gives 0*0 - 1*1 = -1,
            // which holds D; a corner towards (-1,0,0) gives 1, which holds A.
            float turn = fwd.X * to.Z - fwd.Z * to.X;
            // The sine is also near zero when the corner lies straight behind, so the dot product
            // tells that apart from straight ahead. Below 0.2 the corner is more than about 78
            // degrees off.
            bool behind = Vector3.Dot(fwd, to) < 0.2f;
            // Between -0.08 and 0.08, under 5 degrees either way, the bike goes straight, which
            // avoids weaving. A corner behind always gets a side: A when turn is zero or more, D
            // otherwise.
            if (turn > 0.08f || (behind && turn >= 0f))
            {
                input.Hold(Key.A);
            }
            else if (turn < -0.08f || behind)
            {
                input.Hold(Key.D);
            }
            // Sharper turns get lower speeds: 5 when the corner is behind, 7 above roughly 24
            // degrees, 11 otherwise. Between the limit and 3 above it neither throttle nor brake
            // is held, so at a limit of 11 the bike coasts from 11 to 14.
            float limit = behind ? 5f : MathF.Abs(turn) > 0.4f ? 7f : 11f;
            if (speed < limit)
            {
                input.Hold(Key.W);
            }
            else if (speed > limit + 3f)
            {
                input.Hold(Key.S);
            }
        }

        /// <summary>
        /// Drops the height, so slopes and the difference between bike and corner height do not
        /// affect distance or heading.
        /// </summary>
        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    /// <summary>
    /// Given both to the host and to the pilot, so the pilot's timers count the same seconds as the
    /// simulation.
    /// </summary>
    private const float FrameTime = 1f / 30f;

    /// <summary>Records a delivery day from the "3, 2, 1, go" to the game-over screen, driven by the autopilot.</summary>
    private static (ReplayFile ride, string? path, string folder) RecordDay(int seed, string? folder = null, Action<HeadlessHost, ReplayRecorder>? atGameOver = null)
    {
        // The caller owns the folder and deletes it, also when it was made here. A caller passes
        // its own to prepare settings in it beforehand.
        folder ??= Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = seed, FrameTime = FrameTime, DataFolder = folder });
        ReplayRecorder recorder = ReplayRecorder.Install(host.Engine);
        EmpinaGame.Launch(host.Engine, null, "delivery", null);
        var pilot = new Autopilot(host.Input);
        // About 27,000 steps, which is 15 minutes of game time. Reaching it fails the assertion
        // after the loop instead of hanging the run.
        int limit = (int)(15 * 60 / FrameTime);
        for (int i = 0; i < limit && GameOver.Live?.isShown != true; i++)
        {
            // The keys are set before the step that reads them, so each decision belongs to the
            // frame that gets recorded with it.
            pilot.Drive(FrameTime);
            host.Step();
        }
        Assert.True(GameOver.Live?.isShown, "the day did not end within 15 minutes");
        // A few frames on the game-over screen, as a player reads it.
        host.Input.ReleaseAll();
        host.Step(10);
        // With a callback, EndRide is not called here: the callback must finish the ride itself,
        // by collecting or by opening the replay, or lastRide is not there to return. It runs
        // before the host is disposed, so it can use the live screen.
        if (atGameOver != null)
        {
            atGameOver(host, recorder);
            return (recorder.lastRide!, recorder.lastRidePath, folder);
        }
        ReplayFile? ride = recorder.EndRide();
        Assert.NotNull(ride);
        return (ride!, recorder.lastRidePath, folder);
    }

    private static void DeleteFolder(string folder)
    {
        // An IOException, which includes a folder that is already gone, is swallowed so that
        // cleaning up cannot hide the result of the test itself.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Playback gets a different seed (999, not 11) and a different frame time (1/60, not 1/30). It
    /// can only match if both come from the replay file, which is what makes this a real test of
    /// the format.
    /// </summary>
    [Fact]
    public void A_delivery_day_played_back_from_its_file_ends_in_the_same_state_with_the_bike_on_the_same_track()
    {
        (ReplayFile recorded, string? path, string folder) = RecordDay(seed: 11);
        try
        {
            Assert.NotNull(path);
            Assert.True(File.Exists(path));
            // The day was a real one: deliveries made, money earned, the bike gone far from where it started.
            Assert.True(int.Parse(recorded.End["deliveries"], System.Globalization.CultureInfo.InvariantCulture) >= 1, string.Join(", ", recorded.End));
            Assert.Equal("1", recorded.End["dayOver"]);
            // Enough checkpoints, and one more than 50 units from the first, show that the track
            // comparison covers real riding; a bike standing still would match too easily.
            Assert.True(recorded.Checkpoints.Count > 100);
            Vector3 first = recorded.Checkpoints[0].Position;
            Assert.Contains(recorded.Checkpoints, c => Vector3.Distance(c.Position, first) > 50f);

            // A fresh host, another seed and another data folder: everything comes from the file.
            using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = 999, FrameTime = 1f / 60f });
            // A recorder is installed on the playing host as well, so the closing check that no
            // replay folder exists has something to catch.
            ReplayRecorder.Install(host.Engine);
            ReplayFile? file = ReplayPlayer.Load(path!, out string? problem);
            Assert.True(file != null, problem);
            var player = new ReplayPlayer(host.Engine, file!);
            // Start answers null on success and a problem otherwise, so it has to be checked
            // before playing on.
            Assert.Null(player.Start());
            bool matched = player.PlayToEnd();
            // Checked ahead of the overall match because the first frame off the track points
            // nearer to the cause than a list of differing end values.
            Assert.True(player.firstMismatchFrame == null, $"the bike left the recorded track at frame {player.firstMismatchFrame}");
            Assert.True(matched, string.Join("; ", player.endDifferences));
            Assert.Equal(recorded.End, player.endState);
            Assert.Equal(recorded.Input.FrameCount, player.position);
            player.Stop();
            // The played ride paid nothing into this profile and saved no replay of itself.
            Assert.Equal(0f, host.Settings.GetFloat(Wallet.MoneyKey, 0f));
            Assert.False(Directory.Exists(Path.Combine(host.DataFolder, ReplayRecorder.FolderName)));
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>Records a short ride in the city (throttle and a turn) and answers its file's path.</summary>
    private static string RecordShortRide(string folder, string mode = "free")
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = 3, DataFolder = folder });
        // The recorder has to be in place before Launch, so that the ride is recorded from its
        // first frame.
        ReplayRecorder recorder = ReplayRecorder.Install(host.Engine);
        EmpinaGame.Launch(host.Engine, null, mode, null);
        host.Input.Hold(Key.W);
        host.Step(120);
        host.Input.Hold(Key.A);
        // W is never released, so these 60 frames hold throttle and left together. With the 120
        // before them the ride is 180 frames long, a number that the headless program test expects
        // in its output.
        host.Step(60);
        Assert.NotNull(recorder.EndRide());
        Assert.NotNull(recorder.lastRidePath);
        return recorder.lastRidePath!;
    }

    /// <summary>
    /// The file stays the same while the running game's identity changes. The changed value gets an
    /// x at its end, and the message must name that difference, on a single line.
    /// </summary>
    [Theory]
    [InlineData("build", "another build of the game")]
    [InlineData("tuning", "another tuning of the bikes")]
    public void A_replay_from_another_build_or_tuning_is_refused_with_one_clear_message_and_nothing_played(string changed, string said)
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        // Both fingerprints are static and shared with other tests, so they are saved first and
        // put back in the finally block even when an assertion fails.
        string build = ReplayRecorder.build;
        string tuning = ReplayRecorder.tuning;
        try
        {
            string path = RecordShortRide(folder);
            // Loads the file once unchanged, so the refusal below can only come from the altered
            // fingerprint and not from a bad recording.
            Assert.NotNull(ReplayPlayer.Load(path, out _));
            // The same file read by a build whose code or bikes differ.
            if (changed == "build")
            {
                ReplayRecorder.build = build + "x";
            }
            else
            {
                ReplayRecorder.tuning = tuning + "x";
            }
            ReplayFile? f = ReplayPlayer.Load(path, out string? problem);
            Assert.Null(f);
            Assert.NotNull(problem);
            Assert.Contains(said, problem);
            Assert.StartsWith("The replay last.empr cannot be played: ", problem);
            Assert.DoesNotContain('\n', problem);
        }
        finally
        {
            ReplayRecorder.build = build;
            ReplayRecorder.tuning = tuning;
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// IdentifyBuild must run first, since it sets the fingerprints compared here. Freshly built
    /// tunings must hash to the same value, which shows the hash depends on content and not on
    /// object identity.
    /// </summary>
    [Fact]
    public void The_build_and_tuning_fingerprints_change_with_a_single_tuning_value()
    {
        EmpinaGame.IdentifyBuild();
        Assert.NotEqual("dev", ReplayRecorder.build);
        var tunings = Content.Templates.BikeTunings.All.Select(t => (object?)t()).ToArray();
        Assert.Equal(ReplayRecorder.tuning, ValueHash.Of(tunings));
        // A second set of instances, so the change below does not touch the first. Adding 0.0001
        // to one friction value of the third tuning must be enough to alter the hash.
        var changed = Content.Templates.BikeTunings.All.Select(t => (object?)t()).ToArray();
        ((Content.Templates.BikeTuning)changed[2]!).Settings.frictionCoefficient += 1e-4f;
        Assert.NotEqual(ReplayRecorder.tuning, ValueHash.Of(changed));
    }

    public static TheoryData<string> Damages => new() { "cut", "flipped", "empty", "text", "garbage-after-header" };

    /// <summary>
    /// Each name picks one way to spoil a good recording, and the refusal must be a returned
    /// message: an exception from Load would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_file_is_refused_cleanly(string damage)
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = RecordShortRide(folder);
            byte[] bytes = File.ReadAllBytes(path);
            // The marker text is 14 bytes, so head is 18. The default arm, used for
            // garbage-after-header, keeps 20 bytes plus the lengths of both fingerprints and then
            // appends eight bytes that no recorder wrote.
            int head = "EMPINA-REPLAY\n".Length + 4;
            byte[] damaged = damage switch
            {
                "cut" => bytes[..(bytes.Length * 2 / 3)],
                "flipped" => Flip(bytes, bytes.Length / 2),
                "empty" => Array.Empty<byte>(),
                "text" => System.Text.Encoding.UTF8.GetBytes("{ \"format\": \"empina-settings\" }"),
                _ => bytes[..(head + 2 + ReplayRecorder.build.Length + ReplayRecorder.tuning.Length)].Concat(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }).ToArray(),
            };
            // Overwrites the recording in place, so the file name in the expected message stays
            // last.empr.
            File.WriteAllBytes(path, damaged);
            ReplayFile? f = ReplayPlayer.Load(path, out string? problem);
            Assert.Null(f);
            Assert.NotNull(problem);
            Assert.StartsWith("The replay last.empr cannot be played: ", problem);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy so the caller's bytes stay as read. XOR with a non-zero value always
        // changes the byte: 0x00 becomes 0x5A and 0xFF becomes 0xA5.
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Each row gives the record, the ride's value, whether the day finished, the kept value and
    /// the expected outcome. An equal value does not count (3 against 3), for the fastest delivery
    /// lower wins (11 beats 12), and with nothing kept a first value does (13 against none). Money
    /// and deliveries need a finished day, and in the rows with the event flag nothing is beaten.
    /// </summary>
    [Theory]
    [InlineData(PersonalRecords.BestDayMoney, 120f, true, 100f, true)]
    [InlineData(PersonalRecords.BestDayMoney, 120f, false, null, false)]
    [InlineData(PersonalRecords.BestDayMoney, 90f, true, 100f, false)]
    [InlineData(PersonalRecords.MostDeliveries, 4f, true, 3f, true)]
    [InlineData(PersonalRecords.MostDeliveries, 3f, true, 3f, false)]
    [InlineData(PersonalRecords.LongestWheelie, 6.5f, false, 6f, true)]
    [InlineData(PersonalRecords.FastestDelivery, 11f, false, 12f, true)]
    [InlineData(PersonalRecords.FastestDelivery, 13f, false, 12f, false)]
    [InlineData(PersonalRecords.FastestDelivery, 13f, false, null, true)]
    [InlineData(PersonalRecords.MostGifts, 2f, false, 1f, true)]
    [InlineData(PersonalRecords.MostDeliveries, 9f, true, 3f, false, true)]
    [InlineData(PersonalRecords.FastestDelivery, 5f, true, 12f, false, true)]
    [InlineData(PersonalRecords.LongestWheelie, 9f, true, 3f, true, true)]
    public void A_record_is_beaten_only_by_a_better_ride_and_the_money_and_deliveries_only_by_a_finished_day(string record, float value, bool dayOver, float? kept, bool beaten, bool inEvent = false)
    {
        SettingsStore store = SettingsStore.InMemory();
        // A null kept value leaves the key unset, which is how a profile without that record
        // looks, and Get must then answer null again.
        if (kept is float k)
        {
            store.SetFloat(PersonalRecords.KeyOf(record), k);
        }
        string v = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var end = new Dictionary<string, string> { ["dayOver"] = dayOver ? "1" : "0", ["event"] = inEvent ? "1" : "0" };
        // Only the field belonging to the record under test is filled in, so Beat also has to cope
        // with the other results being absent.
        string field = record switch
        {
            PersonalRecords.BestDayMoney => "earned",
            PersonalRecords.MostDeliveries => "deliveries",
            PersonalRecords.LongestWheelie => "longestWheelie",
            PersonalRecords.FastestDelivery => "fastestDelivery",
            _ => "gifts",
        };
        end[field] = v;
        List<string> got = PersonalRecords.Beat(store, PersonalRecords.Ride.Of(end));
        Assert.Equal(beaten, got.Contains(record));
        // Beat stores as well as reports: the new value must be in the store when beaten, and the
        // old one, or null, untouched otherwise.
        Assert.Equal(beaten ? value : kept, PersonalRecords.Get(store, record));
    }

    [Fact]
    public void The_game_over_screen_announces_the_records_the_day_beats_and_their_replay_is_kept_beside_them()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A day with a record already set far out of reach for the money, and none for the rest.
            Directory.CreateDirectory(folder);
            SettingsStore seed = SettingsStore.Open(folder);
            seed.SetFloat(PersonalRecords.KeyOf(PersonalRecords.BestDayMoney), 1_000_000f);
            // Has to be written to disk before RecordDay opens its own store on the same folder;
            // otherwise the day would start without the million and the money record would be
            // beaten.
            seed.Flush();
            RecordDay(seed: 11, folder: folder, atGameOver: (host, recorder) =>
            {
                GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
                GameOver g = GameOver.Live!;
                Assert.Contains(PersonalRecords.MostDeliveries, g.recordsBeaten);
                Assert.Contains(PersonalRecords.FastestDelivery, g.recordsBeaten);
                Assert.DoesNotContain(PersonalRecords.BestDayMoney, g.recordsBeaten);
                Assert.True(ui.GameOverNewRecord.SceneObject.ActiveInHierarchy);
                Assert.StartsWith("New record! ", ui.GameOverNewRecord.Text);
                Assert.Contains("Most deliveries in a day", ui.GameOverNewRecord.Text);
                // Collect: the day is paid in and the ride ends with the menu's load.
                Press(host, ui.BtnCollect);
                Assert.Equal(EmpinaGame.MainMenuScene, host.ActiveScene);
                Assert.NotNull(recorder.lastRide);
                // Both lists are sorted first, so only their contents are compared and not the
                // order in which records were found.
                Assert.Equal(recorder.lastRecordsBeaten.OrderBy(x => x), g.recordsBeaten.OrderBy(x => x));
                int deliveries = int.Parse(recorder.lastRide!.End["deliveries"], System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(deliveries, PersonalRecords.Get(host.Settings, PersonalRecords.MostDeliveries));
                Assert.Equal(1_000_000f, PersonalRecords.Get(host.Settings, PersonalRecords.BestDayMoney));
                string replays = Path.Combine(folder, ReplayRecorder.FolderName);
                foreach (string r in g.recordsBeaten)
                {
                    // A beaten record keeps a byte-for-byte copy of the last ride. The money
                    // record was not beaten, so the check after the loop expects no file for it.
                    Assert.Equal(File.ReadAllBytes(Path.Combine(replays, ReplayRecorder.LastRideFile)), File.ReadAllBytes(Path.Combine(replays, PersonalRecords.ReplayFileOf(r))));
                }
                Assert.False(File.Exists(Path.Combine(replays, PersonalRecords.ReplayFileOf(PersonalRecords.BestDayMoney))));
                // The records screen shows them, with a button for each kept replay.
                MenuNav(host, out Content.Screens.MainMenuUi menu);
                menu.BtnRecords.Click();
                host.Step(2);
                Assert.True(menu.RecordsScreen.ActiveSelf);
                // The screen's values and watch buttons follow the order of PersonalRecords.All,
                // so an index into that list finds the matching row.
                int i = Array.IndexOf(PersonalRecords.All, PersonalRecords.MostDeliveries);
                Assert.Equal(deliveries.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Records.values[i]!.Text);
                Assert.True(menu.Records.watchButtons[i]!.SceneObject.ActiveSelf);
                int m = Array.IndexOf(PersonalRecords.All, PersonalRecords.BestDayMoney);
                // The million was written straight into the settings and has no replay file, so
                // this row shows a value without a watch button.
                Assert.False(menu.Records.watchButtons[m]!.SceneObject.ActiveSelf);
                int w = Array.IndexOf(PersonalRecords.All, PersonalRecords.MostGifts);
                Assert.Equal("—", menu.Records.values[w]!.Text);
                // Its Watch button plays the record's ride, and leaving comes back to the menu.
                EmpinaGame.InstallReplays(host.Engine);
                menu.Records.watchButtons[i]!.Click();
                host.Step();
                ReplayPacer pacer = Assert.IsType<ReplayPacer>(host.Engine.FramePacer);
                Assert.Equal(EmpinaGame.CityScene, host.ActiveScene);
                // Sixty windows of 1/60 second make one second at normal speed; the range allows
                // for a few frames of starting up.
                for (int k = 0; k < 60; k++)
                {
                    pacer.Advance(host.Engine, 1f / 60f);
                }
                Assert.InRange(pacer.player.secondsPlayed, 0.9, 1.1);
                pacer.Leave();
                Assert.Equal(EmpinaGame.MainMenuScene, host.ActiveScene);
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>Presses a button of the open screen as a player does, with the arrow keys and Enter (so a replay holds the press).</summary>
    private static void Press(HeadlessHost host, Platform.UI.Button button)
    {
        // The selection is read before each tap, so a button already selected needs no Down. Eight
        // tries bound the search, and the assertion after the loop reports a button that the arrow
        // keys cannot reach.
        for (int i = 0; i < 8 && Platform.UI.UiSystem.Selected(host.Engine) != button.SceneObject; i++)
        {
            host.Input.Tap(Key.Down);
            host.Step();
            host.Step();
        }
        Assert.Equal(button.SceneObject, Platform.UI.UiSystem.Selected(host.Engine));
        host.Input.Tap(Key.Enter);
        host.Step();
    }

    /// <summary>
    /// Moves nothing: it looks up the main menu of the loaded scene and throws when there is none,
    /// so the caller never goes on with a null menu.
    /// </summary>
    private static void MenuNav(HeadlessHost host, out Content.Screens.MainMenuUi menu)
    {
        menu = SceneObject.FindComponent<Content.Screens.MainMenuUiRoot>(true)?.Ui ?? throw new InvalidOperationException("no main menu");
    }

    /// <summary>
    /// One long session in which every step starts from the state the previous one left: speed,
    /// pause, free camera, seeking, the end, leaving. Moving or removing a step shifts the seconds
    /// expected by those after it.
    /// </summary>
    [Fact]
    public void Watching_from_the_game_over_screen_plays_the_day_with_pause_seek_speed_and_a_free_camera_and_leaves_to_the_menu()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            RecordDay(seed: 11, folder: folder, atGameOver: (host, recorder) =>
            {
                EmpinaGame.InstallReplays(host.Engine);
                GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
                Press(host, ui.BtnGameOverReplay);
                ReplayFile ride = recorder.lastRide!;
                // The day was paid in at the press, as collecting pays it.
                float money = float.Parse(ride.End["money"], System.Globalization.CultureInfo.InvariantCulture);
                // The profile began without money, so after one day the total equals what the day
                // earned.
                Assert.Equal(float.Parse(ride.End["earned"], System.Globalization.CultureInfo.InvariantCulture), money);
                Assert.True(money > 0f);
                var pacer = Assert.IsType<ReplayPacer>(host.Engine.FramePacer);
                Assert.True(host.Engine.Input.Replaying);
                ReplayControls bar = SceneObject.FindComponent<ReplayControls>(true)!;
                Assert.NotNull(bar);
                const float Window = 1f / 60f;

                // Four times the speed: about four recorded seconds a second.
                pacer.speedIndex = Array.IndexOf(ReplayPacer.Speeds, 4f);
                for (int i = 0; i < 60; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                // Sixty windows of 1/60 second at four times the speed give 4 recorded seconds,
                // with 0.2 allowed either way.
                Assert.InRange(pacer.player.secondsPlayed, 3.8, 4.2);
                Assert.Equal("4×", bar.speedLabel!.Text);

                // Space pauses: nothing runs however long the window waits.
                host.Input.Tap(Key.Space);
                pacer.Advance(host.Engine, Window);
                // Read after the window that handles the Space press, so the pause is already in
                // force when the position is remembered.
                int at = pacer.player.position;
                for (int i = 0; i < 30; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                Assert.True(pacer.paused);
                Assert.Equal(at, pacer.player.position);
                Assert.Equal("Paused", bar.stateLabel!.Text);

                // The free camera moves with W while paused, away from the ride's camera.
                var brain = SceneObject.FindComponent<Platform.Cameras.CameraBrain>()!;
                host.Input.Tap(Key.C);
                pacer.Advance(host.Engine, Window);
                // Taken after the switch to the free camera, so the distance measured below comes
                // from W alone and not from the switch.
                Vector3 from = brain.Transform.Position;
                host.Input.Hold(Key.W);
                for (int i = 0; i < 30; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                host.Input.Release(Key.W);
                Assert.True(Vector3.Distance(from, brain.Transform.Position) > 3f);
                Assert.Equal("Free camera", bar.cameraLabel!.Text);

                // Right: five seconds on; Left twice: back before the start of the jump, the ride played again.
                host.Input.Tap(Key.Right);
                // The replay is still paused, so these windows only give the jump time to finish:
                // about 4 seconds plus 5 gives 9.
                for (int i = 0; i < 10; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                Assert.InRange(pacer.player.secondsPlayed, 8.8, 9.2);
                host.Input.Tap(Key.Left);
                pacer.Advance(host.Engine, Window);
                pacer.Advance(host.Engine, Window);
                Assert.InRange(pacer.player.secondsPlayed, 3.8, 4.2);
                // From about 4 seconds, five back would be -1, so the seek has to stop at the
                // start of the ride.
                host.Input.Tap(Key.Left);
                for (int i = 0; i < 10; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                Assert.InRange(pacer.player.secondsPlayed, 0, 0.2);

                // Played on to the end (with the free camera still on), the day ends as it did.
                pacer.paused = false;
                // The cap keeps the loop finite if the end is never reached.
                for (int i = 0; i < 100_000 && !pacer.ended; i++)
                {
                    pacer.Advance(host.Engine, Window);
                }
                Assert.True(pacer.player.matched, string.Join("; ", pacer.player.endDifferences) + " mismatch at " + pacer.player.firstMismatchFrame);
                // Seeking back loaded the ride's scene again, and its bar with it.
                bar = SceneObject.FindComponent<ReplayControls>(true)!;
                Assert.Equal("The end", bar.stateLabel!.Text);

                // Esc: back to the menu with the player's own money, and no replay left playing.
                host.Input.Tap(Key.Escape);
                pacer.Advance(host.Engine, Window);
                Assert.Null(host.Engine.FramePacer);
                Assert.False(host.Engine.Input.Replaying);
                Assert.False(host.Settings.Sandboxed);
                Assert.Equal(EmpinaGame.MainMenuScene, host.ActiveScene);
                // The player's total is still the one paid in at the press: watching the day,
                // seeks included, neither pays it again nor takes it away.
                Assert.Equal(money, host.Settings.GetFloat(Wallet.MoneyKey, 0f));
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_program_plays_a_replay_headless_and_says_it_ended_as_recorded_and_refuses_a_damaged_one_in_one_line()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = RecordShortRide(folder);
            // A data folder of its own inside the test's folder keeps the run apart from the
            // recording's profile and is removed by the same delete.
            string data = Path.Combine(folder, "other");
            var run = Tests.App.ProgramRun.Start(Tests.App.ProgramRun.Game, new[] { "--headless", "--replay", path, "--data-dir", data, "--log-level", "error" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output} {run.Errors}");
            Assert.Contains("Replay last.empr: 180 frames, the ride ended as recorded", run.Output);

            // Keeps the first 100 bytes only. The run must then end with exit code 5 and exactly
            // one non-empty error line.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
            run = Tests.App.ProgramRun.Start(Tests.App.ProgramRun.Game, new[] { "--headless", "--replay", path, "--data-dir", data, "--log-level", "error" });
            Assert.Equal(5, run.ExitCode);
            string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("empina: The replay last.empr cannot be played: the file is damaged", line);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The sizes run from nearly square, 5:4 and 4:3, to very wide, about 2.37:1, since a row of
    /// controls can run out of width on one and be placed wrongly on the other.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void The_replay_bar_fits_the_screen_and_its_pieces_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions());
        ReplayControls bar = Content.Screens.ReplayControlsUi.Build();
        host.Step();
        // Screen size and layout come before any rectangle is read, because the positions compared
        // below are the result of that layout.
        Platform.UI.UiSystem.SetScreenSize(host.Engine, width, height);
        Platform.UI.UiSystem.Layout(host.Engine);
        Vector2 size = bar.canvas!.Size;
        var pieces = new (string name, Platform.UI.Rect r)[]
        {
            ("state", bar.stateLabel!.SceneObject.GetComponent<Platform.UI.UiRect>()!.Rect),
            ("time", bar.timeLabel!.SceneObject.GetComponent<Platform.UI.UiRect>()!.Rect),
            ("speed", bar.speedLabel!.SceneObject.GetComponent<Platform.UI.UiRect>()!.Rect),
            ("slower", bar.slowerButton!.Rect),
            ("pause", bar.pauseButton!.Rect),
            ("faster", bar.fasterButton!.Rect),
            ("camera", bar.cameraButton!.Rect),
            ("leave", bar.leaveButton!.Rect),
        };
        Platform.UI.Rect whole = bar.barRect!.Rect;
        Assert.True(whole.X >= 0f && whole.XMax <= size.X + 0.5f && whole.YMax <= size.Y + 0.5f, $"the bar {whole} leaves the {size} canvas");
        // The timeline must lie inside the bar like the rest, but it is left out of the list used
        // for the overlap check. Half a unit of tolerance absorbs rounding.
        foreach ((string name, Platform.UI.Rect r) in pieces.Append(("timeline", bar.timeline!.Rect)))
        {
            Assert.True(r.X >= whole.X - 0.5f && r.XMax <= whole.XMax + 0.5f && r.Y >= whole.Y - 0.5f && r.YMax <= whole.YMax + 0.5f, $"{name} {r} leaves the bar {whole}");
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no piece with itself; eight pieces
            // make 28 pairs.
            for (int j = i + 1; j < pieces.Length; j++)
            {
                Platform.UI.Rect a = pieces[i].r;
                Platform.UI.Rect b = pieces[j].r;
                // Two rectangles overlap only if they do so on both axes. The strict comparison
                // lets neighbours touch: one ending at 10 and one starting at 10 do not overlap.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{pieces[i].name} {a} covers {pieces[j].name} {b} at {width}x{height}");
            }
        }
        // A press in the middle of each button is that button's.
        Assert.Equal("pause", bar.HitButton(bar.canvas.CanvasToScreen(bar.pauseButton.Rect.Center)));
        Assert.Equal("leave", bar.HitButton(bar.canvas.CanvasToScreen(bar.leaveButton.Rect.Center)));
        // The timeline is not a button, so its centre hits none. TimelineAt turns that same point
        // into a fraction, 0.5 for the middle.
        Assert.Null(bar.HitButton(bar.canvas.CanvasToScreen(bar.timeline.Rect.Center)));
        Assert.Equal(0.5f, bar.TimelineAt(bar.canvas.CanvasToScreen(bar.timeline.Rect.Center))!.Value, 3);
    }

    /// <summary>
    /// Separates the hint's state from its visibility: isShowing must stay true and run out in its
    /// time while the panel itself remains hidden beneath the replay bar.
    /// </summary>
    [Fact]
    public void A_first_ride_hint_replayed_under_the_bar_keeps_its_time_out_of_sight()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            RecordDay(seed: 11, folder: folder, atGameOver: (host, recorder) =>
            {
                EmpinaGame.InstallReplays(host.Engine);
                Press(host, SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!.BtnGameOverReplay);
                ReplayPacer pacer = Assert.IsType<ReplayPacer>(host.Engine.FramePacer);
                ReplayControls bar = SceneObject.FindComponent<ReplayControls>(true)!;
                // The day was the profile's first: its steering hint comes up again in the replay.
                GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
                // Declared outside the loop because the failure message further down adds it to
                // the inner count.
                int frame = 0;
                // Allows 900 windows, 15 seconds at normal speed, for the hint to come up.
                for (; frame < 900 && !ui.FirstRideHints.isShowing; frame++)
                {
                    pacer.Advance(host.Engine, 1f / 60f);
                }
                Assert.True(ui.FirstRideHints.isShowing, "the replay never brought the first ride's hint up");
                for (int i = 0; i < 30 && ui.FirstRideHints.isShowing; i++)
                {
                    pacer.Advance(host.Engine, 1f / 60f);
                    Platform.UI.UiSystem.Layout(host.Engine);
                    Assert.True(bar.barRect!.SceneObject.ActiveInHierarchy);
                    Assert.False(ui.HintPanel.ActiveInHierarchy, "the hint line shows under the replay bar " + (frame + i) + " frames in");
                }
                // Hidden, it still counts down and goes in its time.
                for (int i = 0; i < 60 * 12 && ui.FirstRideHints.isShowing; i++)
                {
                    pacer.Advance(host.Engine, 1f / 60f);
                }
                Assert.False(ui.FirstRideHints.isShowing);
                pacer.Leave();
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The press that opens the replay is also the pause control, so a button still down at the
    /// start must not count as a new press.
    /// </summary>
    [Fact]
    public void A_replay_asked_for_with_the_pads_A_still_held_plays_at_once_rather_than_pausing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            RecordDay(seed: 11, folder: folder, atGameOver: (host, recorder) =>
            {
                EmpinaGame.InstallReplays(host.Engine);
                GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
                host.Input.GamepadConnected = true;
                // Does the same search as Press, but without its closing Enter, since here the
                // pad's A has to do the pressing.
                for (int i = 0; i < 8 && Platform.UI.UiSystem.Selected(host.Engine) != ui.BtnGameOverReplay.SceneObject; i++)
                {
                    host.Input.Tap(Key.Down);
                    host.Step(2);
                }
                // The pad's A presses the selected button and is still held when the replay starts.
                host.Input.SetButton("A", true);
                host.Step();
                ReplayPacer pacer = Assert.IsType<ReplayPacer>(host.Engine.FramePacer);
                for (int i = 0; i < 30; i++)
                {
                    pacer.Advance(host.Engine, 1f / 60f);
                }
                Assert.False(pacer.paused);
                // Thirty windows of 1/60 second are half a second, so more than 0.4 shows the
                // replay really ran.
                Assert.True(pacer.player.secondsPlayed > 0.4);
                // Let go and press again: that press pauses.
                host.Input.SetButton("A", false);
                // This window lets the replay see the button up. Without it, A would look held
                // throughout and the next press would go unnoticed.
                pacer.Advance(host.Engine, 1f / 60f);
                host.Input.SetButton("A", true);
                pacer.Advance(host.Engine, 1f / 60f);
                Assert.True(pacer.paused);
                pacer.Leave();
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Covers the game's modes with the same short ride, since the event mode uses another scene
    /// and a flag that the file has to carry over.
    /// </summary>
    [Theory]
    [InlineData("delivery")]
    [InlineData("free")]
    [InlineData("event")]
    public void A_short_ride_in_each_mode_plays_back_to_the_bit(string mode)
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = RecordShortRide(folder, mode);
            using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = 77 });
            ReplayFile file = ReplayPlayer.Load(path, out string? problem) ?? throw new InvalidOperationException(problem);
            // The mode is not passed to the player; it has to come from the recorded start state,
            // which then decides the scene that Start loads.
            Assert.Equal(mode == "event" ? "1" : "0", file.Start["specialEvent"]);
            var player = new ReplayPlayer(host.Engine, file);
            Assert.Null(player.Start());
            Assert.Equal(mode == "event" ? EmpinaGame.EventScene : EmpinaGame.CityScene, host.ActiveScene);
            Assert.True(player.PlayToEnd(), string.Join("; ", player.endDifferences) + " mismatch at " + player.firstMismatchFrame);
            Assert.Equal(file.End["bike"], player.endState["bike"]);
            player.Stop();
            // The event flag is static, so it must be cleared once the replay stops, or a later
            // ride would begin as an event.
            Assert.False(NewGameData.isSpecialEvent);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }
}
