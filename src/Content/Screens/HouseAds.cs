using System.Globalization;
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>One house ad's subject: a bike of the garage (a paint variant of a model).</summary>
public sealed record HouseAdPromotion(Moto Moto, Skin Skin);

/// <summary>
/// The game's own ads, which the offline advertising service shows: full-screen promotions of the
/// garage's bikes and paints (its pictures and texts, in the player's language) with a countdown and
/// then a close button, and the menu's banner, which promotes the next bike to buy.
/// </summary>
public static class HouseAds
{
    public const int SortOrder = 100;

    private static readonly HouseAdPresenter Presenter = new();

    /// <summary>Makes the advertising service show its full-screen ads with <see cref="Build"/>.</summary>
    public static void Install() => AdService.Presenter = Presenter;

    /// <summary>The bikes the house ads promote: those the player does not own (all of them once every one is owned), in store order.</summary>
    public static List<HouseAdPromotion> Promotions()
    {
        var all = new List<HouseAdPromotion>();
        MotoDatabase? db = Resources.Load<MotoDatabase>(MotoDatabase.ResourcePath);
        if (db == null)
        {
            return all;
        }
        foreach (Moto m in db.motoList)
        {
            foreach (Skin s in m.motoSkinList)
            {
                all.Add(new HouseAdPromotion(m, s));
            }
        }
        List<int> owned = Garage.Parse(Settings.GetString(Garage.GarageKey, "")) ?? new List<int> { 0 };
        List<HouseAdPromotion> unowned = all.Where(p => !owned.Contains(p.Skin.motoId)).ToList();
        return unowned.Count > 0 ? unowned : all;
    }

    /// <summary>The promotion of a creative number (they take turns), or none with an empty garage.</summary>
    public static HouseAdPromotion? ForCreative(int creative)
    {
        List<HouseAdPromotion> list = Promotions();
        return list.Count == 0 ? null : list[(int)((uint)creative % (uint)list.Count)];
    }

    /// <summary>The next bike to buy: the cheapest one for money the player does not own; else the first promotion.</summary>
    public static HouseAdPromotion? NextToBuy()
    {
        List<HouseAdPromotion> list = Promotions();
        HouseAdPromotion? cheapest = list.Where(p => !p.Skin.isSpecial && p.Skin.skinPrice > 0f).OrderBy(p => p.Skin.skinPrice).FirstOrDefault();
        return cheapest ?? list.FirstOrDefault();
    }

    /// <summary>The price as the garage writes it: money, gifts, or free for a follow.</summary>
    public static (string text, bool gifts) PriceOf(Skin s) =>
        s.isSpecial ? (NumberFormats.Count(s.specialCurrencyPrice), true)
        : s.skinPrice > 0f ? (NumberFormats.Balance(s.skinPrice), false)
        : (LocalizationManager.Get("garage_price_follow_to_unlock"), false);

    /// <summary>The big picture of a variant (its garage card, drawn larger).</summary>
    public static Sprite Picture(Skin s) => Icons.Card(Paints.Get(s.motoId), 512);

