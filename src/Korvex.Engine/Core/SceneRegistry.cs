namespace Korvex.Engine.Core;

/// <summary>The scenes known to a runtime, the build order, and the pending switch.</summary>
internal sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = [];
    private SceneLoadOperation? pending;

    public SceneRegistry()
    {
        PersistentScene = new Scene("DontDestroyOnLoad", -1, isPersistentScene: true);
        ActiveScene = new Scene("Untitled", -1);
        ActiveSceneForNewEntities = ActiveScene;
    }

    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>While a builder runs this is the scene under construction.</summary>
    public Scene ActiveSceneForNewEntities { get; private set; }

    public IReadOnlyList<string> BuildOrder => buildOrder;

    public void Register(string name, Action<Scene> builder, bool inBuildOrder)
    {
        builders[name] = builder;
        if (inBuildOrder && !buildOrder.Contains(name))
        {
            buildOrder.Add(name);
        }
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Every registered scene: the build order first, then the others by name.</summary>
    public IReadOnlyList<string> Names => [.. buildOrder, .. builders.Keys.Except(buildOrder).Order(StringComparer.Ordinal)];

    public SceneLoadOperation Queue(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        }
        // A later request replaces an earlier one still waiting, as the last wish wins.
        pending?.Complete();
        pending = new SceneLoadOperation(name);
        return pending;
    }

    public SceneLoadOperation? TakePending()
    {
        var p = pending;
        pending = null;
        return p;
    }

    public Scene BeginBuild(string name)
    {
        var scene = new Scene(name, buildOrder.IndexOf(name));
        ActiveSceneForNewEntities = scene;
        return scene;
    }

    public void Build(Scene scene) => builders[scene.name](scene);

    public void EndBuild(Scene scene)
    {
        ActiveScene = scene;
        ActiveSceneForNewEntities = scene;
    }
}
