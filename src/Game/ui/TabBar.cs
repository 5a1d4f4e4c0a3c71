using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The tabs of a screen of pages: one toggle per page, and the page of the tab that is on is shown. Moving
/// the selection onto a tab (arrow keys, the D-pad) opens its page, and the gamepad's shoulder buttons step
/// to the neighbouring tab.
/// </summary>
public sealed class TabBar : Component
{
    public List<Toggle> tabs = new();
    public List<SceneObject> pages = new();

    /// <summary>The first element of each page, which Down from its tab selects.</summary>
    public List<Selectable?> firstOfPage = new();

    public int current { get; private set; }

    private bool hooked;
    private SceneObject? lastSelected;

    public override void OnCreated()
    {
        if (hooked)
        {
            return;
        }
        hooked = true;
        for (int i = 0; i < tabs.Count; i++)
        {
            int k = i;
            tabs[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    Show(k);
                }
            });
        }
    }

    public override void OnSwitchedOn() => Show(current);

    public void Show(int index)
    {
        if (index < 0 || index >= pages.Count)
        {
            return;
        }
        current = index;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
        }
        if (index < tabs.Count && !tabs[index].IsOn)
        {
            tabs[index].SetIsOnWithoutNotify(true);
        }
        if (index < tabs.Count && index < firstOfPage.Count)
        {
            tabs[index].SelectOnDown = firstOfPage[index];
        }
    }

    public override void FrameUpdate()
    {
        EventSystem? es = EventSystem.Current;
        if (es != null && es.SuspendNavigation)
        {
            return;
        }
        SceneObject? selected = es?.Selected;
        // Only a move of the selection onto a tab opens its page (a click elsewhere may leave it on the old tab).
        bool moved = selected != lastSelected;
        lastSelected = selected;
        if (selected != null && moved)
        {
            for (int i = 0; i < tabs.Count; i++)
            {
                if (tabs[i].SceneObject == selected && i != current)
                {
                    tabs[i].IsOn = true;
                    return;
                }
            }
        }
        int step = Input.GetButtonDown("RB") ? 1 : Input.GetButtonDown("LB") ? -1 : 0;
        if (step != 0 && tabs.Count > 0)
        {
            int next = (current + step + tabs.Count) % tabs.Count;
            tabs[next].IsOn = true;
            es?.SetSelected(tabs[next].SceneObject);
        }
    }
}
