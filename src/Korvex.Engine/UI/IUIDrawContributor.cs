namespace Korvex.Engine.UI;

/// <summary>A component that adds its own drawing (a text field's caret and selection) right after its entity's graphics.</summary>
public interface IUIDrawContributor
{
    void Contribute(UIFrame frame, Rect clip, float alpha);
}
