using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

/// <summary>A headless world with one 1920×1080 canvas to put elements on.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Canvas = UIElements.CreateCanvas("Canvas");
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Rect(string name, Vector2 position, Vector2 size, Transform? parent = null)
        => UIElements.CreateRect(name, parent ?? Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public Image Box(string name, Vector2 position, Vector2 size, Transform? parent = null)
        => UIElements.AddImage(Rect(name, position, size, parent), Color.white);

    /// <summary>Screen point (pixels, y down) of a canvas point given relative to the centre, y up.</summary>
    public static Vector2 Screen(float x, float y) => new(960f + x, 540f - y);

    public void Dispose() => Host.Dispose();
}
