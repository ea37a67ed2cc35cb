using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Keeps one entity alive across every scene load; a later copy removes itself.</summary>
public sealed class PersistentEntity : Component
{
    public static PersistentEntity? Instance;

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
        Entity.DontDestroyOnLoad(entity);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
