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
        var title = new Entity("MenuTitle");
        var t = title.AddComponent<Text>();
        t.text = "Korvex";
        t.fontSize = 96f;
        t.bold = true;
        t.anchor = new Vector2(0.5f, 0.4f);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.color = Color.white;

        var hint = new Entity("MenuHint");
        var h = hint.AddComponent<Text>();
        h.text = "Main menu";
        h.fontSize = 36f;
        h.anchor = new Vector2(0.5f, 0.4f);
        h.pivot = new Vector2(0.5f, 0.5f);
        h.offset = new Vector2(0f, 100f);
        h.color = Color.Html("#B8C4E6");

        GameScenes.AddFpsCounter();
    }
}
