using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BlockPlacementTests : KorvexTestScene
{
    private readonly BuilderScene scene;

    public BlockPlacementTests()
    {
        OfflineGame.Configure(Host);
        scene = new BuilderScene(Host).Load(newLevel: true);
    }

    [Fact]
    public void AClickOnTheFloorPlacesTheSelectedBlockInThatCell()
    {
        scene.ClickFloor(2f, 20f);
        AssertThat("blocks", scene.Placement.objects.Keys.ToArray(), k => k.Length == 1 && k[0] == new Vector3(2f, 0f, 20f));
    }
}
