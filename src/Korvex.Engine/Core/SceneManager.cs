namespace Korvex.Engine.Core;

/// <summary>Registers scene builders and switches scenes.</summary>
public static class SceneManager
{
    /// <summary>Registers a scene builder; scenes in the build order can also be loaded by index.</summary>
    public static void RegisterScene(string name, Action<Scene> builder, bool inBuildOrder = true)
        => EngineRuntime.Current.Scenes.Register(name, builder, inBuildOrder);

    /// <summary>
    /// Switches scenes at the end of this frame: the old scene's non-persistent entities are destroyed first,
    /// then the named scene is built in one go, and the operation is done. A later request in the same frame
    /// takes this one's place, and this one then reads as done without having loaded.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => EngineRuntime.Current.Scenes.Queue(name);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var order = EngineRuntime.Current.Scenes.BuildOrder;
        if (buildIndex < 0 || buildIndex >= order.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build order has {order.Count} scenes");
        }
        return LoadSceneAsync(order[buildIndex]);
    }

    public static Scene GetActiveScene() => EngineRuntime.Current.Scenes.ActiveScene;

    public static IReadOnlyList<string> buildOrder => EngineRuntime.Current.Scenes.BuildOrder;

    public static bool IsRegistered(string name) => EngineRuntime.Current.Scenes.IsRegistered(name);

    /// <summary>Every scene that can be loaded by name: the build order first, then the others.</summary>
    public static IReadOnlyList<string> sceneNames => EngineRuntime.Current.Scenes.Names;

    /// <summary>Raised after a scene has been built and the previous one removed.</summary>
    public static event Action<Scene>? sceneLoaded;

    internal static void RaiseSceneLoaded(Scene s) => sceneLoaded?.Invoke(s);

    internal static void ResetEvents() => sceneLoaded = null;
}
