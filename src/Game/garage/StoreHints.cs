using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.GarageStore;

/// <summary>
/// Tells the player how to get the variant in view when money does not buy it: the follow hint for the
/// free variant unlocked by the game's link, the gifts hint for the Christmas event's variants.
/// </summary>
public sealed class StoreHints : Component
{
    public MotoStore? store;
    public SceneObject? followHint;
    public SceneObject? giftsHint;

    /// <summary>Says that no browser could be opened for the game's page, with its address, for a few seconds.</summary>
    public TextLabel? linkFailedHint;

    public float linkFailedSeconds = 8f;

    private WebLinkAttempt? told;
    private float linkFailedLeft;

    public override void LateFrameUpdate()
    {
        WebLinkAttempt? link = store?.lastLink;
        if (link != null && link != told && link.State == WebLinkState.Failed)
        {
            told = link;
            linkFailedLeft = linkFailedSeconds;
            if (linkFailedHint != null)
            {
                linkFailedHint.Text = LocalizationManager.Get("store_link_failed") + link.Address;
                linkFailedHint.SceneObject.SetActive(true);
            }
        }
        if (linkFailedLeft > 0f)
        {
            linkFailedLeft -= Time.UnscaledFrameTime;
            if (linkFailedLeft <= 0f)
            {
                linkFailedHint?.SceneObject.SetActive(false);
            }
        }

        Skin? s = store?.selectedSkin;
        bool hasVariants = store != null && store.motoListId >= 0 && store.motoListId < store.motoList.Count
            && store.motoList[store.motoListId].motoSkinList.Contains(s!);
        bool shown = hasVariants && s != null && !s.isUnlocked;
        bool follow = shown && s!.skinPrice == 0f && !s.isSpecial;
        bool gifts = shown && s!.isSpecial;
        if (followHint != null && followHint.ActiveSelf != follow)
        {
            followHint.SetActive(follow);
        }
        if (giftsHint != null && giftsHint.ActiveSelf != gifts)
        {
            giftsHint.SetActive(gifts);
        }
    }
}
