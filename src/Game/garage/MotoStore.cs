/*
 * Loads the bike catalogue and drives the shop from one index, motoListId, and one variant,
 * selectedSkin. OpenStore has to run first, because NextMoto and PreviousMoto do nothing on an
 * empty list. Each model change goes through FillDefaultMotoData, which picks the base variant,
 * builds the cards for owners and calls DisplaySkinData. That clones the model and lets
 * CheckIfCanBuySkin wire the button to the one action allowed. A purchase takes the price from the
 * wallet, then Bought stores the variant and refreshes the cards and the button.
 */
using System.Numerics;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.GarageStore;

/// <summary>
/// The store screen: one bike model at a time with its data, a turning model of the variant in
/// view, its price and one action button, and the cards of the model's paint variants.
/// </summary>
public sealed class MotoStore : Component
{
    public Button? btnBuyMotorcycle;
    public TextLabel? motoName;
    public TextLabel? motoPrice;
    public TextLabel? motoYear;
    public TextLabel? motoPower;
    public TextLabel? motoTopSpeed;
    public Image? imgLocked;
    public Image? imgSelected;
    public Image? previewUnavailableBike;
    public SceneObject? skinsPanel;
    public SceneObject? skinsContainer;
    public Template? skinView;
    public List<Moto> motoList = new();
    public Skin? selectedSkin;
    public int motoListId;
    public SceneObject? motoModel;
    public string bonusUrl = "";
    public Wallet? wallet;
    public Garage? playerGarage;

    /// <summary>The last time the game's link was opened, and how it went (the store's hints read it).</summary>
    public WebLinkAttempt? lastLink;

    /// <summary>
    /// Turn per second about the vertical axis; scaled by frame time, a frame of 0.02 s turns the
    /// model by 2.
    /// </summary>
    public readonly Vector3 rotationSpeed = new(0f, 100f, 0f);

    public override void FrameUpdate()
    {
        if (motoModel != null && !motoModel.IsDestroyed)
        {
            motoModel.Transform.Rotate(rotationSpeed * Time.FrameTime);
        }
    }

    public void OpenStore()
    {
        MotoDatabase? database = Resources.Load<MotoDatabase>(MotoDatabase.ResourcePath);
        if (database == null || database.motoList.Count == 0)
        {
            Log.Error("The bike catalogue '" + MotoDatabase.ResourcePath + "' is missing or empty; the store has nothing to show.");
            motoList = new List<Moto>();
            return;
        }
        motoList = database.motoList;
        // The index outlives a visit, so the store reopens on the bike last viewed; it returns to
        // 0 only when it no longer fits the catalogue.
        if (motoListId < 0 || motoListId >= motoList.Count)
        {
            motoListId = 0;
        }
        FillDefaultMotoData();
    }

    public void NextMoto()
    {
        if (motoList.Count == 0)
        {
            return;
        }
        // Wraps past the end: with 3 bikes, index 2 gives 3, which is not below the count, so it
        // becomes 0.
        motoListId = motoListId + 1 >= motoList.Count ? 0 : motoListId + 1;
        FillDefaultMotoData();
    }

    public void PreviousMoto()
    {
        if (motoList.Count == 0)
        {
            return;
        }
        // Wraps the other way: with 3 bikes, index 0 would give -1 and becomes 2.
        motoListId = motoListId - 1 < 0 ? motoList.Count - 1 : motoListId - 1;
        FillDefaultMotoData();
    }

    private Moto? CurrentMoto => motoListId >= 0 && motoListId < motoList.Count ? motoList[motoListId] : null;

    /// <summary>
    /// Refreshes the whole screen for the model at motoListId and puts its base variant in view,
    /// dropping any variant picked before.
    /// </summary>
    public void FillDefaultMotoData()
    {
        Moto? m = CurrentMoto;
        if (m == null)
        {
            return;
        }
        // Needed here as well as in DisplaySkinData, because a model without variants never gets
        // there and the previous bike would stay on screen.
        DestroyModel();
        SetText(motoName, m.motoName);
        if (motoYear != null)
        {
            motoYear.Text = LocalizationManager.Get("garage_moto_year") + m.year;
            motoYear.SceneObject.SetActive(!string.IsNullOrEmpty(m.year));
        }
        SetText(motoPower, LocalizationManager.Get("garage_moto_power") + NumberFormats.Measure(m.power));
        SetText(motoTopSpeed, LocalizationManager.Get("garage_moto_top_speed") + NumberFormats.Measure(m.maxSpeed));

        if (m.motoSkinList.Count > 0)
        {
            Skin first = m.motoSkinList[0];
            selectedSkin = first;
            m.defaultSkin = first;
            // Ownership must be set before DisplaySkinData runs, since CheckIfCanBuySkin reads
            // isUnlocked to choose the button's action.
            first.isUnlocked = CheckIfPlayerHasSkin(first.motoId);
            CheckIfPlayerHasMoto();
            DisplaySkinData(selectedSkin);
        }
        else
        {
            // A model with no variants cannot be bought: it shows a still picture and a "next
            // update" line, and the button loses its handlers before it is hidden.
            m.isUnavailable = true;
            Show(imgLocked, true);
            SetText(motoPrice, LocalizationManager.Get("garage_price_next_update"));
            if (previewUnavailableBike != null)
            {
                previewUnavailableBike.Sprite = m.previewImageForUnavailableBikes;
            }
            SetPreviewUnavailableBikeOpacity(1f);
            if (btnBuyMotorcycle != null)
            {
                btnBuyMotorcycle.OnClick.RemoveAllListeners();
                btnBuyMotorcycle.SceneObject.SetActive(false);
            }
            skinsPanel?.SetActive(false);
        }
    }

