namespace Korvex.Engine.Core;

/// <summary>A background scene load; done once the new scene is live and the old one gone.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 while queued, 1 when done.</summary>
    public float progress => IsDone ? 1f : 0f;

    /// <summary>Runs once the new scene is live.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        IsDone = true;
        completed?.Invoke(this);
    }
}
