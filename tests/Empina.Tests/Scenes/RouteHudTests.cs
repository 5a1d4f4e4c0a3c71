/*
 * Runs the play screen headless and checks what it shows of the route: the distance label, the
 * marker for a goal out of view and the minimap. Ride sets up most of the cases: it points the
 * delivery arrow at a goal of the test's own, places the bike and steps until things settle. The
 * HUD pieces are then compared with the route length and corner count held by that arrow. The
 * remaining tests cover the wording of distances, the free ride, which has no goal, and the
 * minimap switch across two hosts that share a data folder.
 */
using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.UI;
using Xunit;
using UiRectangle = Empina.Platform.UI.Rect;

namespace Empina.Tests.GameScenes;

/// <summary>The route's pieces of the play screen in the real city: the distance, the marker of a goal out of view, the minimap.</summary>
public class RouteHudTests
{
    /// <summary>
    /// Gives the ground heights for bike and goal, so it must be the same city as the one in the
    /// loaded scene.
    /// </summary>
    private static CityLayout Layout => CityLayout.ForSeed(1);

    /// <summary>The bike on the lane of the street at x = −45 facing north, the camera behind it, and a goal at a ground point.</summary>
    private static ArrowPointer Ride(GameFixture game, Vector2 bike, Vector2 goal, float yaw = 0f)
    {
        // Needs a game with deliveries, since the arrow belongs to them.
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        CityLayout city = Layout;
        // Each call adds another TestGoal and leaves the earlier ones in the scene; only the
        // newest is the target.
        arrow.target = new SceneObject("TestGoal", city.OnSurface(goal.X, goal.Y)).Transform;
        RespawnPoint.MoveTo(game.Bike, city.OnSurface(bike.X, bike.Y) + new Vector3(0f, 0.7f, 0f));
        RespawnPoint.FaceAlong(game.Bike, Rotation.Euler(0f, yaw, 0f));
        // Whether a goal is in view depends on the camera, so it is brought behind the bike at
        // once instead of trailing in from its last place.
        game.Controller.bikeReferences.cameraController?.thirdPersonCamera?.Snap();
        // Time for the bike to drop the 0.7 m to the ground and for the arrow to work out its
        // route to the new goal.
        game.Host.Step(60);
        return arrow;
    }

    [Fact]
    public void The_distance_beside_the_arrow_is_the_length_of_the_route_left()
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = Ride(game, new Vector2(-43.25f, 0f), new Vector2(-43.25f, 38f));
        RouteDistanceLabel label = GameFixture.Find<RouteDistanceLabel>();
        Assert.True(label.box!.SceneObject.ActiveSelf);
        Assert.InRange(arrow.routeDistance, 36f, 40f);
        // The label rounds: a route of about 38 m reads as 40 m.
        Assert.Equal("40 m", label.text!.Text);
        // Beside the arrow, on the screen.
        Assert.True(RouteView.ToCanvas(arrow.Transform.Position, label.canvas!, out Vector2 at, out _));
        Assert.InRange(Vector2.Distance(label.box.AnchoredPosition, at + label.offset), 0f, 1f);

