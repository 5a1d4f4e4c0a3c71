/*
 * Loads a build list of one scene into a headless host, so the build callback has run when the
 * constructor returns and the test can read its objects between steps; disposing it disposes the
 * host.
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
        host = new HeadlessHost(new HostOptions { buildList = new[] { new SceneDefinition("animation", build) } });
        host.LoadScene(0);
    }

    public HeadlessHost host { get; }

    public void Step(int frames = 1) => host.Step(frames);

    public void StepSeconds(float s) => host.StepSeconds(s);

    public void Dispose() => host.Dispose();

    public static SceneObject Node(string name, Vector3 localPosition, Transform? parent = null) => new(name, localPosition, parent);
}