    /// <summary>
    /// Without a garage the answer is false, so every variant counts as not owned.
    /// </summary>
    public bool CheckIfPlayerHasSkin(int motoId) => playerGarage != null && playerGarage.garage.Contains(motoId);

    /// <summary>The cards of a model are offered only to owners of its base variant.</summary>
    public void CheckIfPlayerHasMoto()
    {
        Moto? m = CurrentMoto;
        if (m != null && m.motoSkinList.Count > 0 && CheckIfPlayerHasSkin(m.motoSkinList[0].motoId))
        {
            LoadSkins();
        }
        else
        {
            skinsPanel?.SetActive(false);
        }
    }

    /// <summary>
    /// Rebuilds the cards from nothing, so each one reads ownership again through
    /// SkinViewHolder.InitComponent.
    /// </summary>
    public void LoadSkins()
    {
        skinsPanel?.SetActive(true);
        if (skinsContainer == null)
        {
            return;
        }
        // Iterates over a copy, so destroying cards cannot disturb the collection being walked.
        foreach (Transform child in skinsContainer.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
            // Off at once, so the old cards never show beside the new ones.
            child.SceneObject.SetActive(false);
        }
        Moto? m = CurrentMoto;
        if (m == null || skinView == null)
        {
            return;
        }
        foreach (Skin variant in m.motoSkinList)
        {
            SceneObject? card = skinView.Clone(skinsContainer.Transform);
            SkinViewHolder? holder = card?.GetComponent<SkinViewHolder>();
            if (holder == null)
            {
                Log.Error("The variant card template '" + skinView.Name + "' has no SkinViewHolder.");
                continue;
            }
            holder.InitComponent(variant, this);
        }
    }

    /// <summary>
    /// Called for the base variant and by a pressed card. It trusts skinData.isUnlocked, which
    /// FillDefaultMotoData or the card has already set from the garage.
    /// </summary>
    public void DisplaySkinData(Skin? skinData)
    {
        if (skinData == null)
        {
            return;
        }
        selectedSkin = skinData;
        DestroyModel();
        // Written before CheckIfCanBuySkin, which replaces this amount only in the rows that pass
        // their own price text.
        SetText(motoPrice, NumberFormats.Amount(skinData.skinPrice));
        motoModel = skinData.motoModel?.Clone();
        CheckIfCanBuySkin(skinData);
    }

    /// <summary>Decides the price line, the lock and the one action of the button for a variant.</summary>
    public void CheckIfCanBuySkin(Skin skin)
    {
        // Hides the still picture that a model without variants leaves at full opacity.
        SetPreviewUnavailableBikeOpacity(0f);
        Show(imgSelected, false);

        int have = wallet?.CheckSpecialCurrency() ?? 0;
        float balance = wallet?.CheckBalance() ?? 0f;
        string counter = LocalizationManager.Get("xmas_event_gifts_delivered_counter") + NumberFormats.Count(have) + " / " + NumberFormats.Count(skin.specialCurrencyPrice);

        // The order of the tests matters. Ownership wins over any price, and a zero price means
        // "follow the link" only for a variant that is not special. A special one ignores
        // skinPrice: at a cost of 10, having 7 locks it with the counter shown, while having
        // exactly 10 allows the purchase. For money too, a balance equal to the price is enough.
        if (skin.isUnlocked)
        {
            SetRow(false, LocalizationManager.Get("garage_price_its_yours"), "garage_btn_use", ChooseMoto);
        }
        else if (skin.skinPrice == 0f && !skin.isSpecial)
        {
            SetRow(true, LocalizationManager.Get("garage_price_follow_to_unlock"), "garage_btn_follow", OpenBonusUrl);
        }
        else if (skin.isSpecial && have < skin.specialCurrencyPrice)
        {
            SetRow(true, counter, "garage_btn_event_not_completed", null);
        }
        else if (skin.isSpecial)
        {
            SetRow(false, counter, "garage_btn_buy", BuySpecialEventMoto);
        }
        else if (skin.skinPrice > balance)
        {
            SetRow(true, null, "garage_btn_no_money", null);
        }
        else
        {
            SetRow(true, null, "garage_btn_buy", BuyMoto);
        }

        // Runs last because it overrides the row set above: the bike in use keeps a visible
        // button, but with no handler, so pressing it does nothing.
        if (playerGarage != null && playerGarage.selectedMoto == skin.motoId)
        {
            Show(imgSelected, true);
            if (btnBuyMotorcycle != null)
            {
                btnBuyMotorcycle.SceneObject.SetActive(true);
                SetText(ButtonLabel, LocalizationManager.Get("garage_btn_moto_selected"));
                btnBuyMotorcycle.OnClick.RemoveAllListeners();
            }
        }
    }

