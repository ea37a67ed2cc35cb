namespace Korvex.Engine.UI;

/// <summary>Fades an element and its children together, and can make them ignore the pointer.</summary>
public sealed class CanvasGroup : Core.Component
{
    public float alpha = 1f;

    /// <summary>When false, input fields and widgets underneath take no input.</summary>
    public bool interactable = true;

    /// <summary>When false, the pointer passes through the group to whatever is behind it.</summary>
    public bool blocksRaycasts = true;
}
