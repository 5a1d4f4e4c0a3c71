using Empina.Platform;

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

    public override void LateFrameUpdate()
    {
        Skin? s = store?.selectedSkin;
        bool hasVariants = store != null && store.motoListId >= 0 && store.motoListId < store.motoList.Count
            && store.motoList[store.motoListId].motoSkinList.Contains(s!);
        bool shown = hasVariants && s != null && !s.isUnlocked;
        bool follow = shown && s!.skinPrice == 0f && !s.isSpecial;
        bool gifts = shown && s!.isSpecial;
        if (followHint != null && followHint.activeSelf != follow)
        {
            followHint.SetActive(follow);
        }
        if (giftsHint != null && giftsHint.activeSelf != gifts)
        {
            giftsHint.SetActive(gifts);
        }
    }
}
