/*
 * Builds the table of block types, pairing each block's id, texts and behaviour flags with meshes
 * generated in code. Create writes out the blocks that need their own flags, while Solid and
 * Decoration fill in the fields that plain blocks and ornaments share. Both Box overloads make
 * simpler shapes for collision where the drawn mesh would not do. Once the list is complete, a
 * single pass renders an icon from each block's mesh. The class keeps no state, so each call to
 * Create builds the whole table again.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using static Korvex.GlobalManager;

namespace Korvex;

/// <summary>The game's block types, ids 0 to N−1, with their generated meshes and icons.</summary>
internal static class BlockCatalogue
{
    /// <summary>
    /// Passed to the icon renderer for each block, so changing it resizes the whole set together.
    /// </summary>
    public const int IconSize = 96;

    /// <summary>
    /// Each call generates new meshes and renders new icons before it returns, so call it once the
    /// icon renderer can work, and keep the result instead of asking again.
    /// </summary>
    public static List<BlockType> Create()
    {
        // Cube takes the top colour first and the side colour second, as the moss block shows with
        // green over brown. Hex colours stop at 1 per channel; the colours below written as new
        // Color have at least one channel above that, such as 2.4, for parts brighter than a hex
        // code can express.
        var stone = Color.Html("#C9CED8");
        var stoneSide = Color.Html("#9AA3B5");
        // Entries stay in the order written, as nothing sorts them by id. Blocks that move, crush
        // or trigger an effect set canBeMerged to false; the rest set it to true. A collisionMesh
        // is given only where the shape to touch differs from the drawn one: the spikes' box runs
        // from -0.5 to 0.2, so it is 0.7 high in a cell of height 1, and the ladder's is a sheet
        // 0.2 deep through the middle of the cell.
        var list = new List<BlockType>
        {
            Solid(BlockIds.Stone, "Stone Block", "A sturdy block to run and jump on.", BlockMeshes.Cube("Stone Block", stone, stoneSide)),
            Solid(BlockIds.Moss, "Moss Block", "Earth under a soft green top. Solid ground.", BlockMeshes.Cube("Moss Block", Color.Html("#7BC86C"), Color.Html("#8A6A4E"))),
            Solid(BlockIds.Sandstone, "Sandstone Block", "Warm layered sandstone. Solid ground.", BlockMeshes.Cube("Sandstone Block", Color.Html("#F1D39A"), Color.Html("#D9A866"))),
            Solid(BlockIds.Basalt, "Basalt Block", "Dark volcanic rock. Solid ground.", BlockMeshes.Cube("Basalt Block", Color.Html("#5B6170"), Color.Html("#3E4250"))),
            new()
            {
                id = BlockIds.Slope, name = "Slope", description = "A ramp up to the next level. You cannot jump while you ride it.",
                category = BlockCategory.Block, canBeMerged = true, tag = "Slope",
                mesh = BlockMeshes.Slope(Color.Html("#E7C76A"), Color.Html("#A88A4A")),
            },
            new()
            {
                id = BlockIds.Ladder, name = "Ladder", description = "Climb it against gravity while you touch it.",
                category = BlockCategory.Block, canBeMerged = true, tag = "Ladder",
                mesh = BlockMeshes.Ladder(Color.Html("#B07A4A"), Color.Html("#D9A46A")),
                collisionMesh = Box("Ladder Collision", new Vector3(-0.5f, -0.5f, -0.1f), new Vector3(0.5f, 0.5f, 0.1f)),
            },
            new()
            {
                id = BlockIds.Platform, name = "Platform", description = "A thin ledge on a post. Land on top of it to jump again.",
                category = BlockCategory.Block, canBeMerged = true, tag = "Platform",
                mesh = BlockMeshes.Platform(Color.Html("#8FD3F0"), Color.Html("#5A8FB5")),
                collisionMesh = BlockMeshes.Slab("Platform Collision", 0.3f, 0.5f),
            },
            new()
            {
                id = BlockIds.Spikes, name = "Spikes", description = "Sharp steel. Touching it ends the run.",
                category = BlockCategory.Other, canBeMerged = true, killOnContact = true,
                mesh = BlockMeshes.Spikes(Color.Html("#D5DCE6"), new Color(2.2f, 0.35f, 0.3f), Color.Html("#4A4E5A")),
                collisionMesh = Box("Spikes Collision", -0.5f, 0.2f, 0f),
            },
            new()
            {
                id = BlockIds.Lava, name = "Lava", description = "Molten rock under a thin crust. Deadly to touch.",
                category = BlockCategory.Other, canBeMerged = true, killOnContact = true,
                mesh = BlockMeshes.Lava(new Color(2.4f, 0.95f, 0.25f), Color.Html("#3A2420")),
                // The whole cell, as before the molten surface sank below the crust: touching its top still kills.
                collisionMesh = Box("Lava Collision", -0.5f, 0.5f, 0f),
            },
            new()
            {
                id = BlockIds.Slider, name = "Slider", description = "Slides from side to side across the lane once you come near.",
                category = BlockCategory.Other, canBeMerged = false, moving = true,
                mesh = BlockMeshes.Striped("Slider", Color.Html("#49C6E5"), new Color(1.5f, 1.7f, 1.8f), true),
            },
            new()
            {
                id = BlockIds.Crusher, name = "Crusher", description = "Rises high and slams down. Do not be under it.",
                category = BlockCategory.Other, canBeMerged = false, crushing = true,
                mesh = BlockMeshes.Crusher(Color.Html("#8A929E"), new Color(1.6f, 1.25f, 0.2f), Color.Html("#2A2D33")),
            },
            new()
            {
                id = BlockIds.GravitySwitcher, name = "Gravity Switcher", description = "Run through it to turn the world upside down.",
                category = BlockCategory.Other, canBeMerged = false, gravitySwitcher = true,
                mesh = BlockMeshes.Pad("Gravity Switcher", Color.Html("#3B2A5C"), new Color(1.7f, 0.7f, 2.4f), 3, true),
            },
            Solid(BlockIds.Ghost, "Ghost Block", "Looks solid, is not: anything passes right through it.", BlockMeshes.Cube("Ghost Block", Color.Html("#D8D2EC"), Color.Html("#A9A2C4")), ghost: true),
            new()
            {
                id = BlockIds.Teleporter, name = "Teleporter", description = "An entry sends you to the exit with the same pair number.",
                category = BlockCategory.Other, canBeMerged = false, teleporter = true, tag = "Teleporter",
                mesh = BlockMeshes.Teleporter(Color.Html("#2E3A55"), new Color(0.4f, 1.5f, 2.4f)),
            },
            new()
            {
                id = BlockIds.SpeedChanger, name = "Speed Changer", description = "Changes your running speed, and the music's tempo if set.",
                category = BlockCategory.Other, canBeMerged = false, speedChanger = true,
                mesh = BlockMeshes.Pad("Speed Changer", Color.Html("#24402E"), new Color(0.7f, 2.3f, 0.6f), 3, false),
            },
            new()
            {
                id = BlockIds.Glass, name = "Glass Block", description = "Clear glass you can stand on and see through.",
                category = BlockCategory.Block, canBeMerged = true, isTransparent = true, tag = "Ground",
                mesh = BlockMeshes.Cube("Glass Block", Color.Html("#CFF3FF"), Color.Html("#A5DDF2")),
            },
            new()
            {
                id = BlockIds.LightController, name = "Light Controller", description = "Dims or brightens the level's light as you pass.",
                category = BlockCategory.Other, canBeMerged = false, lightController = true,
                mesh = BlockMeshes.Lamp(Color.Html("#6B6F7A"), new Color(2.4f, 2.0f, 1.1f)),
            },
            Decoration(BlockIds.Pillar, "Pillar", "A carved stone column.", BlockMeshes.Pillar(Color.Html("#E4E0D6"), Color.Html("#BDB6A6")), Box("Pillar Collision", -0.5f, 0.5f, 0.18f)),
            Decoration(BlockIds.Crystals, "Crystals", "A cluster of glowing crystals. Purely for looks.", BlockMeshes.Crystals(new Color(0.9f, 0.7f, 1.9f), new Color(1.9f, 1.6f, 2.4f), Color.Html("#4A4458")), null, ghost: true),
            Decoration(BlockIds.PineTree, "Pine Tree", "A little evergreen.", BlockMeshes.PineTree(Color.Html("#3E9A5A"), Color.Html("#7A5234")), Box("Pine Tree Collision", -0.5f, 0.5f, 0.3f)),
        };
        // Running after the list is built, this covers the written-out entries and those from the
        // helpers alike, so a new block needs no icon code, only a mesh. BlockType is a reference
        // type, so setting the icon here changes the entry in the list.
        foreach (var b in list)
        {
            // The icon shows the drawn mesh, not the collision one. The other arguments are the
            // same for each block, so icons differ only by mesh and by name, for example "Stone
            // Block Icon".
            b.icon = IconRenderer.Render(b.mesh, IconSize, Color.white, null, b.name + " Icon");
        }
        return list;
    }

    /// <summary>
    /// For full blocks with no special flag beyond ghost, which changes both ghostBlock and the
    /// tag. Glass is written out in the list instead because it also needs isTransparent.
    /// </summary>
    private static BlockType Solid(byte id, string name, string description, Mesh mesh, bool ghost = false) => new()
    {
        id = id,
        name = name,
        description = description,
        category = BlockCategory.Block,
        canBeMerged = true,
        ghostBlock = ghost,
        // Ordinary blocks are ground the player may jump from; a ghost block has nothing to stand on.
        tag = ghost ? "Untagged" : "Ground",
        mesh = mesh,
    };

    /// <summary>
    /// No tag is set, so a decoration keeps BlockType's default and is not marked "Ground". The
    /// collision argument has no default, which makes each caller decide: the crystals pass null
    /// and are ghosts, while the pillar's inset of 0.18 gives a box from -0.32 to 0.32, 0.64 wide.
    /// </summary>
    private static BlockType Decoration(byte id, string name, string description, Mesh mesh, Mesh? collision, bool ghost = false) => new()
    {
        id = id,
        name = name,
        description = description,
        category = BlockCategory.Decoration,
        canBeMerged = true,
        ghostBlock = ghost,
        mesh = mesh,
        collisionMesh = collision,
    };

    /// <summary>A collision box spanning the cell's width less an inset on x and z, from y0 to y1.</summary>
    private static Mesh Box(string name, float y0, float y1, float inset)
        => Box(name, new Vector3(-0.5f + inset, y0, -0.5f + inset), new Vector3(0.5f - inset, y1, 0.5f - inset));

    /// <summary>
    /// Takes opposite corners in cell coordinates, where the cell runs from -0.5 to 0.5 on each
    /// axis. Keep min below max on each axis; the inset overload does so only while its inset is
    /// under 0.5 and y0 is below y1.
    /// </summary>
    private static Mesh Box(string name, Vector3 min, Vector3 max)
    {
        // A new builder per call keeps each mesh to one box. The results are used only as
        // collision meshes, so white merely fills the two colour arguments.
        var b = new MeshBuilder();
        b.Box(min, max, Color.white, Color.white);
        return b.ToMesh(name);
    }
}
