using Korvex.Engine.Core;

namespace Korvex.Engine.Rendering;

/// <summary>Something drawn with a material. Only enabled renderers of active entities are drawn.</summary>
public abstract class Renderer : Component
{
    private Material? shared;
    private bool ownsMaterial;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: reading it the first time makes a private copy of the shared one.</summary>
    public Material? material
    {
        get
        {
            if (!ownsMaterial && shared is not null)
            {
                shared = new Material(shared) { name = shared.name + " (Instance)" };
                ownsMaterial = true;
            }
            return shared;
        }
        set => sharedMaterial = value;
    }

    /// <summary>True once this renderer has made its own copy of the material.</summary>
    public bool hasOwnMaterial => ownsMaterial;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    public bool receiveShadows = true;

    protected override void OnCopied(Component source)
    {
        // A copied entity must not share a private material with its original.
        if (ownsMaterial && shared is not null)
        {
            shared = new Material(shared);
        }
    }
}
