using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The main menu scene. For now a title card until the menu itself lands.</summary>
public static class LucentUIScene
{
    public const string Name = "LucentUI";

    public static void Build(Scene scene)
    {
        var canvas = UIElements.CreateCanvas("MenuCanvas");
        var root = canvas.transform;
        var title = UIElements.CreateRect("MenuTitle", root, new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 140f));
        UIElements.AddText(title, "Korvex", 96f, Color.white, TextAnchor.MiddleCenter, 700);

        var hint = UIElements.CreateRect("MenuHint", root, new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(1200f, 60f));
        UIElements.AddText(hint, "Main menu", 36f, Color.Html("#B8C4E6"), TextAnchor.MiddleCenter);

        GameScenes.AddFpsCounter();
    }
}
