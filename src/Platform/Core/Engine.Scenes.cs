using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- scenes

    /// <summary>Loads the scene at a build index at the end of this frame. An unknown index is logged and ignored.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= BuildList.Count)
        {
            Platform.Log.Error($"Scene index {index} is not in the build list ({BuildList.Count} scenes); nothing loaded.");
            return;
        }
        pendingSceneIndex = index;
    }

    /// <summary>Loads the scene with this name at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i].Name == name)
            {
                pendingSceneIndex = i;
                return;
            }
        }
        Platform.Log.Error($"Scene '{name}' is not in the build list; nothing loaded.");
    }

    public int SceneIndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Replaces every object not kept across loads by the scene at the build index, now.</summary>
    public void LoadSceneNow(int index)
    {
        MakeCurrent();
        if (index < 0 || index >= BuildList.Count)
        {
            Platform.Log.Error($"Scene index {index} is not in the build list ({BuildList.Count} scenes); nothing loaded.");
            return;
        }
        var sw = Stopwatch.StartNew();
        SceneLoading?.Invoke(index);
        foreach (SceneObject o in objects.ToArray())
        {
            if (!o.destroyed && o.registered && o.Transform.Parent == null && !o.keptAcrossLoads)
            {
                DestroyNow(o);
            }
        }
        pendingDestroy.Clear();
        delayedDestroy.Clear();
        CompactObjects();
        ActiveSceneIndex = index;
        ActiveSceneName = BuildList[index].Name;
        Exception? buildFailure = null;
        BeginBuild();
        try
        {
            BuildList[index].Build();
        }
        catch (Exception ex)
        {
            buildFailure = ex;
        }
        EndBuild();
        if (buildFailure != null)
        {
            ReportException(buildFailure, $"Scene '{ActiveSceneName}' failed while building: {buildFailure}");
        }
        // Hand the new scene's bodies and colliders to the physics world now, as part of the load,
        // rather than in the first physics step of play.
        try
        {
            Physics.EnsureSynced();
        }
        catch (Exception ex)
        {
            ReportException(ex, $"Scene '{ActiveSceneName}' physics set-up failed: {ex}");
        }
        LastSceneLoadMs = sw.Elapsed.TotalMilliseconds;
        SceneLoaded?.Invoke(index);
    }

    /// <summary>Milliseconds the last scene load took to build.</summary>
    public double LastSceneLoadMs { get; private set; }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (SceneObject o in objects.ToArray())
        {
            if (!o.destroyed && o.registered && o.Transform.Parent == null)
            {
                DestroyNow(o);
            }
        }
        routines.Clear();
        Physics.Dispose();
        Audio.Dispose();
        Settings.Flush();
        if (threadCurrent == this)
        {
            threadCurrent = null;
            Log.ReleaseCurrent();
        }
        if (flowingCurrent.Value == this)
        {
            flowingCurrent.Value = null;
        }
    }
}