    public void BuyMoto()
    {
        // SpendMoney both tests and takes the price; when it returns false the method ends and
        // nothing is given.
        if (selectedSkin == null || wallet == null || !wallet.SpendMoney(selectedSkin.skinPrice, save: false))
        {
            return;
        }
        Bought(selectedSkin);
    }

    public void BuySpecialEventMoto()
    {
        if (selectedSkin == null || wallet == null || !wallet.SpendSpecialCurrencyMoney(selectedSkin.specialCurrencyPrice, save: false))
        {
            return;
        }
        Bought(selectedSkin);
    }

    /// <summary>
    /// Opens the game's page through the platform's safe link opener; the variant is then given, whether or
    /// not a browser could be opened (the store says so when none could).
    /// </summary>
    public void OpenBonusUrl()
    {
        // The attempt is kept for StoreHints, which compares it with the last one it reported.
        // BuyMoto then charges skinPrice, which is 0 in the row that wires this action.
        lastLink = WebLink.Try(bonusUrl);
        BuyMoto();
    }

    public void ChooseMoto()
    {
        if (selectedSkin == null || playerGarage == null)
        {
            return;
        }
        // Changes the garage's choice and then only the badge and label; the rest of the row stays
        // as CheckIfCanBuySkin left it.
        playerGarage.ChooseMoto(selectedSkin.motoId);
        Show(imgSelected, true);
        SetText(ButtonLabel, LocalizationManager.Get("garage_btn_moto_selected"));
    }

    public void SetPreviewUnavailableBikeOpacity(float alpha)
    {
        if (previewUnavailableBike != null)
        {
            previewUnavailableBike.Color = previewUnavailableBike.Color.WithAlpha(alpha);
        }
    }

    /// <summary>The label of the action button: the first text label among its children.</summary>
    public TextLabel? ButtonLabel => btnBuyMotorcycle?.GetComponentInChildren<TextLabel>(true);

    /// <summary>The variant joins the garage; its price (already taken, not yet saved) is saved with it in one save.</summary>
    private void Bought(Skin skin)
    {
        skin.isUnlocked = true;
        if (playerGarage != null)
        {
            playerGarage.SaveMoto(skin.motoId);
        }
        else
        {
            // With no garage to do the saving, the spent amount still has to be written, because
            // it was taken with save: false.
            Settings.Flush();
        }
        // Buying the base variant opens the card panel for the first time; buying another one
        // redraws its card as owned. The button then changes from buying to using.
        LoadSkins();
        CheckIfCanBuySkin(skin);
    }

    /// <summary>
    /// A null priceText keeps the amount already on the label, and a null action leaves the button
    /// visible but without effect.
    /// </summary>
    private void SetRow(bool locked, string? priceText, string labelKey, Action? action)
    {
        Show(imgLocked, locked);
        if (priceText != null)
        {
            SetText(motoPrice, priceText);
        }
        if (btnBuyMotorcycle == null)
        {
            return;
        }
        btnBuyMotorcycle.SceneObject.SetActive(true);
        SetText(ButtonLabel, LocalizationManager.Get(labelKey));
        // Handlers would otherwise pile up from one variant to the next, and a single press could
        // run several actions.
        btnBuyMotorcycle.OnClick.RemoveAllListeners();
        if (action != null)
        {
            btnBuyMotorcycle.OnClick.AddListener(action);
        }
    }

    private void DestroyModel()
    {
        if (motoModel != null)
        {
            SceneObject.Destroy(motoModel);
            // Hidden at once as well as destroyed, so the old model is not seen beside its
            // replacement; clearing the field makes a repeated call harmless.
            motoModel.SetActive(false);
            motoModel = null;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void Show(Image? image, bool shown) => image?.SceneObject.SetActive(shown);
}
