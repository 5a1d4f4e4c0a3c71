using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>The main menu: version and balance labels, the choice of game mode and the load that starts it.</summary>
public sealed class MainMenu : Component
{
    public const int CitySceneIndex = 1;
    public const int SpecialEventSceneIndex = 2;

    /// <summary>Kept once the player chose, on the pop-up, to ride the starter bike: Play then goes straight on.</summary>
    public const string StarterBikeKey = "StarterBikeChosen";

    public Wallet? wallet;
    public Garage? playerGarage;
    public SceneNavigator? sceneNavigator;
    public MenuNavigator? menuNavigator;
    public AdMobInterstitial? adMobInterstitial;
    public TextLabel? labelVersion;
    public TextLabel? currentCashUI;
    public SceneObject? selectMotoPopUp;

    private float shownBalance = float.NaN;

    public override void OnSceneStart()
    {
        if (labelVersion != null)
        {
            labelVersion.Text = "V" + Device.Current.AppVersion;
        }
        Time.TimeScale = 1f;
    }

    public override void FrameUpdate()
    {
        if (wallet == null || currentCashUI == null)
        {
            return;
        }
        float balance = wallet.CheckBalance();
        // Written again only when it changes, so an idle menu makes no new strings.
        if (!balance.Equals(shownBalance))
        {
            shownBalance = balance;
            currentCashUI.Text = NumberFormats.Balance(balance);
        }
    }

    public void NewGame() => Start(false, false, CitySceneIndex);

    public void NewGameFreeMode() => Start(true, false, CitySceneIndex);

    public void NewGameSpecialEventMode() => Start(false, true, SpecialEventSceneIndex);

    /// <summary>
    /// While only the starter bike is chosen, the pop-up offers it or the garage (where a second bike is
    /// free), until the player has once chosen to ride it; otherwise opens the game modes and shows the menu ad.
    /// </summary>
    public void CheckIfPlayerHasMotoSelected()
    {
        if (playerGarage == null || playerGarage.selectedMoto == 0 && Settings.GetInt(StarterBikeKey, 0) == 0)
        {
            selectMotoPopUp?.SetActive(true);
            return;
        }
        OpenModes();
    }

    /// <summary>The pop-up's answer: ride the starter bike (the garage shows it as the chosen one), and stop asking.</summary>
    public void RideStarterBike()
    {
        Settings.SetInt(StarterBikeKey, 1);
        Settings.Flush();
        selectMotoPopUp?.SetActive(false);
        OpenModes();
    }

    private void OpenModes()
    {
        menuNavigator?.OpenGameModesScreen();
        adMobInterstitial?.ShowAd();
    }

    private void Start(bool freeMode, bool specialEvent, int scene)
    {
        NewGameData.isFreeMode = freeMode;
        NewGameData.isSpecialEvent = specialEvent;
        if (sceneNavigator != null)
        {
            sceneNavigator.LoadSceneByIndex(scene);
        }
        else
        {
            Scenes.Load(scene);
        }
    }
}
