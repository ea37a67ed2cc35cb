using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>One kind of block: its id in level files, how it looks, how the builder lists it and how it behaves.</summary>
public sealed class BlockType
{
    public byte id;
    public string name = "";
    public bool canBeMerged;
    public string description = "";
    public GlobalManager.BlockCategory category;
    public Texture2D? icon;
    public Mesh mesh = new();
    public Mesh? collisionMesh;
    public bool isTransparent;
    public string tag = "Untagged";
    public bool killOnContact;
    public bool moving;
    public bool crushing;
    public bool ghostBlock;
    public bool gravitySwitcher;
    public bool teleporter;
    public bool speedChanger;
    public bool lightController;

    public override string ToString() => $"{name}#{id}";
}
