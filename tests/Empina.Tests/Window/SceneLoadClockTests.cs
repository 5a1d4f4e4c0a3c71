using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>The game's clock in a real window across a scene load that takes far longer than a frame.</summary>
[Collection("Window")]
public class SceneLoadClockTests
{
    /// <summary>Asks for the slow scene on its third frame.</summary>
    private sealed class LoadLater : Component
    {
        private int frames;

        public override void FrameUpdate()
        {
            if (++frames == 3)
            {
                Scenes.Load(1);
            }
        }
    }

    [WindowFact]
    public void A_slow_scene_load_does_not_eat_into_game_time()
    {
        double timeAtLoad = -1;
        var engine = new Engine(new EngineOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("quick", () =>
                {
                    new SceneObject("Camera").AddComponent(new RenderCamera());
                    new SceneObject("Loader").AddComponent(new LoadLater());
                }),
                new SceneDefinition("slow", () =>
                {
                    timeAtLoad = Time.CurrentTime;
                    new SceneObject("Camera").AddComponent(new RenderCamera());
                    Thread.Sleep(500);
                }),
            },
        });
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            int code = WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 200, Frames = 12, Vsync = false }, () => new SceneRenderer());
            Assert.Equal(0, code);
            Assert.Equal(1, engine.ActiveSceneIndex);
            Assert.True(timeAtLoad > 0, "the slow scene was never built");
            // Nine frames follow the load; with half a second of loading counted, the clock would
            // have run a third of a second (the longest frame) more than they take.
            double afterLoad = Time.CurrentTime - timeAtLoad;
            Assert.InRange(afterLoad, 2.0 / 60.0, 0.25);
        }
        finally
        {
            engine.Dispose();
            Display.Reset();
        }
    }
}
