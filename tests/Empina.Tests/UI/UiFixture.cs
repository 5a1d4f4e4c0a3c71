/*
 * Gives UI tests a headless host with a canvas and an event system, so they can place elements,
 * feed pointer input and step frames without a window. The constructor loads an empty scene, adds
 * both components to one object, sets the screen size and steps one frame. The static helpers
 * build on each other, from a bare rectangle through an image panel to a button. The fixture owns
 * its host, so each test disposes of it.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Tests.UI;

/// <summary>A headless world with one canvas (1920×1080 screen, so one canvas unit is one pixel) and helpers to place elements.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture(int screenWidth = 1920, int screenHeight = 1080, bool strictErrors = true)
    {
        Host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("ui", () => { }) }, StrictErrors = strictErrors });
        Host.LoadScene(0);
        var c = new SceneObject("Canvas");
        Canvas = c.AddComponent<Canvas>();
        Events = c.AddComponent<EventSystem>();
        // The size is set before the first step, so that frame already runs at the requested size.
        UiSystem.SetScreenSize(Host.Engine, screenWidth, screenHeight);
        Host.Step(1);
    }

    public Engine Engine => Host.Engine;

    public Transform Root => Canvas.Transform;

    /// <summary>An element at a top-left position and size (canvas units) inside a parent.</summary>
    public static SceneObject Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public static SceneObject Panel(string name, Transform parent, float x, float y, float w, float h, bool raycast = true)
    {
        SceneObject o = Element(name, parent, x, y, w, h);
        o.AddComponent(new UImage { RaycastTarget = raycast });
        return o;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w = 200, float h = 80)
    {
        SceneObject o = Panel(name, parent, x, y, w, h);
        // The button shares its object with the panel's image, so a test can reach that image with
        // GetComponent on the button.
        return o.AddComponent(new Button());
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Down at one point, then up at another (the same when not given), a frame each.</summary>
    public void Click(Vector2 down, Vector2? up = null, int id = 0)
    {
        // A plain click takes two frames. With a second point it takes three, because the pointer
        // first moves there while still held, under the same id.
        Host.Input.PointerDown(down, id);
        Step();
        if (up != null)
        {
            Host.Input.PointerDown(up.Value, id);
            Step();
        }
        Host.Input.PointerUp(id);
        Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every pointer event it gets as "Kind:object".</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Log;

    public EventRecorder(List<string> log)
    {
        // The list is kept rather than copied, so recorders given the same list write one sequence
        // across their objects.
        this.Log = log;
    }

    public void OnPointerDown(PointerEventData e) => Log.Add("Down:" + Name);

    public void OnPointerUp(PointerEventData e) => Log.Add("Up:" + Name);

    public void OnPointerClick(PointerEventData e) => Log.Add("Click:" + Name);

    public void OnPointerEnter(PointerEventData e) => Log.Add("Enter:" + Name);

    public void OnPointerExit(PointerEventData e) => Log.Add("Exit:" + Name);
}
