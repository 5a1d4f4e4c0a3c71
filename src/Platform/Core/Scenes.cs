namespace Empina.Platform;

/// <summary>Scene loading by build index or name, and the active scene.</summary>
public static class Scenes
{
    private static Engine E => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>Loads the scene at the end of this frame; an unknown index is logged and ignored.</summary>
    public static void Load(int buildIndex) => E.LoadScene(buildIndex);

    public static void Load(string name) => E.LoadScene(name);

    public static int ActiveIndex => Engine.Current?.ActiveSceneIndex ?? -1;

    public static string ActiveName => Engine.Current?.ActiveSceneName ?? "";

    public static int Count => Engine.Current?.BuildList.Count ?? 0;

    public static int IndexOf(string name) => Engine.Current?.SceneIndexOf(name) ?? -1;
}
