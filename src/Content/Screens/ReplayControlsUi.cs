/*
 * Builds the replay bar as a tree of rectangles and labels and hands them to a ReplayControls
 * component, which Build returns. Build makes the canvas root first, then the bar, its labels from
 * the left, its buttons from the right, the timeline and the message line. Text makes a one-line
 * label; Pad makes a button face and moves a running offset on, so the order of the Pad calls is
 * the order on screen, read from the right. Heights count downwards, so a negative y from a bottom
 * anchor goes up.
 */
using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UiCanvas = Empina.Platform.UI.Canvas;

namespace Empina.Content.Screens;

/// <summary>
/// The bar along the bottom of a replay: state, time, speed and camera, five buttons (slower, pause, faster,
/// camera, leave), the timeline and the keys. Nothing on it takes pointer hits or the keyboard's focus.
/// </summary>
public static class ReplayControlsUi
{
    public const int SortOrder = 40;

    public static ReplayControls Build()
    {
        SceneObject root = UiKit.CanvasRoot("ReplayControls", SortOrder);
        // Only the canvas is set when the component is attached; the other references follow as
        // the pieces are made, so it can't use them while it is being attached.
        var controls = root.AddComponent(new ReplayControls { canvas = root.GetComponent<UiCanvas>() });
        SceneObject bar = UiKit.Pill("Bar", root.Transform, Palette.Ink);
        UiRect br = UiKit.R(bar);
        // Both anchors lie on the canvas's bottom edge. The width is the canvas's less 80, which
        // leaves 40 at each side, and the lower edge is 20 above the bottom.
        br.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -20f), new Vector2(-80f, 200f));
        br.Pivot = new Vector2(0.5f, 1f);
        controls.barRect = br;

        // The left: what is playing; the right: the buttons, laid from the right edge.
        TextLabel tag = Text("Tag", bar.Transform, "replay_title", 32f, Palette.XmasRed, TextAlign.Left);
        UiKit.R(tag).Place(A.TopLeft, new Vector2(36f, 14f), new Vector2(170f, 60f));
        controls.stateLabel = Text("State", bar.Transform, null, 32f, Color.White, TextAlign.Left);
        UiKit.R(controls.stateLabel).Place(A.TopLeft, new Vector2(216f, 14f), new Vector2(230f, 60f));
        controls.timeLabel = Text("Time", bar.Transform, null, 32f, Palette.Gold, TextAlign.Left);
        UiKit.R(controls.timeLabel).Place(A.TopLeft, new Vector2(456f, 14f), new Vector2(190f, 60f));
        controls.speedLabel = Text("Speed", bar.Transform, null, 32f, Color.White, TextAlign.Left);
        UiKit.R(controls.speedLabel).Place(A.TopLeft, new Vector2(656f, 14f), new Vector2(90f, 60f));

        // Where the next button's right edge goes, counted from the bar's right edge. Each Pad
        // adds its width and a gap of 10: 30, 180, 400, 480, 650. The last button therefore ends
        // 720 from the right, and as the labels end at 746 from the left, a bar under 1466 wide
        // would make them overlap.
        float right = 30f;
        controls.leaveButton = Pad("Leave", bar.Transform, "", ref right, 140f, out _, "replay_btn_leave");
        controls.cameraButton = Pad("Camera", bar.Transform, "", ref right, 210f, out TextLabel cameraText);
        controls.cameraLabel = cameraText;
        controls.fasterButton = Pad("Faster", bar.Transform, "+", ref right, 70f, out _);
        controls.pauseButton = Pad("Pause", bar.Transform, "", ref right, 160f, out TextLabel pauseText);
        controls.pauseButtonLabel = pauseText;
        controls.slowerButton = Pad("Slower", bar.Transform, "–", ref right, 70f, out _);

        SceneObject track = UiKit.Pill("Timeline", bar.Transform, Palette.PanelSoft);
        UiRect tr = UiKit.R(track);
        tr.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 100f), new Vector2(-80f, 28f));
        tr.Pivot = new Vector2(0.5f, 0f);
        controls.timeline = tr;
        SceneObject fill = UiKit.Pill("Played", track.Transform, Palette.Orange);
        UiRect fr = UiKit.R(fill);
        // With both x anchors at 0 and no size of its own, the fill has the track's height and no
        // width until an anchor or its size is changed.
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = new Vector2(0f, 1f);
        fr.AnchoredPosition = Vector2.Zero;
        fr.SizeDelta = Vector2.Zero;
        fr.Pivot = Vector2.Zero;
        controls.timelineFill = fr;

        controls.helpLabel = Text("Keys", bar.Transform, "replay_help", TextSize.Small, Palette.TextSoft, TextAlign.Left);
        UiRect hr = UiKit.R(controls.helpLabel);
        hr.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 138f), new Vector2(-80f, 52f));
        hr.Pivot = new Vector2(0.5f, 0f);
        controls.helpLabel.Bold = false;
        controls.helpLabel.Outline = false;

        controls.messageLabel = Text("Message", root.Transform, null, 40f, Palette.Gold, TextAlign.Center);
        // The lower edge is 250 above the canvas's bottom; the bar's top is at 220, so 30 stay
        // free between them.
        UiKit.R(controls.messageLabel).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1500f, 70f));
        return controls;
    }

    private static TextLabel Text(string name, Transform parent, string? key, float size, Color color, TextAlign align)
    {
        TextLabel l = UiKit.Label(name, parent, key, size, color, align, bold: true, outline: true);
        l.Wrap = false;
        l.AutoSize = true;
        return l;
    }

    /// <summary>A button face worked by the replay's pacer, laid leftwards from <paramref name="right"/>: a pill and its text, no hits, no focus.</summary>
    private static UiRect Pad(string name, Transform parent, string text, ref float right, float width, out TextLabel label, string? key = null)
    {
        SceneObject pill = UiKit.Pill(name, parent, Palette.Blue);
        UiKit.At(pill, A.TopRight, new Vector2(-right, 16f), new Vector2(width, 60f), new Vector2(1f, 0f));
        right += width + 10f;
        label = Text("Text", pill.Transform, key, 30f, Color.White, TextAlign.Center);
        label.Text = text;
        UiKit.R(label).Stretch(8f, 0f, 8f, 0f);
        return UiKit.R(pill);
    }
}
