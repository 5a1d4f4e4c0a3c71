/*
 * Checks which bike stands on the menu's turntable and which camera is live as the player moves
 * between menu and store. Each test starts a menu host from MenuFixture, finds the stage in the
 * scene and steps frames after a click before looking at the result.
 */
using Empina.Content.Screens;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Screens;

public class StoreStageTests
{
    [Fact]
    public void The_turntable_shows_the_chosen_bike_on_the_menu_and_the_store_model_in_the_store()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        StoreStage stage = SceneObject.FindComponent<StoreStage>()!;
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        CameraBrain brain = SceneObject.FindComponent<CameraBrain>()!;
        SceneObject shown = stage.showcase!;
        Assert.True(shown.activeInHierarchy);
        Assert.Equal(stage.spot!.position, shown.transform.position);
        Assert.Same(stage.menuCamera, brain.live);
        float yaw = shown.transform.eulerAngles.Y;
        host.StepSeconds(1f);
        // The range accepts a turn of 10 to 30 degrees in the second just stepped, so the exact
        // speed may change a little.
        Assert.InRange(Math.Abs(shown.transform.eulerAngles.Y - yaw), 10f, 30f);

        ui.btnStore.Click();
        host.Step(2);
        Assert.False(shown.activeInHierarchy);
        Assert.NotNull(store.motoModel);
        Assert.Equal(stage.spot.position, store.motoModel!.transform.position);
        Assert.Same(stage.storeCamera, brain.live);

        // Choosing the first paint in the store puts it on the turntable back on the menu.
        store.ChooseMoto();
        ui.btnStoreBack.Click();
        host.Step(2);
        Assert.False(store.motoModel.activeInHierarchy);
        // Bike 1 was chosen at the start, so choosing the first paint has to put a different
        // object on the turntable.
        Assert.NotSame(shown, stage.showcase);
        Assert.True(stage.showcase!.activeInHierarchy);
        Assert.Same(stage.menuCamera, brain.live);
    }

    /// <summary>
    /// With no catalogue there is no model for bike 4, so showcase stays null and the fallback
    /// takes the same spot.
    /// </summary>
    [Fact]
    public void Without_a_display_model_the_starter_bike_stands_in()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi _, catalogue: false, chosen: 4);
        StoreStage stage = SceneObject.FindComponent<StoreStage>()!;
        Assert.Null(stage.showcase);
        Assert.True(stage.fallbackModel!.activeInHierarchy);
        Assert.Equal(stage.spot!.position, stage.fallbackModel.transform.position);
    }
}
