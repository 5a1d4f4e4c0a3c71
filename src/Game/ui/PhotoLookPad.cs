using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>The photo mode's look pad: a drag on the view (outside the panel) turns the camera.</summary>
public sealed class PhotoLookPad : Component, IDragHandler
{
    public PhotoMode? photoMode;

    public void OnDrag(PointerEventData eventData)
    {
        if (photoMode != null)
        {
            photoMode.pendingDrag += eventData.Delta;
        }
    }
}
