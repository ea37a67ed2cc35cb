using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>The one shared hint panel: a title and a text shown beside the element under the pointer.</summary>
public class TooltipObject : Component
{
    public static TooltipObject? Instance;

    /// <summary>The interface root's rectangle; the panel is its direct child, anchored at its centre.</summary>
    public RectTransform? canvasRectTransform;
    public Text? titleText;
    public Text? textText;
    public RectTransform? rectTransform;
    public float edgePadding = 50f;

    /// <summary>Space the texts keep from the panel's top and bottom edges when the panel grows to fit them.</summary>
    public float verticalPadding = 16f;
    private float? baseHeight;

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
        rectTransform ??= GetComponent<RectTransform>();
    }

    protected override void Start() => entity.SetActive(false);

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shows the hint with its centre at a point of the interface (screen units, y up), moved by an offset.</summary>
    public void ShowTooltip(string title, string text, Vector3 position, Vector2 offset)
    {
        if (titleText is not null)
        {
            titleText.text = title;
        }
        if (textText is not null)
        {
            textText.text = text;
        }
        if (rectTransform is null)
        {
            return;
        }
        var grown = FitHeightToText();
        UIPlacement.PlacePivotAt(rectTransform, new Vector2(position.X, position.Y));
        transform.localScale = Vector3.One;
        var x = rectTransform.anchoredPosition.X + offset.X;
        // A panel that grew for a long text grows away from the element, so it never covers it.
        var y = rectTransform.anchoredPosition.Y + offset.Y + MathF.Sign(offset.Y) * grown / 2f;
        var w = rectTransform.size.X;
        var screenWidth = canvasRectTransform?.size.X ?? 0f;
        if (x - w / 2f < edgePadding - screenWidth / 2f)
        {
            x = edgePadding + w / 2f - screenWidth / 2f;
        }
        if (x + w / 2f > screenWidth / 2f - edgePadding)
        {
            x = screenWidth / 2f - w / 2f - edgePadding;
        }
        rectTransform.anchoredPosition = new Vector2(x, y);
        transform.SetAsLastSibling();
        entity.SetActive(true);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Tween.Cancel(group);
            group.alpha = 0f;
            Tween.Alpha(group, 1f, LucentUIManager.AnimationsEnabled ? 0.12f : 0f, Ease.OutCubic, unscaledTime: true);
        }
    }

    public void HideTooltip()
    {
        try
        {
            entity.SetActive(false);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // The panel went with its scene; there is nothing left to hide.
        }
    }

    /// <summary>Makes the panel tall enough for both texts; returns how much it grew beyond its set height.</summary>
    private float FitHeightToText()
    {
        if (rectTransform is null || titleText is null || textText is null)
        {
            return 0f;
        }
        baseHeight ??= rectTransform.sizeDelta.Y;
        var body = string.IsNullOrEmpty(textText.text) ? 0f : 6f + textText.PreferredHeightFor(textText.rectTransform.size.X);
        var needed = verticalPadding + MathF.Max(titleText.rectTransform.size.Y, titleText.preferredHeight) + body + verticalPadding;
        var height = MathF.Max(baseHeight.Value, needed);
        rectTransform.sizeDelta = rectTransform.sizeDelta with { Y = height };
        return height - baseHeight.Value;
    }
}
