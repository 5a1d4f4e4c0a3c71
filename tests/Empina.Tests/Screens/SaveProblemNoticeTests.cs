/*
 * Checks the notice that the main menu shows when the settings cannot be written. It must take the
 * focus, close with Enter or a gamepad button, hand the focus back to the play button and not come
 * again in the same run. A store that saves must not show it.
 */
using Empina.Content.Screens;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.Screens;

public sealed class SaveProblemNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a fresh folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empina-notice-" + Guid.NewGuid().ToString("N"));

    public SaveProblemNoticeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("Enter")]
    [InlineData("A")]
    [InlineData("B")]
    public void A_store_that_cannot_save_is_told_on_the_main_menu_once_a_run(string press)
    {
        // A plain file stands where a parent folder of the data would have to be, so the data
        // folder cannot be created, and no permissions need changing.
        string blocker = Path.Combine(dir, "a file");
        File.WriteAllText(blocker, "x");
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, dataFolder: Path.Combine(blocker, "data"));
        host.ExpectErrors("cannot be written");
        Assert.NotNull(host.Settings.SaveProblem);
        Assert.True(ui.SaveProblemPopUp.ActiveSelf);
        // The button has the focus, so a key or pad press reaches it without a pointer.
        Assert.Equal(ui.BtnSaveProblemOk.SceneObject, ui.EventSystem.Selected);
        Assert.Single(host.Log.Lines, l => l.message.StartsWith("The player was told that progress will not be saved", StringComparison.Ordinal));

        // Closed with Enter, or with the pad alone.
        if (press == "Enter")
        {
            host.Input.Tap(Key.Enter);
            host.Step(2);
        }
        else
        {
            host.Input.GamepadConnected = true;
            host.Input.SetButton(press, true);
            host.Step();
            host.Input.SetButton(press, false);
            host.Step(2);
        }
        Assert.False(ui.SaveProblemPopUp.ActiveSelf);
        Assert.Equal(ui.BtnPlay.SceneObject, ui.EventSystem.Selected);

        // Back on the main menu later in the run, it is not told again.
        host.LoadScene(0);
        host.Step(2);
        // The reload built a new menu while ui still refers to the first one, so the pop-up is
        // looked up by name.
        Assert.False(host.Engine.FindByNameIncludingInactive("SaveProblemPopUp")!.ActiveSelf);
        // The log covers the whole run, so a single line here means that the second load added
        // none.
        Assert.Single(host.Log.Lines, l => l.message.StartsWith("The player was told", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_saves_never_shows_it()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        Assert.Null(host.Settings.SaveProblem);
        Assert.False(ui.SaveProblemPopUp.ActiveSelf);
        Assert.Equal(ui.BtnPlay.SceneObject, ui.EventSystem.Selected);
    }
}
