/*
 * Exercises the small scene components one at a time, each in a scene of its own that holds just
 * the objects the test needs. Host wraps a build action as the sole scene of a HeadlessHost and
 * loads it, and the action hands its components out through captured locals. A test then steps
 * frames or calls a method directly, and compares positions, counts or log lines with values
 * worked out by hand. The path tests come first, because FollowPath is later tested on a
 * CustomPath through the Follower helper.
 */
using System.Numerics;
using Empina.Game.Tools;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The scene tools: paths and their followers, object arrays, timed removal, links, scrolling textures, shuffling.</summary>
public class SceneToolTests
{
    /// <summary>
    /// The build action runs inside LoadScene, so locals it assigns are set once this returns,
    /// before any frame is stepped. The caller owns the host and disposes it. Frame time matters to
    /// tests that count frames or seconds: at the default 1/60, 90 frames make 1.5 seconds.
    /// </summary>
    private static HeadlessHost Host(Action build, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = frameTime, BuildList = new[] { new SceneDefinition("fixture", build) } });
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A path of <paramref name="segments"/> segments on its own object, points 0, 1, 2 ... apart along a zigzag.</summary>
    private static CustomPath Path(int segments, Vector3? position = null, Quaternion? rotation = null, float scale = 1f)
    {
        var o = new SceneObject("Path", position ?? Vector3.Zero);
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(scale);
        CustomPath p = o.AddComponent(new CustomPath());
        // Segments share their end anchors, so n segments need 3n + 1 points: 4 for one, 10 for
        // three. Every third point is an anchor with Z at 0, and the handles between have Z equal
        // to their index, which bends the curve out of the plane. Point 4, for example, is (8, 0,
        // 4).
        p.points = Enumerable.Range(0, segments * 3 + 1).Select(i => new Vector3(i * 2f, i % 2 == 0 ? 0f : 1f, i % 3 == 0 ? 0f : i)).ToArray();
        // There is one mode per anchor, not per point, so three segments have four modes.
        p.modes = new BezierControlPointMode[segments + 1];
        return p;
    }

    [Fact]
    public void A_one_segment_path_runs_from_its_first_to_its_last_anchor_in_world_space()
    {
        CustomPath? path = null;
        using HeadlessHost host = Host(() => path = Path(1, new Vector3(10f, 2f, -4f), Rotation.Euler(0f, 90f, 0f), 2f));
        host.Step();
        Transform t = path!.Transform;
        // The path is moved, turned and doubled in size, so a result left in local space would
        // miss the expected point.
        Near(t.TransformPoint(path.points[0]), path.GetPoint(0f));
        Near(t.TransformPoint(path.points[3]), path.GetPoint(1f));
        // Outside 0..1 it holds its ends.
        Near(path.GetPoint(0f), path.GetPoint(-0.5f));
        Near(path.GetPoint(1f), path.GetPoint(7f));
        // NaN compares false with both bounds, so an ordinary clamp would let it through; the path
        // has to treat it as the start.
        Near(path.GetPoint(0f), path.GetPoint(float.NaN));
        // The direction is the derivative turned and scaled into the world, made unit length.
        Vector3 local = Bezier.Derivative(path.points[0], path.points[1], path.points[2], path.points[3], 0.25f);
        Near(Vector3.Normalize(t.TransformVector(local)), path.GetDirection(0.25f));
    }

    [Theory]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(1f / 3f, 1, 0f)]
    [InlineData(2f / 3f, 2, 0f)]
    [InlineData(0.999f, 2, 0.997f)]
    public void A_three_segment_path_picks_its_segment_by_index(float t, int segment, float s)
    {
        CustomPath? path = null;
        using HeadlessHost host = Host(() => path = Path(3));
        host.Step();
        Vector3[] p = path!.points;
        // The parameter is multiplied by the segment count; the whole part picks the segment and
        // the rest is the place within it. 0.5 gives 1.5, so segment 1 at 0.5, and 0.999 gives
        // 2.997, so segment 2 at 0.997. Segment 1 begins at point 3. At 1/3 rounding may fall on
        // either side, which does no harm because both segments meet at that anchor.
        int i = segment * 3;
        Near(Bezier.Point(p[i], p[i + 1], p[i + 2], p[i + 3], s), path.GetPoint(t), 2e-3f);
    }

    [Fact]
    public void At_a_join_the_segments_meet_and_a_mirrored_anchor_keeps_the_direction()
    {
        CustomPath? path = null;
        using HeadlessHost host = Host(() => path = Path(3));
        host.Step();
        CustomPath p = path!;
        // Point 3 is the anchor shared by the first two segments. Until this call the curve enters
        // it along (2, 1, -2) and leaves along (2, -1, 4), so the direction would jump there.
        p.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        // Either side of the join lands on its anchor...
        Near(p.points[3], p.GetPoint(1f / 3f - 1e-6f), 1e-3f);
        Near(p.points[3], p.GetPoint(1f / 3f + 1e-6f), 1e-3f);
        // ... and the mirrored handles give one direction through it.
        Near(p.points[3] - p.points[2], p.points[4] - p.points[3]);
        Near(p.GetDirection(1f / 3f - 1e-4f), p.GetDirection(1f / 3f + 1e-4f), 1e-2f);
    }

    [Fact]
    public void The_editing_operations_keep_the_modes_and_the_loop_closed()
    {
        // With a segment length of 1, added curves carry on the line of Reset in steps of 1, which
        // the expected coordinates below depend on.
        CustomPath? path = null;
        using HeadlessHost host = Host(() => path = new SceneObject("Path").AddComponent(new CustomPath { curveSegmentLength = 1f }));
        host.Step();
        CustomPath p = path!;
        p.Reset();
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0) }, p.points);
        p.AddCurve();
        p.AddCurve();
        // Reset leaves 4 points, and each added curve brings 3 more because it reuses the last
        // anchor: 4 + 3 + 3 = 10.
        Assert.Equal(10, p.ControlPointCount);
        Assert.Equal(3, p.CurveCount);

        // An anchor carries its handles; an aligned anchor keeps the far handle's length on the near one's line.
        p.SetControlPoint(3, new Vector3(4f, 2f, 0f));
        Assert.Equal(new Vector3(3f, 2f, 0f), p.points[2]);
        Assert.Equal(new Vector3(5f, 2f, 0f), p.points[4]);
        // This puts the far handle 3 above the anchor at (4, 2, 0). The near handle stays where it
        // is because the anchor is not aligned yet, and 3 is the length the aligned steps must
        // keep.
        p.SetControlPoint(4, new Vector3(4f, 5f, 0f));
        // Points 2, 3 and 4 share the mode of the anchor between them, so setting it through point
        // 2 is read back through point 4.
        p.SetControlPointMode(2, BezierControlPointMode.Aligned);
        Assert.Equal(BezierControlPointMode.Aligned, p.GetControlPointMode(4));
        // Set from the handle before the anchor: that one stays, the one after swings onto its line, keeping its length.
        Near(new Vector3(3f, 2f, 0f), p.points[2]);
        Near(new Vector3(4f + MathF.Sqrt(9f), 2f, 0f), p.points[4]);
        p.SetControlPoint(2, new Vector3(4f, 0f, 2f));
        Near(new Vector3(4f, 2f, 0f) + Vector3.Normalize(new Vector3(0f, 2f, -2f)) * 3f, p.points[4]);
        // Mirroring gives up the kept length of 3: the far handle becomes the near one's
        // reflection, 2 * (4, 2, 0) - (4, 0, 2) = (4, 4, -2).
        p.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        Near(new Vector3(4f, 4f, -2f), p.points[4]);

        // A loop: the last point is the first, and moving anchor 0 moves both ends and their handles.
        p.Loop = true;
        Assert.Equal(p.points[0], p.points[^1]);
        // The handles are saved first because the next call moves them. Anchor 0 goes from (1, 0,
        // 0) to (0, 0, 5), so both handles must shift by (-1, 0, 5).
        Vector3 h1 = p.points[1], h8 = p.points[8];
        p.SetControlPoint(0, new Vector3(0f, 0f, 5f));
        Assert.Equal(new Vector3(0f, 0f, 5f), p.points[^1]);
        Assert.Equal(h1 + new Vector3(-1f, 0f, 5f), p.points[1]);
        Assert.Equal(h8 + new Vector3(-1f, 0f, 5f), p.points[8]);
        // In a loop the first and last anchors are one place, so their modes have to change
        // together, and the handles at points 1 and 8 mirror each other across the seam.
        p.SetControlPointMode(0, BezierControlPointMode.Mirrored);
        Assert.Equal(BezierControlPointMode.Mirrored, p.modes[^1]);
        Near(p.points[0] - p.points[8], p.points[1] - p.points[0]);
    }

    [Fact]
    public void Removing_from_arrays_names_a_bad_index()
    {
        int[] a = { 0, 1, 2, 3, 4 };
        Assert.Equal(new[] { 0, 1, 3, 4 }, CustomPath.RemoveElementAtIndex(a, 2));
        // The arguments are a start index and a count: from 1, three elements go. The result is a
        // new array and the input stays whole, which lets each check start again from the same
        // five numbers.
        Assert.Equal(new[] { 0, 4 }, CustomPath.RemoveRange(a, 1, 3));
        // A range past the end removes only its first element.
        Assert.Equal(new[] { 0, 1, 2, 4 }, CustomPath.RemoveRange(a, 3, 5));
        Assert.Contains("Index is out of range.", Assert.Throws<ArgumentOutOfRangeException>(() => CustomPath.RemoveElementAtIndex(a, 5)).Message);
        Assert.Contains("Start index is out of range.", Assert.Throws<ArgumentOutOfRangeException>(() => CustomPath.RemoveRange(a, -1, 1)).Message);
    }

    /// <summary>A follower on a straight path from (0, 0, 0) to (10, 0, 0) of one segment.</summary>
    private static HeadlessHost Follower(SplineWalkerMode mode, out FollowPath follower, float duration = 5f, float frameTime = 0.05f)
    {
        // A lambda cannot capture an out parameter, so the component is caught in a local and
        // copied out after the scene is built.
        FollowPath? f = null;
        HeadlessHost host = Host(() =>
        {
            var o = new SceneObject("Line");
            CustomPath path = o.AddComponent(new CustomPath());
            // The handles sit at exact thirds, which makes the curve's position linear in its
            // parameter: progress 0.01 is X = 0.1, and progress 0.5 is X = 5.
            path.points = new[] { Vector3.Zero, new Vector3(10f / 3f, 0f, 0f), new Vector3(20f / 3f, 0f, 0f), new Vector3(10f, 0f, 0f) };
            f = new SceneObject("Walker").AddComponent(new FollowPath { path = path, duration = duration, loop = mode, altitude = 1f });
        }, frameTime);
        follower = f!;
        return host;
    }

    [Fact]
    public void Back_and_forth_reaches_the_end_after_one_pass_and_is_back_at_the_start_after_two()
    {
        using HeadlessHost host = Follower(SplineWalkerMode.PingPong, out FollowPath f);
        host.Step();
        // One frame of 0.05 out of 5 seconds is progress 0.01, so X is 0.1; Y is the altitude of 1
        // added to the path's height.
        Near(new Vector3(0.1f, 1f, 0f), f.Transform.Position, 1e-3f);
        host.StepSeconds(4.95f);
        Assert.Equal(5f, (float)Time.CurrentTime, 3);
        Near(new Vector3(10f, 1f, 0f), f.Transform.Position, 1e-3f);
        // Landing on the end does not turn it yet; the turn comes with the step that would go
        // past.
        Assert.True(f.goingForward);
        // Past the end it turns round, facing the way it now goes.
        host.Step();
        Assert.False(f.goingForward);
        // The overshoot is folded back rather than dropped: 1.01 becomes 0.99. The range allows
        // for rounding summed over a hundred steps.
        Assert.InRange(f.progress, 0.985f, 0.995f);
        Near(-Vector3.UnitX, f.Transform.Forward, 1e-3f);
        // Ten seconds in all: back at the start.
        host.StepSeconds(4.95f);
        Assert.Equal(10f, (float)Time.CurrentTime, 3);
        Near(new Vector3(0f, 1f, 0f), f.Transform.Position, 1e-3f);
        host.Step();
        Assert.True(f.goingForward);
        // The fold at the start works the same way, with -0.01 becoming 0.01.
        Assert.InRange(f.progress, 0.005f, 0.015f);
        Near(Vector3.UnitX, f.Transform.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(SplineWalkerMode.Loop, 0.03f, true)]
    [InlineData(SplineWalkerMode.Once, 1f, true)]
    [InlineData(SplineWalkerMode.PingPong, 0.97f, false)]
    public void Past_the_end_it_starts_again_stops_or_turns_back(SplineWalkerMode mode, float progress, bool forward)
    {
        using HeadlessHost host = Follower(mode, out FollowPath f, duration: 1f);
        f.progress = 0.98f;
        // Advance is called directly, with no frames stepped, so a single move of 0.05 over a
        // duration of 1 takes 0.98 to 1.03. Loop keeps the remainder 0.03, Once holds at 1, and
        // PingPong reflects to 2 - 1.03 = 0.97 and turns round.
        f.Advance(0.05f);
        Assert.Equal(progress, f.progress, 4);
        Assert.Equal(forward, f.goingForward);
    }

    [Fact]
    public void A_follower_can_face_a_target_instead_of_its_path()
    {
        using HeadlessHost host = Follower(SplineWalkerMode.Loop, out FollowPath f);
        var target = new SceneObject("Target", new Vector3(5f, 1f, 10f));
        f.lookAt = target.Transform;
        // Half of the 5 seconds puts the follower at (5, 1, 0), straight across from the target.
        // It must then face along Z, at a right angle to its path.
        host.StepSeconds(2.5f);
        Near(Vector3.Normalize(target.Transform.Position - f.Transform.Position), f.Transform.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_with_fewer_than_two_points_is_refused_with_an_error_naming_it(int count)
    {
        FollowPath? f = null;
        using HeadlessHost host = Host(() =>
        {
            CustomPath path = new SceneObject("Broken river").AddComponent(new CustomPath());
            path.points = Enumerable.Repeat(new Vector3(3f, 0f, 0f), count).ToArray();
            f = new SceneObject("Boat", new Vector3(1f, 2f, 3f)).AddComponent(new FollowPath { path = path });
        });
        host.ExpectErrors("a path needs at least two");
        // The follower gets thirty frames to repeat itself, so the single log line below shows
        // that the error is reported once and not every frame.
        host.Step(30);
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("'Broken river'", StringComparison.Ordinal));
        // The boat must stay where it was placed; with one point it must not jump to that point at
        // (3, 0, 0) either.
        Assert.Equal(new Vector3(1f, 2f, 3f), f!.Transform.Position);
    }

    [Fact]
    public void An_array_lays_out_its_copies_and_loses_them_at_once_when_switched_off()
    {
        CustomArray? array = null;
        using HeadlessHost host = Host(() =>
        {
            array = new SceneObject("Crates", new Vector3(100f, 0f, 0f)).AddComponent(new CustomArray
            {
                templates = { new Template("Crate", () => new SceneObject("Crate")) },
                clones = new Vector3Int(2, 3, 1),
                clonesSpacing = new Vector3(2f, 1f, 1f),
            });
            array.Generate();
        });
        host.Step();
        // The parent is kept in a local because switching the array off clears copiesParent, and
        // the test still has to ask whether the object was destroyed.
        SceneObject parent = array!.copiesParent!;
        Assert.Equal(6, array.copies);
        Assert.Equal(6, parent.Transform.ChildCount);
        // Sorting by position frees the check from the order in which the copies were made.
        Vector3[] at = parent.Transform.Children.Select(c => c.Position).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        // Two columns 2 apart are centred on X = 100, giving 99 and 101, while the three rows rise
        // from the array's own height: 0, 1, 2.
        Assert.Equal(new Vector3(99f, 0f, 0f), at[0]);
        Assert.Equal(new Vector3(101f, 2f, 0f), at[^1]);

        array.Enabled = false;
        Assert.True(parent.IsDestroyed, "at once, not at the end of the frame");
        Assert.Null(array.copiesParent);
        Assert.Contains(host.Log.Lines, l => l.message == "Cleared");
    }

    [Theory]
    [InlineData(CustomArray.ArrayType.Cylinder, 8, 1, 1, 8)]
    [InlineData(CustomArray.ArrayType.Cylinder, 8, 2, 3, 48)]
    [InlineData(CustomArray.ArrayType.Pyramid1, 3, 1, 3, 14)]
    [InlineData(CustomArray.ArrayType.Pyramid2, 2, 1, 4, 5)]
    [InlineData(CustomArray.ArrayType.Sphere, 8, 1, 1, 8)]
    public void The_other_layouts_make_their_number_of_copies(CustomArray.ArrayType type, int x, int y, int z, int expected)
    {
        CustomArray? array = null;
        using HeadlessHost host = Host(() =>
        {
            array = new SceneObject("Array").AddComponent(new CustomArray
            {
                templates = { new Template("Jet", () => new SceneObject("Jet")) },
                clones = new Vector3Int(x, y, z),
                clonesSpacing = new Vector3(4f, 1f, 1f),
                type = type,
                lookAtCenter = true,
            });
            array.Generate();
        });
        // No frame is needed, since Generate already ran while the scene was built. For the
        // cylinder the count is the product of the three sizes, such as 8 * 2 * 3 = 48.
        Assert.Equal(expected, array!.copies);
        if (type == CustomArray.ArrayType.Cylinder && expected == 8)
        {
            // On a ring of radius 4, each facing the axis.
            foreach (Transform c in array.copiesParent!.Transform.Children)
            {
                Assert.Equal(4f, new Vector2(c.Position.X, c.Position.Z).Length(), 3);
                Near(-Vector3.Normalize(c.Position with { Y = 0f }), c.Forward, 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1.5f, 90)]
    public void An_object_is_removed_its_time_after_it_starts(float seconds, int framesAlive)
    {
        SceneObject? o = null;
        using HeadlessHost host = Host(() => o = new SceneObject("Splash").AddComponent(new DestroyAfterSeconds { destroyTime = seconds }).SceneObject);
        host.Step(framesAlive);
        // With a time of 0 the object is gone after the first frame. With 1.5 seconds it is still
        // there after 90 frames at 1/60, and must go within the next two.
        Assert.Equal(seconds > 0f, !o!.IsDestroyed);
        host.Step(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_link_that_is_not_http_or_https_is_refused_with_one_warning()
    {
        var opened = new List<string>();
        OpenUrl? bad = null, good = null;
        using HeadlessHost host = Host(() =>
        {
            bad = new SceneObject("Bad link").AddComponent(new OpenUrl { urlToOpen = "file:///etc/passwd" });
            good = new SceneObject("Good link").AddComponent(new OpenUrl { urlToOpen = "https://empina.example.com/page" });
        });
        // The opener is the host engine's own.
        WebLink.OpenerOverride = opened.Add;
        // The bad link is opened twice so that the single warning shows it is not repeated on
        // every try.
        bad!.OpenLink();
        bad.OpenLink();
        good!.OpenLink();
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Warning);
        Assert.Contains("'Bad link'", host.Log.Lines.Single(l => l.level == LogLevel.Warning).message, StringComparison.Ordinal);
        Assert.Equal(new[] { "https://empina.example.com/page" }, opened);
        Assert.Equal(WebLinkState.Opened, good.lastAttempt!.State);
        // The refusal comes before an attempt is recorded, so a bad link leaves no last attempt at
        // all.
        Assert.Null(bad.lastAttempt);
    }

    [Fact]
    public void A_scrolling_texture_moves_on_its_own_material_only()
    {
        // Both renderers start from this one material, so a scroll written straight to it would
        // move the pond along with the river.
        var shared = new Material("Water") { Texture = Texture2D.White };
        MeshRenderer? river = null, pond = null;
        using HeadlessHost host = Host(() =>
        {
            river = new SceneObject("River").AddComponent(new MeshRenderer { SharedMaterial = shared });
            river.SceneObject.AddComponent(new AnimateTexture { scrollSpeed = 0.25f });
            pond = new SceneObject("Pond").AddComponent(new MeshRenderer { SharedMaterial = shared });
        });
        host.StepSeconds(2f);
        // The offset is elapsed time times speed, about 2 * 0.25 = 0.5. The expected value reads
        // the clock, so it holds whatever the exact number of frames.
        Assert.Equal((float)(Time.CurrentTime * 0.25), river!.ActiveMaterial!.TextureOffset.X, 4);
        Assert.InRange(river.ActiveMaterial.TextureOffset.X, 0.49f, 0.51f);
        Assert.Equal(0f, river.ActiveMaterial.TextureOffset.Y);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Same(shared, pond!.ActiveMaterial);
    }

    [Fact]
    public void Shuffling_gives_every_order_its_share_and_keeps_every_item()
    {
        // A fixed seed makes the counts the same on every run, so the ranges below cannot fail by
        // chance from one run to the next.
        var random = new Random(12);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            ShuffleListItems.Shuffle(list, random);
            string key = new(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Three items have 3! = 6 orders, so 6000 shuffles give about 1000 each. Chance alone
        // spreads a count by roughly 29, which leaves 150 either way wide enough for a fair
        // shuffle and narrow enough to catch a lopsided one.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));

        int swapped = 0;
        for (int i = 0; i < 2000; i++)
        {
            var two = new List<int> { 1, 2 };
            ShuffleListItems.Shuffle(two, random);
            // Two items show most plainly whether an item may also stay in place: about half of
            // the 2000 runs should swap them, not all or none.
            swapped += two[0] == 2 ? 1 : 0;
        }
        Assert.InRange(swapped, 900, 1100);

        var none = new List<int>();
        var one = new List<int> { 7 };
        // Lists of no items and of one have nothing to swap and must come through unchanged, here
        // with no random source passed in.
        ShuffleListItems.Shuffle(none);
        ShuffleListItems.Shuffle(one);
        Assert.Empty(none);
        Assert.Equal(new[] { 7 }, one);
    }

    [Fact]
    public void The_default_turn_is_a_full_turn_about_up_in_three_point_six_seconds()
    {
        RotateObject? r = null;
        using HeadlessHost host = Host(() => r = new SceneObject("Sign").AddComponent(new RotateObject()), 0.05f);
        host.StepSeconds(0.9f);
        // A full turn in 3.6 seconds is 100 degrees a second, so 0.9 seconds is a quarter turn,
        // from Z to X. The other 2.7 seconds bring it back to Z.
        Near(Vector3.UnitX, r!.Transform.Forward, 1e-3f);
        host.StepSeconds(2.7f);
        Near(Vector3.UnitZ, r.Transform.Forward, 1e-3f);
    }
}
