/*
 * Checks how the garage component reads the owned bikes and the chosen bike from the settings when
 * its scene starts, and how it writes them back. Host seeds the settings, loads a scene holding
 * just that component and steps one frame, after which the tests compare its in-memory lists with
 * the stored text.
 */
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;
using GarageComponent = Empina.Game.GarageStore.Garage;

namespace Empina.Tests.GarageAndStore;

public class GarageTests
{
    /// <summary>
    /// Null for either value leaves its key unwritten, as on a new install. The component is
    /// created by the scene factory, so it is caught in a local and can be handed out only after
    /// the load.
    /// </summary>
    private static HeadlessHost Host(out GarageComponent garage, string? stored, int? chosen = null)
    {
        GarageComponent? g = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("Menu", () => g = new SceneObject("Garage").AddComponent(new GarageComponent())) },
        });
        if (stored != null)
        {
            host.Settings.SetString("PlayerGarage", stored);
        }
        if (chosen is int c)
        {
            host.Settings.SetInt("MotoChosen", c);
        }
        host.LoadScene(0);
        host.Step();
        garage = g!;
        return host;
    }

    /// <summary>
    /// One bad entry rejects the whole list: an empty item, a letter, a space or a trailing comma
    /// falls back to bike 0 with an error. So "0,3," loses bike 3, and buying 5 then stores "0,5".
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 }, false, "0,5")]
    [InlineData("", new[] { 0 }, false, "0,5")]
    [InlineData("0,2,9", new[] { 0, 2, 9 }, false, "0,2,9,5")]
    [InlineData("0,3,7", new[] { 0, 3, 7 }, false, "0,3,7,5")]
    [InlineData("0,,3", new[] { 0 }, true, "0,5")]
    [InlineData("0,x", new[] { 0 }, true, "0,5")]
    [InlineData("0, 3", new[] { 0 }, true, "0,5")]
    [InlineData("0,3,", new[] { 0 }, true, "0,5")]
    public void The_saved_garage_is_read_back_and_a_bad_one_is_replaced_at_the_next_purchase(string? stored, int[] owned, bool error, string afterPurchase)
    {
        using HeadlessHost host = Host(out GarageComponent garage, stored);
        if (error)
        {
            host.ExpectErrors("is not a list of bike ids; the starting garage is used");
        }

        Assert.Equal(owned, garage.garage);
        Assert.Equal(error, host.Log.ContainsPart(LogLevel.Error, "is not a list of bike ids; the starting garage is used"));
        // Reading must not overwrite the stored text, even when it is unusable; the purchase below
        // is what replaces it.
        Assert.Equal(stored ?? "", host.Settings.GetString("PlayerGarage"));

        garage.SaveMoto(5);

        Assert.Equal(afterPurchase, host.Settings.GetString("PlayerGarage"));
    }

    [Fact]
    public void A_fresh_install_owns_and_rides_variant_0_and_choosing_is_stored()
    {
        using HeadlessHost host = Host(out GarageComponent garage, null);
        Assert.Equal(new[] { 0 }, garage.garage);
        Assert.Equal(0, garage.selectedMoto);

        // Bike 5 is not in the owned list here, yet the choice is accepted and stored, so
        // ownership has to be checked by the caller.
        garage.ChooseMoto(5);

        Assert.Equal(5, garage.selectedMoto);
        Assert.Equal(5, host.Settings.GetInt("MotoChosen"));
        using HeadlessHost again = Host(out GarageComponent reloaded, null, chosen: 5);
        Assert.Equal(5, reloaded.selectedMoto);
    }
}
