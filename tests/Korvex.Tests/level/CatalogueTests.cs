/*
 * Checks the block, theme and audio catalogues, and the lookups that turn an id into a mesh or
 * material. The constructor brings up a headless host, initialises GlobalManager and publishes the
 * real game content; the tests then read the static lists of ResourceManager. That state is shared
 * across tests, so Dispose resets it after each one.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Tests.Level;

public sealed class CatalogueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CatalogueTests()
    {
        // Initialisation comes first and uses the host's own storage folder; the resource manager
        // is added after it.
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, host.StorageFolder);
        GameContent.AddResourceManager(new Entity("Resources"));
    }

    public void Dispose()
    {
        // The published lists are static and would otherwise outlive this test, because xUnit
        // creates a new instance of the class for each case.
        ResourceManager.ResetPublished();
        host.Dispose();
    }

    [Fact]
    public void The_catalogues_keep_the_invariants_the_game_relies_on()
    {
        var blocks = ResourceManager.BlockTypes;
        Assert.InRange(blocks.Count, 18, 255);
        // Sorted ids must be exactly 0 to Count - 1, so a gap or a duplicate fails: 20 blocks need
        // ids 0 to 19. The order of the catalogue itself is not checked here.
        Assert.Equal(Enumerable.Range(0, blocks.Count).Select(i => (byte)i), blocks.Select(b => b.id).Order());
        // Single throws if the id is missing or occurs twice. These checks tie particular ids to a
        // role, so renumbering blocks breaks them.
        Assert.Equal("Slope", blocks.Single(b => b.id == 4).tag);
        Assert.True(blocks.Single(b => b.id == 13).teleporter);
        Assert.Equal("Teleporter", blocks.Single(b => b.id == 13).tag);
        Assert.True(blocks.Single(b => b.id == 14).speedChanger);
        Assert.True(blocks.Single(b => b.id == 16).lightController);
        var fifteen = blocks.Single(b => b.id == 15);
        Assert.False(fifteen.teleporter || fifteen.speedChanger || fifteen.lightController);
        Assert.Contains(blocks, b => b.tag == "Ladder");
        Assert.Contains(blocks, b => b.tag == "Platform");
        Assert.Contains(blocks, b => b.tag == "Ground" && b.canBeMerged);
        Assert.Contains(blocks, b => b.killOnContact);
        // The pairs of flags must hold on one and the same block: at least one moving block must
        // be unmergeable, and likewise for the crushing and gravity ones below.
        Assert.Contains(blocks, b => b.moving && !b.canBeMerged);
        Assert.Contains(blocks, b => b.crushing && !b.canBeMerged);
        Assert.Contains(blocks, b => b.gravitySwitcher && !b.canBeMerged);
        Assert.Contains(blocks, b => b.ghostBlock && b.canBeMerged);
        Assert.Contains(blocks, b => b.isTransparent);
        Assert.Contains(blocks, b => b.category == GlobalManager.BlockCategory.Decoration);
        foreach (var b in blocks)
        {
            Assert.False(string.IsNullOrWhiteSpace(b.name));
            Assert.False(string.IsNullOrWhiteSpace(b.description));
            Assert.NotNull(b.icon);
            Assert.True(b.mesh.triangleCount > 0, b.name);
            // Nothing pokes out of its own cell (decals sit a hair above the faces).
            var bounds = b.mesh.bounds;
            // A cell reaches 0.5 from its centre, and 0.01 is allowed on top. The first half
            // limits the far corner to about 0.883; the second limits each axis to 0.51. A bar
            // reaching 0.8 along X alone would pass the first and fail the second.
            Assert.True(Vector3.Max(Vector3.Abs(bounds.min), Vector3.Abs(bounds.max)).Length() <= MathF.Sqrt(3f) * 0.51f
                && MathF.Max(MathF.Max(MathF.Abs(bounds.min.X), MathF.Abs(bounds.max.X)), MathF.Max(MathF.Max(MathF.Abs(bounds.min.Y), MathF.Abs(bounds.max.Y)), MathF.Max(MathF.Abs(bounds.min.Z), MathF.Abs(bounds.max.Z)))) <= 0.51f, b.name);
        }

        var themes = ResourceManager.Themes;
        Assert.True(themes.Count >= 6);
        for (var k = 0; k < themes.Count; k++)
        {
            // A theme's id must equal its place in the list, so the list can be indexed by id.
            Assert.Equal(k, themes[k].id);
            Assert.NotNull(themes[k].icon);
        }
        // Distinct counts equal to the list's length mean that no two themes share a sky colour,
        // nor a fog colour.
        Assert.Equal(themes.Count, themes.Select(t => t.skyColour).Distinct().Count());
        Assert.Equal(themes.Count, themes.Select(t => t.fogColour).Distinct().Count());
        Assert.Equal(ResourceManager.Audios.Count, ResourceManager.Audios.Select(a => a.id).Distinct().Count());
    }

    [Fact]
    public void A_block_without_a_collision_mesh_collides_with_its_display_mesh()
    {
        // One block of each kind is taken from the real catalogue; First throws if either kind is
        // absent.
        var plain = ResourceManager.BlockTypes.First(b => b.collisionMesh is null);
        var shaped = ResourceManager.BlockTypes.First(b => b.collisionMesh is not null);
        // Same compares references, so a copy of the mesh would fail.
        Assert.Same(plain.mesh, GlobalManager.GetObjectCollisionMesh(plain.id));
        Assert.Same(shaped.collisionMesh, GlobalManager.GetObjectCollisionMesh(shaped.id));
        Assert.Same(plain.mesh, GlobalManager.GetObjectMesh(plain.id));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Materials_follow_the_shader_setting_and_transparency(bool advanced, bool transparent)
    {
        GlobalManager.UseAdvancedShaders = advanced;
        var t = ResourceManager.Themes[2];
        // Restates the choice apart from the code under test: the setting picks advanced or basic,
        // the argument picks the transparent variant.
        var expected = (advanced, transparent) switch
        {
            (true, false) => t.advancedMaterialMap,
            (true, true) => t.advancedMaterialMapTransparent,
            (false, false) => t.basicMaterialMap,
            _ => t.basicMaterialMapTransparent,
        };
        Assert.Same(expected, GlobalManager.GetMaterial(2, transparent));
        // This lookup takes no transparency, so it must give the opaque material in all four
        // cases.
        Assert.Same(advanced ? t.advancedMaterialMap : t.basicMaterialMap, GlobalManager.GetThemeMaterial(2));
    }

    [Fact]
    public void The_builder_shows_every_block_in_the_current_themes_material()
    {
        GlobalManager.CurrentThemeID = 3;
        Assert.Same(GlobalManager.GetObjectMaterial(0), GlobalManager.GetObjectMaterial(13));
        Assert.Same(ResourceManager.Themes[3].basicMaterialMap, GlobalManager.GetObjectMaterial(0));
        // Switched in mid-test to show that the material is chosen at each call: the same theme
        // now gives its advanced map.
        GlobalManager.UseAdvancedShaders = true;
        Assert.Same(ResourceManager.Themes[3].advancedMaterialMap, GlobalManager.GetObjectMaterial(13));
    }

    [Fact]
    public void New_records_start_empty()
    {
        Assert.Equal("Untagged", new BlockType().tag);
        Assert.Empty(new Entity("B").AddComponent<BuilderBlock>().data);
    }

    [Fact]
    public void The_manager_publishes_its_lists_in_authored_order()
    {
        var e = new Entity("Other");
        var rm = e.AddComponent<ResourceManager>();
        // Adding a second manager already leaves the published list empty, although the
        // constructor had filled it; its own blocks appear only after Publish.
        Assert.Empty(ResourceManager.BlockTypes);
        rm.blockTypes = [new BlockType { id = 1 }, new BlockType { id = 0 }];
        rm.Publish();
        // The ids are given as 1, 0 so that sorting them by id would be noticed.
        Assert.Equal([1, 0], ResourceManager.BlockTypes.Select(b => (int)b.id));
    }
}