    /// <summary>
    /// Builds the full-screen house ad for <paramref name="ad"/> on a canvas of its own over everything,
    /// in the running scene; the returned root holds its <see cref="FullScreenAdView"/>.
    /// </summary>
    public static SceneObject Build(FullScreenAd ad)
    {
        HouseAdPromotion? promo = ForCreative(ad.Creative);
        Color accent = promo != null ? Paints.Get(promo.Skin.motoId).Primary : Palette.Orange;

        SceneObject root = UiKit.CanvasRoot("HouseAd", SortOrder);
        SceneObject screen = UiKit.Node("Screen", root.Transform);
        UImage back = screen.AddComponent(new UImage { Color = Palette.Night, RaycastTarget = true });
        _ = back;
        UImage glow = UiKit.Image("Glow", screen.Transform, accent.WithAlpha(0.55f), UiArt.Glow);
        UiKit.At(glow, A.Left, new Vector2(-120f, 10f), new Vector2(1300f, 1300f), new Vector2(0f, 0.5f));
        UImage vignette = UiKit.Image("Vignette", screen.Transform, Palette.Ink.WithAlpha(0.8f), UiArt.Vignette);
        UiKit.R(vignette).Stretch();
        var view = root.AddComponent(new FullScreenAdView { ad = ad });
        // A click anywhere on the ad counts as a click on it.
        screen.AddComponent(new PointerEvents()).Add(PointerEventKind.Click, _ => view.Clicked());

        // The tag that says it is an ad, and the game's name.
        SceneObject tag = UiKit.Pill("AdTag", screen.Transform, Palette.Gold);
        UiKit.At(tag, A.TopLeft, new Vector2(40f, 40f), new Vector2(170f, 60f));
        TextLabel tagText = UiKit.Label("Text", tag.Transform, "ad_house_tag", TextSize.Body, Palette.Ink, TextAlign.Center, bold: true);
        UiKit.R(tagText).Stretch(12f, 0f, 12f, 4f);
        SceneObject logo = Logo.Build(screen.Transform, 120f);
        UiKit.At(logo, A.BottomLeft, new Vector2(70f, -70f), new Vector2(420f, 120f));

        if (promo != null)
        {
            UImage picture = UiKit.Image("Picture", screen.Transform, Color.White, Picture(promo.Skin));
            picture.PreserveAspect = true;
            UiKit.At(picture, A.Left, new Vector2(130f, -10f), new Vector2(680f, 680f), new Vector2(0f, 0.5f));
            Details(screen.Transform, promo);
        }

        // The close button: the seconds left while the ad runs, then a cross (Esc, B, Enter or a click).
        var kit = new UiKit();
        Button close = kit.RoundButton("Close", screen.Transform, ButtonStyle.Ghost, Icon.Close, 124f);
        UiKit.At(close, A.TopRight, new Vector2(-48f, 44f), new Vector2(124f, 124f));
        UImage cross = close.Transform.Find("Icon")!.SceneObject.GetComponent<UImage>()!;
        TextLabel seconds = UiKit.Label("Seconds", close.Transform, null, 60f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(seconds).Stretch(0f, 0f, 0f, 6f);
        seconds.Wrap = false;
        TextLabel keys = UiKit.Label("Keys", screen.Transform, null, TextSize.Small, Palette.TextSoft, TextAlign.Center, bold: true,
            text: KeyNames.Of(Key.Escape) + " · B");
        UiKit.R(keys).Place(A.TopRight, new Vector2(0.5f, 0f), new Vector2(-110f, 178f), new Vector2(220f, 40f));
        keys.Wrap = false;
        close.OnClick.AddListener(() => view.Close());
        close.Navigable = true;
        close.SelectOnUp = close;
        close.SelectOnDown = close;
        close.SelectOnLeft = close;
        close.SelectOnRight = close;
        view.closeButton = close;
        view.countdownLabel = seconds;
        view.shownWhenClosable.Add(cross.SceneObject);
        view.shownWhenClosable.Add(keys.SceneObject);
        BackAction backAction = UiKit.Back(root, null);
        backAction.OnBack.AddListener(() => view.Close());

        // What the player gets for watching, and the bar of the time watched.
        string? hintKey = ad.Format == AdFormat.Rewarded ? "ad_house_rewarded_hint"
            : ad.AdUnitId == AdMobInterstitialWithProgressBar.GameplayAdUnitId ? "ad_house_reward_hint" : null;
        if (hintKey != null)
        {
            TextLabel hint = UiKit.Label("RewardHint", screen.Transform, hintKey, TextSize.Body, Palette.Gold, TextAlign.Right, bold: true, outline: true);
            UiKit.R(hint).Place(A.BottomRight, new Vector2(1f, 1f), new Vector2(-60f, -50f), new Vector2(900f, 56f));
        }
        var bar = new SceneObject("Watched", screen.Transform);
        bar.AddComponent(new UiRect()).SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 12f));
        UiKit.R(bar).Pivot = new Vector2(0.5f, 1f);
        bar.AddComponent(new UImage { Color = Palette.Ink.WithAlpha(0.9f) });
        UImage fill = UiKit.Image("Fill", bar.Transform, Palette.Gold);
        UiKit.R(fill).Stretch();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        view.progressFill = fill;
        return root;
    }

    private static void Details(Transform screen, HouseAdPromotion promo)
    {
        var column = new SceneObject("Details", screen);
        column.AddComponent(new UiRect()).Place(A.Right, new Vector2(1f, 0.5f), new Vector2(-90f, -10f), new Vector2(860f, 640f));
        Transform c = column.Transform;
        TextLabel kicker = UiKit.Label("Kicker", c, "ad_house_kicker", TextSize.Heading, Palette.Gold, TextAlign.Left, bold: true, outline: true);
        UiKit.R(kicker).Place(A.TopLeft, Vector2.Zero, new Vector2(860f, 60f));
        TextLabel model = UiKit.Label("Model", c, null, 84f, Color.White, TextAlign.Left, bold: true, outline: true, text: promo.Moto.motoName);
        UiKit.R(model).Place(A.TopLeft, new Vector2(0f, 66f), new Vector2(860f, 110f));
        model.Wrap = false;
        TextLabel variant = UiKit.Label("Variant", c, null, 46f, Palette.TextSoft, TextAlign.Left, bold: true, text: promo.Skin.motoName);
        UiKit.R(variant).Place(A.TopLeft, new Vector2(0f, 176f), new Vector2(860f, 64f));
        variant.Wrap = false;
        float y = 262f;
        foreach ((Icon icon, string key, string value) in new[]
        {
            (Icon.Bolt, "garage_moto_power", NumberFormats.Measure(promo.Moto.power)),
            (Icon.Clock, "garage_moto_top_speed", NumberFormats.Measure(promo.Moto.maxSpeed)),
        })
        {
            if (value.Length == 0)
            {
                continue;
            }
            TextLabel line = UiKit.IconLine("Stat", c, icon, null, Palette.Gold, 36f, Color.White);
            UiKit.R(line.Transform.Parent!.SceneObject).Place(A.TopLeft, new Vector2(0f, y), new Vector2(860f, 56f));
            line.Text = LocalizationManager.Get(key) + value;
            y += 66f;
        }
        (string price, bool gifts) = PriceOf(promo.Skin);
        SceneObject pill = UiKit.Pill("Price", c, Palette.Ink.WithAlpha(0.75f));
        UiKit.At(pill, A.TopLeft, new Vector2(0f, y + 18f), new Vector2(600f, 110f));
        bool free = !gifts && promo.Skin.skinPrice <= 0f;
        UImage coin = gifts ? UiKit.IconImage("Gift", pill.Transform, Icon.Gift, Palette.XmasRed)
            : free ? UiKit.IconImage("Free", pill.Transform, Icon.Star, Palette.Gold)
            : UiKit.Image("Coin", pill.Transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(16f, 0f), new Vector2(82f, 82f));
        TextLabel priceText = UiKit.HudText("Amount", pill.Transform, 54f, Palette.Gold, TextAlign.Left);
        priceText.Text = price;
        priceText.AutoSize = true;
        UiKit.R(priceText).Stretch(116f, 0f, 24f, 6f);
        TextLabel pitch = UiKit.Label("Pitch", c, "ad_house_pitch", TextSize.Body + 2f, Palette.TextSoft, TextAlign.Left);
        UiKit.R(pitch).Place(A.TopLeft, new Vector2(0f, y + 150f), new Vector2(860f, 100f));
    }

    /// <summary>
    /// The menu's banner under the money: a strip with the next bike to buy (its card, name and price) and
    /// the ad tag; a click opens the garage (<paramref name="openGarage"/>). Shown only while a banner has an ad.
    /// </summary>
    public static AdBannerSlot BuildBanner(Transform parent, Action? openGarage)
    {
        var slot = new SceneObject("AdBanner", parent);
        slot.AddComponent(new UiRect()).Stretch();
        var content = new SceneObject("Banner", slot.Transform);
        UiKit.At(content, A.TopRight, new Vector2(-28f, 134f), new Vector2(640f, 112f));
        UiKit.ShadowUnder(content.Transform, 14f, 6f, 0.6f);
        UImage face = UiKit.Image("Face", content.Transform, Palette.Panel, UiArt.Panel, raycast: true);
        UiKit.R(face).Stretch();
        face.CornerRadius = 24f;
        UImage card = UiKit.Image("Card", content.Transform, Color.White);
        card.PreserveAspect = true;
        UiKit.At(card, A.Left, new Vector2(10f, 0f), new Vector2(100f, 100f));
        TextLabel kicker = UiKit.Label("Kicker", content.Transform, "ad_banner_next", TextSize.Small, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(kicker).Place(A.TopLeft, new Vector2(124f, 10f), new Vector2(300f, 34f));
        kicker.Wrap = false;
        TextLabel name = UiKit.Label("Name", content.Transform, null, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        UiKit.R(name).Place(A.TopLeft, new Vector2(124f, 46f), new Vector2(330f, 52f));
        name.Wrap = false;
        TextLabel price = UiKit.HudText("Price", content.Transform, 32f, Palette.Gold, TextAlign.Right);
        price.AutoSize = true;
        UiKit.R(price).Place(A.Right, new Vector2(1f, 0.5f), new Vector2(-18f, 10f), new Vector2(170f, 50f));
        SceneObject tag = UiKit.Pill("AdTag", content.Transform, Palette.Gold);
        UiKit.At(tag, A.TopRight, new Vector2(-14f, 10f), new Vector2(84f, 32f));
        TextLabel tagText = UiKit.Label("Text", tag.Transform, "ad_house_tag", TextSize.Small - 4f, Palette.Ink, TextAlign.Center, bold: true);
        UiKit.R(tagText).Stretch(6f, 0f, 6f, 2f);
        content.SetActive(false);
        AdBannerSlot banner = slot.AddComponent(new AdBannerSlot { content = content, onClick = openGarage });
        banner.fill = _ =>
        {
            HouseAdPromotion? p = NextToBuy();
            if (p == null)
            {
                return;
            }
            card.Sprite = p.Skin.skinImage;
            name.Text = p.Skin.motoName;
            price.Text = PriceOf(p.Skin).text;
        };
        content.AddComponent(new PointerEvents()).Add(PointerEventKind.Click, _ => banner.Clicked());
        return banner;
    }
}

/// <summary>Puts the house ads on the screen for the advertising service, and takes them off.</summary>
internal sealed class HouseAdPresenter : IAdPresenter
{
    private readonly Dictionary<FullScreenAd, (SceneObject root, SceneObject? selected)> open = new();

    public void Prepare(FullScreenAd ad)
    {
        try
        {
            HouseAdPromotion? promo = HouseAds.ForCreative(ad.Creative);
            if (promo != null)
            {
                _ = HouseAds.Picture(promo.Skin);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("The house ad's picture could not be made ready: " + ex.Message);
        }
    }

    public void Present(FullScreenAd ad)
    {
        if (Engine.Current == null || open.ContainsKey(ad))
        {
            return;
        }
        SceneObject? before = EventSystem.Current?.Selected;
        SceneObject root;
        try
        {
            root = HouseAds.Build(ad);
        }
        catch (Exception ex)
        {
            // The ad still counts down and closes; only its picture is missing.
            Log.Error("The house ad could not be drawn: " + ex.Message);
            return;
        }
        open[ad] = (root, before);
        Button? close = root.GetComponent<FullScreenAdView>()?.closeButton;
        EventSystem.Current?.SetSelected(close?.SceneObject);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "House ad {0} shown: {1}.", ad.Creative, HouseAds.ForCreative(ad.Creative)?.Skin.motoName ?? "the game"));
    }

    public void Dismiss(FullScreenAd ad)
    {
        if (!open.Remove(ad, out (SceneObject root, SceneObject? selected) shown))
        {
            return;
        }
        if (!shown.root.IsDestroyed)
        {
            SceneObject.Destroy(shown.root);
            shown.root.SetActive(false);
        }
        // Back to what was selected under the ad, if it is still there.
        if (shown.selected != null && !shown.selected.IsDestroyed && shown.selected.ActiveInHierarchy)
        {
            EventSystem.Current?.SetSelected(shown.selected);
        }
    }
}
