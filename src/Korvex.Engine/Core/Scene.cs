namespace Korvex.Engine.Core;

/// <summary>A loaded scene: the entities its builder made.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, bool isPersistentScene = false)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.isPersistentScene = isPersistentScene;
    }

    public string name { get; }

    /// <summary>Position in the build order, or -1 for a scene outside it.</summary>
    public int buildIndex { get; }

    internal bool isPersistentScene { get; }

    public override string ToString() => name;
}
