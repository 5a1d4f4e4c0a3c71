using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Graphics;

/// <summary>
/// The settings screen's rows of graphics choices, one toggle on in each: resolution (low, medium, native),
/// render distance (low, medium, high), frame-rate cap (30, 60, 120, unlimited) and materials (low, normal).
/// Moving a toggle here only shows a choice: the toggles are switched quietly, so showing a preset does not
/// count as the player's choice (nothing is saved and nothing is applied twice).
/// </summary>
public sealed class UiOptionsForGraphicsSettings : Component
{
    public Toggle[] resolutions = Array.Empty<Toggle>();
    public Toggle[] cameraRenderDistance = Array.Empty<Toggle>();
    public Toggle[] fps = Array.Empty<Toggle>();
    public Toggle[] material = Array.Empty<Toggle>();

    public void SetAllUiSettings(int resolutionId, int renderDistanceId, int fpsId, int materialId)
    {
        SetResolutionToggle(resolutionId);
        SetcameraRenderDistanceToggle(renderDistanceId);
        SetFpsToggle(fpsId);
        SetMaterialToggle(materialId);
    }

    public void SetResolutionToggle(int toggleId) => On(resolutions, toggleId);

    public void SetcameraRenderDistanceToggle(int toggleId) => On(cameraRenderDistance, toggleId);

    public void SetFpsToggle(int toggleId) => On(fps, toggleId);

    public void SetMaterialToggle(int toggleId) => On(material, toggleId);

    /// <summary>Switches on the toggle at an index of a row and the others off, without raising their events.</summary>
    public static void On(Toggle[] row, int index)
    {
        if (index < 0 || index >= row.Length)
        {
            return;
        }
        for (int i = 0; i < row.Length; i++)
        {
            if (i != index)
            {
                row[i]?.SetIsOnWithoutNotify(false);
            }
        }
        row[index]?.SetIsOnWithoutNotify(true);
    }
}
