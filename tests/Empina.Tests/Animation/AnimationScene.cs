/*
 * Wraps a headless host whose build list holds a single scene made by the test's delegate; the
 * constructor loads it at once, so what the delegate creates is there before the first step, and
 * disposing this disposes the host.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Tests.Animation;

/// <summary>A headless host running one scene built by the test.</summary>
internal sealed class AnimationScene : IDisposable
{
    public AnimationScene(Action build)
    {
        Host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("animation", build) } });
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float s) => Host.StepSeconds(s);

    public void Dispose() => Host.Dispose();

    public static SceneObject Node(string name, Vector3 localPosition, Transform? parent = null) => new(name, localPosition, parent);
}
