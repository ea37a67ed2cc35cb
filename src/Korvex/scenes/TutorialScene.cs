using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>
/// The tutorial scene: the play scene's body, camera rig and light on the hand-made lane of
/// <see cref="TutorialLane"/>, one trigger across the lane at the start of each segment, the manager that shows
/// their instructions, and the tutorial's interface with its two play-flow variants.
/// </summary>
public static class TutorialScene
{
    public const string Name = "Tutorial";

    /// <summary>The trigger volume across the lane: wider than the floor, and tall enough to catch a body on the ceiling.</summary>
    public static readonly Vector3 TriggerSize = new(25f, 12f, 1f);

    public static void Build(Scene scene)
    {
        GameContent.AddResourceManager(new Entity("ResourceManager"));
        if (AudioManager.Instance is not { IsAlive: true })
        {
            AudioManagerSetup.Create();
        }
        // Nothing of a level played before may leak into the lane: the tutorial names no level and plays no file.
        Generator.PlayFilePath = null;

        var start = new Vector3(0f, 0f, TutorialLane.StartZ);
        var playerEntity = GameScene.CreatePlayer(start);
        var camera = GameScene.CreateCameraRig(start);
        var light = GameScene.CreateLight();
        new Entity("EnvironmentManager").AddComponent<EnvironmentManager>().light = light;

        var generatorEntity = new Entity("Generator");
        GameScene.AddChunkUpdater(generatorEntity, playerEntity);
        var generator = generatorEntity.AddComponent<Generator>();
        generator.authoredLevel = TutorialLane.Build();
        generator.camera = camera;
        generator.player = playerEntity;
        generator.physicMaterial = new PhysicMaterial("Block Surface", friction: 0f, bounciness: 0f);
        generator.floorSlice100 = GameTemplates.Floor("floorSlice100", 100);
        generator.floorSlice500 = GameTemplates.Floor("floorSlice500", 400);
        generator.finishLine = GameTemplates.FinishLine();
        generator.fireworksTemplate = GameTemplates.Fireworks();

        // The lane's blocks are not the player's level: it has no generator to reset, as in the design.
        var player = GamePlayerSetup.Attach(playerEntity, camera, null);
        generator.onLoadMetadata += GameScene.AddSettingsUpdater(camera, light, player).UpdateLevelSpecificSettings;
        var manager = new Entity("TutorialManager").AddComponent<TutorialManager>();
        manager.player = player;
        manager.segmentParent = new Entity("Segments");
        var triggers = new Entity("TutorialTriggers");

        using var input = new MasterInput();
        var keys = TutorialLane.Bindings.From(input);
        foreach (var segment in TutorialLane.Segments(keys))
        {
            var mark = new Entity(segment.title, manager.segmentParent.transform);
            mark.transform.position = new Vector3(0f, 0f, segment.z);

            var e = new Entity("Trigger " + segment.title, triggers.transform);
            e.transform.position = new Vector3(0f, TriggerSize.Y / 2f - 1f, segment.z);
            var box = e.AddComponent<BoxCollider>();
            box.size = TriggerSize;
            box.isTrigger = true;
            var trigger = e.AddComponent<TutorialTrigger>();
            trigger.tutorialManager = manager;
            trigger.title = segment.title;
            trigger.textDesktop = segment.textDesktop;
            trigger.textMobile = segment.textMobile;
            trigger.speed = segment.speed;
            trigger.changeMusicSpeed = segment.changeMusicSpeed;
        }

        TutorialInterface.Build(player, manager);
        GameScenes.AddFpsCounter();
    }
}
