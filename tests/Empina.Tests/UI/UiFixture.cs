using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Tests.UI;

/// <summary>A headless world with one canvas (1920×1080 screen, so one canvas unit is one pixel) and helpers to place elements.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Canvas canvas;
    public readonly EventSystem events;

    public UiFixture(int screenWidth = 1920, int screenHeight = 1080, bool strictErrors = true)
    {
        host = new HeadlessHost(new HostOptions { buildList = new[] { new SceneDefinition("ui", () => { }) }, strictErrors = strictErrors });
        host.LoadScene(0);
        var c = new SceneObject("Canvas");
        canvas = c.AddComponent<Canvas>();
        events = c.AddComponent<EventSystem>();
        UiSystem.SetScreenSize(host.engine, screenWidth, screenHeight);
        host.Step(1);
    }

    public Engine engine => host.engine;

    public Transform root => canvas.transform;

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
        o.AddComponent(new UImage { raycastTarget = raycast });
        return o;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w = 200, float h = 80)
    {
        SceneObject o = Panel(name, parent, x, y, w, h);
        return o.AddComponent(new Button());
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Down at one point, then up at another (the same when not given), a frame each.</summary>
    public void Click(Vector2 down, Vector2? up = null, int id = 0)
    {
        host.Input.PointerDown(down, id);
        Step();
        if (up != null)
        {
            host.Input.PointerDown(up.Value, id);
            Step();
        }
        host.Input.PointerUp(id);
        Step();
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Writes every pointer event it gets as "Kind:object".</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> log;

    public EventRecorder(List<string> log)
    {
        this.log = log;
    }

    public void OnPointerDown(PointerEventData e) => log.Add("Down:" + name);

    public void OnPointerUp(PointerEventData e) => log.Add("Up:" + name);

    public void OnPointerClick(PointerEventData e) => log.Add("Click:" + name);

    public void OnPointerEnter(PointerEventData e) => log.Add("Enter:" + name);

    public void OnPointerExit(PointerEventData e) => log.Add("Exit:" + name);
}
