/*
 * Fills one card from a variant and sends its press back to the store. MotoStore.LoadSkins clones
 * the card and calls InitComponent, which must come before any press, since DisplaySkinData does
 * nothing without a store.
 */
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.GarageStore;

/// <summary>One paint-variant card of the store; pressing it shows the variant.</summary>
public sealed class SkinViewHolder : Component
{
    public Skin? skinData;
    public MotoStore? injectedMotoStore;
    public Image? motoImage;
    public TextLabel? motoName;
    public SceneObject? selectedState;
    public SceneObject? availableState;
    public SceneObject? buyableState;
    public SceneObject? specialState;

    /// <summary>
    /// Keeps a second InitComponent from adding the handler again, which would show the variant
    /// twice per press.
    /// </summary>
    private bool pressBound;

    public void InitComponent(Skin skin, MotoStore store)
    {
        skinData = skin;
        injectedMotoStore = store;
        if (motoImage != null)
        {
            motoImage.Sprite = skin.skinImage;
        }
        if (motoName != null)
        {
            motoName.Text = skin.motoName;
        }
        // Refreshed from the garage before SelectState, which picks the marker from this flag.
        skin.isUnlocked = store.CheckIfPlayerHasSkin(skin.motoId);
        SelectState();
        // A button on the card presses it.
        Button? button = GetComponent<Button>();
        if (button != null && !pressBound)
        {
            pressBound = true;
            button.OnClick.AddListener(DisplaySkinData);
        }
    }

    /// <summary>
    /// Ownership is tested first, so an owned special variant shows as available. One marker is
    /// switched on and none is switched off.
    /// </summary>
    public void SelectState()
    {
        if (skinData == null)
        {
            return;
        }
        if (skinData.isUnlocked)
        {
            availableState?.SetActive(true);
        }
        else if (skinData.isSpecial)
        {
            specialState?.SetActive(true);
        }
        else
        {
            buyableState?.SetActive(true);
        }
    }

    public void DisplaySkinData() => injectedMotoStore?.DisplaySkinData(skinData);
}
