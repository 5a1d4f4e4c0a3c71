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
        var controls = root.AddComponent(new ReplayControls { canvas = root.GetComponent<UiCanvas>() });
        SceneObject bar = UiKit.Pill("Bar", root.transform, Palette.Ink);
        UiKit.At(bar, A.Bottom, new Vector2(0f, -20f), new Vector2(1780f, 210f), new Vector2(0.5f, 1f));
        controls.barRect = UiKit.R(bar);

        TextLabel tag = Text("Tag", bar.transform, "replay_title", 34f, Palette.XmasRed, TextAlign.Left);
        UiKit.R(tag).Place(A.TopLeft, new Vector2(40f, 14f), new Vector2(190f, 60f));
        controls.stateLabel = Text("State", bar.transform, null, 34f, Color.White, TextAlign.Left);
        UiKit.R(controls.stateLabel).Place(A.TopLeft, new Vector2(230f, 14f), new Vector2(330f, 60f));
        controls.timeLabel = Text("Time", bar.transform, null, 34f, Palette.Gold, TextAlign.Left);
        UiKit.R(controls.timeLabel).Place(A.TopLeft, new Vector2(570f, 14f), new Vector2(240f, 60f));
        controls.speedLabel = Text("Speed", bar.transform, null, 34f, Color.White, TextAlign.Left);
        UiKit.R(controls.speedLabel).Place(A.TopLeft, new Vector2(820f, 14f), new Vector2(110f, 60f));

        controls.slowerButton = Pad("Slower", bar.transform, "–", 930f, 90f, out _);
        controls.pauseButton = Pad("Pause", bar.transform, "", 1030f, 190f, out TextLabel pauseText);
        controls.pauseButtonLabel = pauseText;
        controls.fasterButton = Pad("Faster", bar.transform, "+", 1230f, 90f, out _);
        controls.cameraButton = Pad("Camera", bar.transform, "", 1330f, 250f, out TextLabel cameraText);
        controls.cameraLabel = cameraText;
        controls.leaveButton = Pad("Leave", bar.transform, "", 1590f, 150f, out _, "replay_btn_leave");

        SceneObject track = UiKit.Pill("Timeline", bar.transform, Palette.PanelSoft);
        UiRect tr = UiKit.R(track);
        tr.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 100f), new Vector2(-80f, 28f));
        tr.pivot = new Vector2(0.5f, 0f);
        controls.timeline = tr;
        SceneObject fill = UiKit.Pill("Played", track.transform, Palette.Orange);
        UiRect fr = UiKit.R(fill);
        fr.anchorMin = Vector2.Zero;
        fr.anchorMax = new Vector2(0f, 1f);
        fr.anchoredPosition = Vector2.Zero;
        fr.sizeDelta = Vector2.Zero;
        fr.pivot = Vector2.Zero;
        controls.timelineFill = fr;

        controls.helpLabel = Text("Keys", bar.transform, "replay_help", TextSize.Small, Palette.TextSoft, TextAlign.Left);
        UiKit.R(controls.helpLabel).Place(A.TopLeft, new Vector2(40f, 140f), new Vector2(1700f, 56f));
        controls.helpLabel.bold = false;
        controls.helpLabel.outline = false;

        controls.messageLabel = Text("Message", root.transform, null, 40f, Palette.Gold, TextAlign.Center);
        UiKit.R(controls.messageLabel).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1500f, 70f));
        return controls;
    }

    private static TextLabel Text(string name, Transform parent, string? key, float size, Color color, TextAlign align)
    {
        TextLabel l = UiKit.Label(name, parent, key, size, color, align, bold: true, outline: true);
        l.wrap = false;
        l.autoSize = true;
        return l;
    }

    /// <summary>A button face worked by the replay's pacer: a pill and its text, no hits, no focus.</summary>
    private static UiRect Pad(string name, Transform parent, string text, float x, float width, out TextLabel label, string? key = null)
    {
        SceneObject pill = UiKit.Pill(name, parent, Palette.Blue);
        UiKit.At(pill, A.TopLeft, new Vector2(x, 16f), new Vector2(width, 60f));
        label = Text("Text", pill.transform, key, 30f, Color.White, TextAlign.Center);
        label.text = text;
        UiKit.R(label).Stretch(8f, 0f, 8f, 0f);
        return UiKit.R(pill);
    }
}
