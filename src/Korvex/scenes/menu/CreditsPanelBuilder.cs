/*
 * Fills the credits panel with a single rich-text label stretched over the body. Line breaks, bold
 * and special sizes come from tags inside the string, and text without a size tag uses the base
 * size of 22. The variant is not used, so all menus show the same layout.
 */
using Brenmoor.LucentUI;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The content of the credits panel.</summary>
public static class CreditsPanelBuilder
{
    public static void Build(MenuPanel panel, MenuVariant variant)
    {
        var text = WidgetFactory.Label(UIElements.CreateStretched("Credits", panel.body.transform, 8f, 0f, 8f, 0f),
            "<size=30><b>Korvex</b></size><br>A runner of gravity, tempo and nerve.<br><br>" +
            "<b>Game, engine and server</b><br>The Korvex team<br><br>" +
            "<b>Music</b><br>Synthesised by the game itself, one soundtrack for every level<br><br>" +
            "<b>Built with</b><br>.NET, raylib and Raylib-cs, Jitter2 physics, MessagePack-CSharp, FFmpeg, ASP.NET Core and SQLite<br><br>" +
            "<b>Fonts</b><br>Inter by Rasmus Andersson; Material Icons by Google<br><br>" +
            "<size=18>Thank you for playing.</size>",
            22f, 400, TextAnchor.UpperLeft, 0.85f);
        // Keeps the label from catching the pointer.
        text.raycastTarget = false;
    }
}
