using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Shows the application's version in a template: every "%ver%" becomes the version string.</summary>
public class VersionInfoText : Component
{
    public string template = "%ver%";

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = Format(template);
        }
    }

    internal static string Format(string template) => template.Replace("%ver%", Application.version, StringComparison.Ordinal);
}
