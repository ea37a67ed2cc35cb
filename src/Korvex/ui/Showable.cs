using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>An animated container of the interface, shown and hidden only through these operations.</summary>
public abstract class Showable : Component
{
    public virtual void Show() => Show(0f);

    public abstract void Show(float delay);

    public abstract void Show(Showable ignoreSingleCloseAdditional);

    public virtual void Hide() => Hide(0f);

    public abstract void Hide(float delay);

    public abstract void Toggle();

    /// <summary>The active <see cref="TransitionableElement"/>s below this entity, in hierarchy order.</summary>
    public List<TransitionableElement> GetTransitionableElements() => CollectTransitionables(entity);

    internal static List<TransitionableElement> CollectTransitionables(Entity root)
    {
        var list = new List<TransitionableElement>();
        foreach (var child in root.transform.Children)
        {
            list.AddRange(child.entity.GetComponentsInChildren<TransitionableElement>(includeInactive: false));
        }
        return list;
    }

    internal static void Stagger(List<TransitionableElement> elements, float delay, float gap, bool vanishFirst)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            if (vanishFirst)
            {
                elements[i].Vanish();
            }
            elements[i].AnimateIn(delay + gap * i);
        }
    }

    internal static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>() ?? c.entity.AddComponent<RectTransform>();

    internal static void SetCanvas(Canvas? canvas, bool on)
    {
        if (canvas is not null)
        {
            canvas.enabled = on;
        }
    }
}
