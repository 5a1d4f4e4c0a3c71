/*
 * Checks which bike model stands on the turntable and which camera is live as the player moves
 * between menu and store. Each test builds a headless menu through MenuFixture and finds the
 * components it needs by type. Button clicks are followed by a couple of engine steps, so the
 * stage has frames in which to react before the asserts look.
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
        Assert.True(shown.ActiveInHierarchy);
        Assert.Equal(stage.spot!.Position, shown.Transform.Position);
        Assert.Same(stage.menuCamera, brain.Live);
        float yaw = shown.Transform.EulerAngles.Y;
        host.StepSeconds(1f);
        // Abs lets the bike turn either way: a yaw of 40 must read 50 to 70 or 10 to 30 after one
        // second.
        Assert.InRange(Math.Abs(shown.Transform.EulerAngles.Y - yaw), 10f, 30f);

        ui.BtnStore.Click();
        host.Step(2);
        Assert.False(shown.ActiveInHierarchy);
        Assert.NotNull(store.motoModel);
        Assert.Equal(stage.spot.Position, store.motoModel!.Transform.Position);
        Assert.Same(stage.storeCamera, brain.Live);

        // Choosing the first paint in the store puts it on the turntable back on the menu.
        store.ChooseMoto();
        ui.BtnStoreBack.Click();
        host.Step(2);
        Assert.False(store.motoModel.ActiveInHierarchy);
        // The stage's field is read afresh here because choosing a bike replaces the showcase
        // object; the earlier reference still points at the old model.
        Assert.NotSame(shown, stage.showcase);
        Assert.True(stage.showcase!.ActiveInHierarchy);
        Assert.Same(stage.menuCamera, brain.Live);
    }

    [Fact]
    public void Without_a_display_model_the_starter_bike_stands_in()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi _, catalogue: false, chosen: 4);
        StoreStage stage = SceneObject.FindComponent<StoreStage>()!;
        Assert.Null(stage.showcase);
        Assert.True(stage.fallbackModel!.ActiveInHierarchy);
        Assert.Equal(stage.spot!.Position, stage.fallbackModel.Transform.Position);
    }
}
