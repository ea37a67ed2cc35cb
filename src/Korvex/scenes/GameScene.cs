using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene: catalogues, camera rig, main light, the generator with its templates (the chunked one with
/// its chunk updater, or the whole-level one, as <see cref="GlobalManager.PlayGenerator"/> says), the player's
/// body and the loading card. The generator builds the course from the level file when it starts.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the player's body starts: on the floor, 50 units before the lane, where the progress bar reads 0.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -50f);

    /// <summary>
    /// A distance along the lane at which the player starts instead, for trying out one part of a level (the
    /// desktop program's --play-at); null starts at the beginning.
    /// </summary>
    public static float? StartDistance;

    public static void Build(Scene scene)
    {
        GameContent.AddResourceManager(new Entity("ResourceManager"));
        // The menu stops the simulation; a play needs it.
        Physics.autoSimulation = true;

        var start = StartDistance is { } z ? PlayerStart with { Z = z } : PlayerStart;
        var player = CreatePlayer(start);
        var camera = CreateCameraRig(start);
        var light = CreateLight();
        LevelElementsScene.Add(player, RenderSettings.sun);

        var physicMaterial = new PhysicMaterial("Block Surface", friction: 0f, bounciness: 0f);
        if (GlobalManager.PlayGenerator == GeneratorChoice.WholeLevel)
        {
            var titles = CreateLoadingCardWithFade();
            // The whole-level generator names the level and its author; it shows no jumping indicator.
            titles.jumping.entity.SetActive(false);
            var levelGenerator = LevelGeneratorSetup.Create(player, camera, physicMaterial, titles.title, titles.author);
            GamePlayerSetup.Attach(player, camera, null, levelGenerator);
            GameScenes.AddFpsCounter();
            return;
        }

        var generatorEntity = new Entity("Generator");
        var updater = generatorEntity.AddComponent<ChunkUpdater>();
        updater.player = player;
        // Drawing reaches as far as the fog does; collision stays close, where the player can touch it.
        updater.chunkUpdateInterval = 0.1f;
        updater.chunkViewDistanceAhead = 16;
        updater.chunkViewDistanceBehind = 2;
        updater.chunkCollisionDistanceAhead = 3;
        updater.chunkCollisionDistanceBehind = 2;

        var gems = new Entity("Gems");
        var card = CreateLoadingCardWithFade();

        var generator = generatorEntity.AddComponent<Generator>();
        generator.camera = camera;
        generator.player = player;
        generator.physicMaterial = physicMaterial;
        // About one cut every 2 to 12 units of lane, so vertex displacement bends the floor without kinks.
        generator.floorSlice100 = GameTemplates.Floor("floorSlice100", 100);
        generator.floorSlice500 = GameTemplates.Floor("floorSlice500", 400);
        generator.gem = GameTemplates.Gem();
        generator.gemParent = gems.transform;
        generator.finishLine = GameTemplates.FinishLine();
        generator.fireworksTemplate = GameTemplates.Fireworks();
        generator.loadPopupTitle = card.title;
        generator.loadPopupAuthor = card.author;
        generator.jumpingToggle = card.jumping;
        generator.jumpingToggleTooltip = card.jumpingTooltip;
        GamePlayerSetup.Attach(player, camera, generator);
        AddSettingsUpdater(camera, light, generator);

        GameScenes.AddFpsCounter();
    }

    private static (Text title, Text author, ToggleButton jumping, Tooltip jumpingTooltip) CreateLoadingCardWithFade()
    {
        var card = CreateLoadingCard();
        new Entity("LoadingCardFade").AddComponent<LoadingCardFade>().card = card.title.transform.parent!.entity.GetComponent<CanvasGroup>();
        return card;
    }

    private static Entity CreatePlayer(Vector3 start)
    {
        var player = new Entity("Player") { tag = "Player" };
        GameTemplates.SetLayer(player, "Player");
        player.transform.position = start;
        player.AddComponent<MeshFilter>().sharedMesh = GameTemplates.PlayerMesh();
        player.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, "Player") { color = Color.white };
        player.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        var body = player.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        return player;
    }

    private static Camera CreateCameraRig(Vector3 start)
    {
        var rig = new Entity("CameraRig");
        rig.transform.position = start;
        var cameraEntity = new Entity("Main Camera", rig.transform) { tag = "MainCamera" };
        cameraEntity.transform.localPosition = new Vector3(0f, 3.4f, -6.5f);
        cameraEntity.transform.localEulerAngles = new Vector3(14f, 0f, 0f);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.farClipPlane = 400f;
        // A soft frame that keeps the eye on the lane ahead.
        camera.vignette = 0.3f;
        return camera;
    }

    private static void AddSettingsUpdater(Camera camera, Light light, Generator generator)
    {
        var e = new Entity("GameSettingsUpdater");
        e.SetActive(false);
        var volume = e.AddComponent<PostProcessingVolume>();
        var updater = e.AddComponent<GameSettingsUpdater>();
        updater.volume = volume;
        updater.camData = camera;
        updater.light = light;
        updater.ambientParticles = GameTemplates.AmbientParticles(camera.transform.parent!);
        updater.warpSpeedParticles = GameTemplates.WarpSpeedParticles(camera.transform.parent!);
        e.SetActive(true);
        generator.onLoadMetadata += updater.UpdateLevelSpecificSettings;
    }

    private static Light CreateLight()
    {
        var e = new Entity("Directional Light");
        // High on the right and a little ahead: tops and the right faces catch the light, and every block's
        // shadow falls to its left, where the camera behind the player sees it. The theme sets its colour.
        e.transform.eulerAngles = new Vector3(44f, -62f, 0f);
        var light = e.AddComponent<Light>();
        light.intensity = EnvironmentManager.RegularIntensity;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.6f;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.7f, 0.72f, 0.78f);
        return light;
    }

    private static (Text title, Text author, ToggleButton jumping, Tooltip jumpingTooltip) CreateLoadingCard()
    {
        var canvas = UIElements.CreateCanvas("LoadScreen", sortingOrder: 100);
        canvas.entity.AddComponent<CanvasGroup>();
        Text Line(string name, float size, int weight, float y, string colour)
        {
            var rt = UIElements.CreateRect(name, canvas.transform, new Vector2(0.5f, 0.58f), new Vector2(0.5f, 0.5f), new Vector2(0f, -y), new Vector2(1600f, size * 1.4f));
            return UIElements.AddText(rt, "", size, Color.Html(colour), TextAnchor.MiddleCenter, weight);
        }
        var title = Line("LevelTitle", 84f, 700, 0f, "#FFFFFF");
        var author = Line("LevelAuthor", 38f, 400, 80f, "#DDE6FF");
        // The indicator sits where the card's third line goes: its icon, then what it means.
        var caption = Line("JumpingCaption", 28f, 700, 150f, "#FFE6A0");
        caption.rectTransform.anchoredPosition += new Vector2(36f, 0f);
        var tipCanvas = UIElements.CreateCanvas("TooltipCanvas", sortingOrder: 110);
        WidgetFactory.TooltipPanel(tipCanvas.GetComponent<RectTransform>()!);
        Tooltip? tooltip = null;
        // An indicator, not a switch: the level decides, so a click only bounces it.
        var jumping = WidgetFactory.ToggleButton(canvas.transform, "JumpingIndicator", Vector2.Zero, new Vector2(56f, 56f),
            [MaterialIcon.Block, MaterialIcon.ArrowUpward], "", 0, t =>
            {
                var rt = t.GetComponent<RectTransform>()!;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.58f);
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = new Vector2(-126f, -150f);
                t.GetComponent<Image>()!.color = Color.Html("#FFE6A0").WithAlpha(0.16f);
                t.icon!.color = Color.Html("#FFE6A0");
                t.isInteractable = false;
                t.hasDefaultState = false;
                t.onStateChanged.AddListener(s => caption.text = s == 1 ? "Jumping enabled" : "Jumping disabled");
                tooltip = t.entity.AddComponent<Tooltip>();
                tooltip.tooltipPosition = Direction.Right;
            });
        return (title, author, jumping, tooltip!);
    }
}
