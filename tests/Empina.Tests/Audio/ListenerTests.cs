/*
 * Loads a scene with two cameras, the second switched off, then switches the second on. It becomes
 * the main camera either way, but the listener moves to it only when TakesAudioListener is true;
 * otherwise it stays on the first camera's transform.
 */
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Audio;

/// <summary>Where sounds are heard from when cameras are switched on.</summary>
public class ListenerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_switched_on_takes_the_listener_unless_told_not_to(bool takes)
    {
        RenderCamera? first = null, second = null;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("cameras", () =>
                {
                    first = new SceneObject("First").AddComponent(new RenderCamera());
                    var o = new SceneObject("Second");
                    // Switched off before its camera is added, so the first camera holds the
                    // listener once the scene has loaded.
                    o.SetActive(false);
                    second = o.AddComponent(new RenderCamera { TakesAudioListener = takes });
                }),
            },
        });
        host.LoadScene(0);
        Assert.Same(first!.Transform, AudioListener.Listener);

        second!.SceneObject.SetActive(true);

        Assert.Same(second, RenderCamera.Main);
        Assert.Same(takes ? second.Transform : first.Transform, AudioListener.Listener);
    }
}
