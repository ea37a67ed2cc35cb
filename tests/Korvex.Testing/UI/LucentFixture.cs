using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

/// <summary>
/// A headless interface: a canvas and a manager, with containers built the way a scene sets them up
/// (fields first, then the entity goes live).
/// </summary>
public sealed class LucentFixture : IDisposable
{
    public LucentFixture(int width = 1920, int height = 1080, bool animations = true, Action<LucentUIManager>? configure = null)
    {
        Host = new HeadlessHost(frameTime: 0.02f, screenWidth: width, screenHeight: height);
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, Host.StorageFolder);
        Canvas = UIElements.CreateCanvas("Canvas");
        Manager = CreateManager(Canvas, configure);
        Manager.Animations = animations;
    }

    /// <summary>The interface manager over <paramref name="canvas"/>, white and near-black, live once configured.</summary>
    public static LucentUIManager CreateManager(Canvas canvas, Action<LucentUIManager>? configure = null)
    {
        var e = new Entity("Manager");
        e.SetActive(false);
        var manager = e.AddComponent<LucentUIManager>();
        manager.canvas = canvas.entity;
        manager.blur = RenderPipelineSettings.current.blur;
        manager.renderPipelineAsset = RenderPipelineSettings.current;
        manager.lightColour = new Color(1f, 1f, 1f, 1f);
        manager.darkColour = new Color(0.1f, 0.1f, 0.1f, 1f);
        configure?.Invoke(manager);
        e.SetActive(true);
        return manager;
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public LucentUIManager Manager { get; }

    public static TweenProperties Props => new() { duration = 0.2f };

    /// <summary>Builds an entity with a rectangle and a canvas under the interface, inactive until <paramref name="live"/>.</summary>
    public T Make<T>(string name, Vector2 size, Action<T>? setup = null, Action<Entity>? children = null, bool withCanvas = true) where T : Component, new()
    {
        var e = new Entity(name, Canvas.transform);
        e.SetActive(false);
        var rt = e.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        if (withCanvas)
        {
            e.AddComponent<Canvas>();
        }
        children?.Invoke(e);
        var c = e.AddComponent<T>();
        setup?.Invoke(c);
        e.SetActive(true);
        return c;
    }

    public static TransitionableElement Child(Entity parent, string name)
    {
        var c = new Entity(name, parent.transform);
        c.AddComponent<RectTransform>();
        var t = c.AddComponent<TransitionableElement>();
        t.properties = Props;
        return t;
    }

    public void Dispose() => Host.Dispose();
}