        // Nearer, the number follows.
        RespawnPoint.MoveTo(game.Bike, Layout.OnSurface(-43.25f, 20f) + new Vector3(0f, 0.7f, 0f));
        // Only 18 m are left now, which reads as 20 m, and the label has three steps to catch up.
        game.Host.Step(3);
        Assert.Equal("20 m", label.text.Text);
    }

    /// <summary>
    /// The rows pin the rounding: 47 goes to 45 and 123 to 120, so the step grows with the length.
    /// 996 becomes 1,0 km and not 1000 m, because rounding carries it over into kilometres. The
    /// decimal sign comes from the culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English", 47f, "45 m")]
    [InlineData("en-US", "English", 123f, "120 m")]
    [InlineData("en-US", "English", 1234f, "1.2 km")]
    [InlineData("pt-BR", "Portuguese", 1234f, "1,2 km")]
    [InlineData("es-ES", "Spanish", 996f, "1,0 km")]
    [InlineData("id-ID", "Indonesian", 250f, "250 m")]
    public void A_route_length_shows_in_the_language_and_culture_of_the_device(string culture, string language, float metres, string text)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions
        {
            Device = new DeviceProfile { SystemLanguage = language, Culture = CultureInfo.GetCultureInfo(culture) },
        });
        // RouteView is static and takes no host, so the device's language and culture reach it
        // only through a running game.
        host.LoadScene(EmpinaGame.MainMenuScene);
        host.Step();
        Assert.Equal(text, RouteView.DistanceText(RouteView.Shown(metres)));
    }

    public static IEnumerable<object[]> Screens() => new[]
    {
        new object[] { 1440, 1080 },
        new object[] { 1920, 1080 },
        new object[] { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_goal_out_of_view_gets_a_marker_on_its_side_clear_of_the_hud(int width, int height)
    {
        using var game = new GameFixture("delivery");
        // Set before the rides, so that the marker is placed for this screen size.
        UiSystem.SetScreenSize(game.Host.Engine, width, height);
        GoalMarker marker = GameFixture.Find<GoalMarker>();
        List<UiRect> groups = Groups();
        // Guards the lookup by name: with an empty list the overlap check below would pass without
        // testing anything.
        Assert.Contains(groups, g => g.Name == "Minimap");
        // Goals all round the bike, 40 m away: ahead in view, then the right, behind, the left.
        var seen = new List<string>();
        for (int deg = 0; deg < 360; deg += 30)
        {
            float a = deg * MathF.PI / 180f;
            // Sine goes to x and cosine to z, so 0 degrees is straight ahead to the north and 90
            // is to the right: a goal at (-3.25, 0).
            ArrowPointer arrow = Ride(game, new Vector2(-43.25f, 0f), new Vector2(-43.25f + 40f * MathF.Sin(a), 40f * MathF.Cos(a)));
            // Brings the rectangles read below up to date with the marker's new place.
            UiSystem.Layout(game.Host.Engine);
            bool shown = marker.box!.SceneObject.ActiveSelf;
            if (deg == 0)
            {
                Assert.False(shown, "a goal straight ahead is in view");
                continue;
            }
            // Goals slightly off to the side may still be in view, so a hidden marker is no
            // failure here. The angles that must show one are checked after the loop.
            if (!shown)
            {
                continue;
            }
            seen.Add(deg + "°");
            Vector2 dir = marker.direction;
            // Which way it points: behind goes to the bottom, the sides to their side.
            if (deg >= 150 && deg <= 210)
            {
                // Screen y grows downwards, so a positive Y points to the bottom edge.
                Assert.True(dir.Y > 0.8f, $"a goal at {deg}° points {dir}");
            }
            else if (deg > 30 && deg < 150)
            {
                Assert.True(dir.X > 0.5f, $"a goal at {deg}° points {dir}");
            }
            else if (deg > 210 && deg < 330)
            {
                Assert.True(dir.X < -0.5f, $"a goal at {deg}° points {dir}");
            }
            UiRectangle box = marker.box.Rect;
            Vector2 size = marker.canvas!.Size;
            Assert.True(box.X >= 0f && box.Y >= 0f && box.XMax <= size.X && box.YMax <= size.Y, $"the marker at {box} leaves the {size} screen");
            foreach (UiRect r in groups.Where(g => g.SceneObject.ActiveInHierarchy))
            {
                Assert.False(Overlap(box, r.Rect), $"the marker for a goal at {deg}° {box} covers {r.Name} {r.Rect} at {width}x{height}");
            }
            // Compared with the length of the route, which can be longer than the 40 m straight
            // line.
            Assert.Equal(RouteView.DistanceText(RouteView.Shown(arrow.routeDistance)), marker.distance!.Text);
        }
        // Without these three checks a marker that never shows would skip through the loop and
        // pass.
        Assert.Contains("180°", seen);
        Assert.Contains("90°", seen);
        Assert.Contains("270°", seen);
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge, one ending at 100 and the other starting
    /// there, do not overlap.
    /// </summary>
    private static bool Overlap(UiRectangle a, UiRectangle b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The play screen's HUD groups that stay on it (the banners and the alert come and go over the middle).</summary>
    private static List<UiRect> Groups()
    {
        string[] names = { "TopLeft", "TopCenter", "TopRight", "BottomLeft", "BottomRight", "GetOff", "Minimap", "Kicks" };
        SceneObject screen = SceneObject.Find("GameplayScreen")!;
        // Only direct children of the screen count, so a nested element that happens to share one
        // of the names is left out.
        return screen.GetComponentsInChildren<UiRect>().Where(r => names.Contains(r.Name) && r.Transform.Parent == screen.Transform).ToList();
    }

    /// <summary>
    /// Each row gives the view's heading, the goal's compass direction and whether the goal should
    /// be up; only the sign of the last is used, negative for up. In the third row the rider faces
    /// east and the goal lies north, so it belongs on the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(90f, 0f, 0f)]
    public void The_minimap_turns_with_the_view_and_shows_the_goal_and_the_route(float yaw, float goalDeg, float expectUp)
    {
        using var game = new GameFixture("delivery");
        // The bike in the middle of a crossing, the goal 35 m along one of its streets.
        float a = goalDeg * MathF.PI / 180f;
        ArrowPointer arrow = Ride(game, new Vector2(-45f, 45f), new Vector2(-45f + 35f * MathF.Sin(a), 45f + 35f * MathF.Cos(a)), yaw);
        Minimap map = GameFixture.Find<Minimap>();
        Assert.True(map.SceneObject.ActiveInHierarchy);
        // DeltaAngle takes the short way round, so a heading of 359 is 1 degree from 0.
        Assert.InRange(MathF.Abs(VectorMath.DeltaAngle(yaw, map.heading)), 0f, 5f);
        Assert.True(map.goal!.SceneObject.ActiveSelf);
        Assert.True(map.legsShown >= 1);
        // On the map turned to the view, where the goal lies from the rider: a goal ahead is up (y down on the
        // screen), one to the right is right.
        Vector2 toGoal = Vector2.Normalize(map.goal.AnchoredPosition);
        float relative = goalDeg - yaw;
        // A relative angle of 0 gives (0, -1), 90 gives (1, 0) and -90 gives (-1, 0).
        var expected = new Vector2(MathF.Sin(relative * MathF.PI / 180f), -MathF.Cos(relative * MathF.PI / 180f));
        Assert.True(Vector2.Dot(toGoal, expected) > 0.95f, $"the goal shows at {map.goal.AnchoredPosition}, expected towards {expected}");
        // Works both ways: a goal to the side must not show as up either.
        Assert.Equal(expectUp < 0f, toGoal.Y < -0.9f);
        // The route starts at the rider and ends at the goal.
        Assert.Equal(arrow.routeCornerCount - 1, map.legsShown);
    }

    [Fact]
    public void The_free_ride_minimap_shows_the_streets_and_the_rider_only()
    {
        using var game = new GameFixture("free");
        GameFixture.Find<FreeMode>().PlayFreeMode();
        game.Host.Step(10);
        Minimap map = GameFixture.Find<Minimap>();
        Assert.True(map.SceneObject.ActiveInHierarchy);
        Assert.True(map.rider!.SceneObject.ActiveInHierarchy);
        Assert.False(map.goal!.SceneObject.ActiveSelf);
        Assert.Equal(0, map.legsShown);
        Assert.False(GameFixture.Find<GoalMarker>().box!.SceneObject.ActiveSelf);
        Assert.False(GameFixture.Find<RouteDistanceLabel>().box!.SceneObject.ActiveSelf);
        // Exact equality works because MapOffset does the same sum on the position the bike has
        // after the last step.
        Assert.Equal(MapOffset(map, game.Bike.Transform.Position), map.streets!.AnchoredPosition);

        // On foot, the map follows the walker.
        LeaveMoto leave = GameFixture.Find<LeaveMoto>();
        leave.GoOnFoot();
        game.Host.Step(30);
        Assert.True(leave.isWalking);
        // Read after the steps, so that it is the position the map last followed.
        Vector3 walker = leave.playerOnFoot!.Transform.Position;
        Assert.Equal(MapOffset(map, walker), map.streets.AnchoredPosition);
    }

    /// <summary>Where the streets' picture sits so that a ground point is at the map's middle.</summary>
    private static Vector2 MapOffset(Minimap map, Vector3 p)
    {
        // Canvas units per metre: a view 200 wide showing 100 m gives 2.
        float s = map.view!.Rect.Width / map.metresAcross;
        // The picture is measured down from its north edge, so z is flipped; areaMin.Y and
        // areaSize.Y hold z values. With s = 2, areaMin (0, 0) and a depth of 300, the point x 50,
        // z 100 gives (-100, -400).
        return -new Vector2((p.X - map.areaMin.X) * s, (map.areaMin.Y + map.areaSize.Y - p.Z) * s);
    }

    [Fact]
    public void The_minimap_switched_off_in_the_settings_stays_off_after_a_restart()
    {
        // A fresh name for each run, so settings left by another run cannot decide the result.
        string folder = Path.Combine(Path.GetTempPath(), "empina-minimap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed before the second host starts, so the setting can reach that one only
            // through the data folder.
            using (HeadlessHost menu = EmpinaGame.CreateHeadless(new HostOptions { DataFolder = folder }))
            {
                menu.LoadScene(EmpinaGame.MainMenuScene);
                menu.Step(2);
                Toggle toggle = MinimapSwitch();
                Assert.True(toggle.IsOn);
                Assert.True(toggle.Transform.Find("Tick")!.SceneObject.ActiveSelf);
                toggle.IsOn = false;
                menu.Step();
                // The default of -1 tells a stored 0 from a key that was never written.
                Assert.Equal(0, menu.Settings.GetInt(MinimapSetting.Key, -1));
                Assert.False(toggle.Transform.Find("Tick")!.SceneObject.ActiveSelf);
            }
            // A new run on the same data: the switch shows off and the play screen has no minimap.
            using (HeadlessHost again = EmpinaGame.CreateHeadless(new HostOptions { DataFolder = folder }))
            {
                again.LoadScene(EmpinaGame.MainMenuScene);
                again.Step(2);
                Assert.False(MinimapSwitch().IsOn);
                Assert.False(MinimapSwitch().Transform.Find("Tick")!.SceneObject.ActiveSelf);
                EmpinaGame.Launch(again.Engine, null, "delivery", null);
                again.Step(5);
                // Inactive objects are included, because the map being looked for is expected to
                // be switched off.
                Minimap map = SceneObject.FindComponent<Minimap>(true)!;
                Assert.False(map.SceneObject.ActiveInHierarchy);
                // Shows that the map is hidden by its setting and not because the whole play
                // screen is closed.
                Assert.True(SceneObject.Find("GameplayScreen")!.ActiveInHierarchy);
            }
        }
        finally
        {
            // Also reached when a check fails. If that happens before the folder exists, deleting
            // it would throw and hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Inactive switches are searched too, so the settings need not be open. Single throws if there
    /// is no such toggle or more than one.
    /// </summary>
    private static Toggle MinimapSwitch() => SceneObject.FindComponents<Toggle>(true).Single(t => t.Name == "Minimap");
}
