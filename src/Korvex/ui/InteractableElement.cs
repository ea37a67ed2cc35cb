using System.Collections;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// The base of every widget: turns the pointer into three looks (normal, hover, pressed), plays the interface
/// sounds, pulses on click, and lets the keyboard do what the pointer does once the widget has the focus.
/// </summary>
public abstract class InteractableElement : Component, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    IPointerDownHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUIDrawContributor
{
    /// <summary>Only <see cref="TweenProperties.showEase"/> and the length are used by widgets.</summary>
    public TweenProperties properties = new() { showEase = Ease.OutCubic, duration = 0.15f };
    public bool mouseIsOver;

    /// <summary>The colour of the ring around the widget that has the keyboard focus.</summary>
    public static readonly Color FocusRingColour = WidgetFactory.Accent;

    private const float FocusRingGap = 5f;
    private const float FocusRingWidth = 3f;
    private const float DisabledAlpha = 0.4f;
    private bool acceptsInput = true;
    private int focusedAtFrame = -1;
    private bool lookHeld;
    private bool focusShownHeld;
    private bool partsSettled;

    /// <summary>
    /// False greys the widget out and makes it ignore the pointer and the keys (a form's submit button before the
    /// form is complete). Keyboard navigation passes over it.
    /// </summary>
    public bool interactable
    {
        get => acceptsInput;
        set
        {
            acceptsInput = value;
            // Before the parts' resting places are known there is no look to return to (and nothing has moved).
            if (!value && partsSettled)
            {
                mouseIsOver = false;
                AnimateNormal();
            }
            var group = GetComponent<CanvasGroup>();
            if (group is null && value)
            {
                return;
            }
            group ??= entity.AddComponent<CanvasGroup>();
            group.alpha = value ? 1f : DisabledAlpha;
        }
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (acceptsInput && !lookHeld)
        {
            OnPointerEnter(eventData);
        }
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        if (acceptsInput && !lookHeld)
        {
            OnPointerExit(eventData);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (acceptsInput && !lookHeld)
        {
            OnPointerUp(eventData);
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (acceptsInput && !lookHeld)
        {
            OnPointerDown(eventData);
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (acceptsInput && !lookHeld)
        {
            OnPointerClick(eventData);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        mouseIsOver = true;
        AnimateHover();
        PlayHoverSound();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        mouseIsOver = false;
        AnimateNormal();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        AnimateDown();
        PlayPressSound();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => OnClick();

    public virtual void OnClick() => Haptics.Selection();

    public virtual void AnimateNormal() => ScalePart(transform, 1f, pressed: false, unscaledTime: true);

    public virtual void AnimateHover() => ScalePart(transform, 1.1f, pressed: false, unscaledTime: true);

    public virtual void AnimateDown() => ScalePart(transform, 0.95f, pressed: true, unscaledTime: true);

    /// <summary>Whether this widget has the keyboard focus.</summary>
    public bool isFocused => EventSystem.current.currentSelectedGameObject == entity;

    void ISelectHandler.OnSelect()
    {
        focusedAtFrame = Time.frameCount;
        OnSelect();
    }

    public virtual void OnSelect()
    {
    }

    public virtual void OnDeselect()
    {
    }

    protected override void Update()
    {
        // The key that moved the focus here (Tab, or Enter on the button that opened this) is not pressed again.
        if (acceptsInput && isFocused && focusedAtFrame != Time.frameCount && IsOnScreen())
        {
            HandleKeyboard(InputDevices.Current);
        }
    }

    /// <summary>
    /// False while the widget sits in a hidden container (a closed popup keeps its entities alive), so a focus
    /// left on a dialog's button cannot answer the dialog again after it has gone.
    /// </summary>
    internal bool IsOnScreen()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // A page that has never been shown waits off to the side of its view.
            if (t.localScale.X == 0f || t.entity.GetComponent<Canvas>() is { enabled: false }
                || t.entity.GetComponent<VisibilityContainer>() is { currentState: State.Hidden } or Page { currentState: State.Uninitialised })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Keys the focused widget answers: Enter and Space press it, as a click would.</summary>
    protected virtual void HandleKeyboard(InputDevices keys)
    {
        if (keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter) || keys.WasPressedThisFrame(Key.Space))
        {
            PressFromKeyboard();
        }
    }

    /// <summary>A key press looks and sounds like a pointer press and then clicks.</summary>
    protected void PressFromKeyboard()
    {
        NavigationController.Instance?.ShowKeyboardFocus();
        AnimateDown();
        PlayPressSound();
        OnClick();
    }

    // The ring shows only when the focus came from the keyboard, so a mouse user never sees the pointer and a
    // ring disagree about which widget is lit.
    void IUIDrawContributor.Contribute(UIFrame frame, Rect clip, float alpha)
    {
        var ringWanted = focusShownHeld || (isFocused && NavigationController.Instance is { keyboardFocusVisible: true });
        if (!ringWanted || alpha <= 0f)
        {
            return;
        }
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }
        var unit = MathF.Abs(rt.worldMapping.scale.X);
        var r = rt.screenRect;
        var gap = FocusRingGap * unit;
        var radius = (GetComponent<Image>()?.cornerRadius ?? 8f) * unit;
        frame.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Shape,
            rect = new Rect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap),
            color = FocusRingColour with { a = FocusRingColour.a * alpha },
            radius = MathF.Min(radius + gap, (MathF.Min(r.width, r.height) + 2 * gap) / 2f),
            outline = FocusRingWidth * unit,
            clip = clip,
            source = entity,
        });
    }

    /// <summary>
    /// Pins one look for a state board (the gallery shows every widget in every state side by side): the widget
    /// takes the look and stops answering the pointer, and a pinned press does not spring back.
    /// </summary>
    internal void HoldLook(bool hover, bool pressed, bool focusRing)
    {
        lookHeld = true;
        focusShownHeld = focusRing;
        mouseIsOver = hover;
        if (pressed)
        {
            HoldPressedLook();
        }
        else if (hover)
        {
            AnimateHover();
        }
        else
        {
            AnimateNormal();
        }
    }

    /// <summary>What a pinned press shows; most widgets show their pressed animation.</summary>
    private protected virtual void HoldPressedLook() => AnimateDown();

    /// <summary>The length of a widget tween: the record's, or 0 with animations off.</summary>
    private protected float Length => properties.Length;

    /// <summary>After a press: back to hover while the pointer is still over the widget, else to normal.</summary>
    private protected void EndPress()
    {
        if (lookHeld)
        {
            return;
        }
        if (mouseIsOver)
        {
            AnimateHover();
        }
        else
        {
            AnimateNormal();
        }
    }

    private protected void ScalePart(Transform part, float scale, bool pressed, bool unscaledTime)
    {
        Tween.Cancel(part.entity);
        Tween.Scale(part, new Vector3(scale), Length, properties.showEase, unscaledTime: unscaledTime, onComplete: pressed ? EndPress : null);
    }

    private protected void MovePart(RectTransform part, int axis, float to, bool pressed, bool unscaledTime)
    {
        Tween.Cancel(part.entity);
        Tween.MoveAnchoredAxis(part, axis, to, Length, properties.showEase, unscaledTime: unscaledTime, onComplete: pressed ? EndPress : null);
    }

    // A manager left from a world that has ended is not called.
    private protected static void PlayHoverSound()
    {
        if (AudioManager.Instance is { IsAlive: true } audio)
        {
            audio.PlayUIHover();
        }
    }

    private protected static void PlayPressSound()
    {
        if (AudioManager.Instance is { IsAlive: true } audio)
        {
            audio.PlayUIPress();
        }
    }

    /// <summary>Moves an icon glyph to its resting height plus an offset (hover lifts it, a press sinks it).</summary>
    private protected void LiftIcon(Text? icon, float restY, float offset, bool pressed, bool unscaledTime)
    {
        if (icon is not null)
        {
            MovePart(icon.rectTransform, 1, restY + offset, pressed, unscaledTime);
        }
    }

    /// <summary>Waits for the end of the first frame (after layout) and then hands over where the parts rest.</summary>
    private protected void RecordRestingPositions(Action record) => StartRoutine(AfterFirstFrame(record));

    private IEnumerator AfterFirstFrame(Action record)
    {
        yield return WaitForEndOfFrame.Instance;
        record();
        partsSettled = true;
    }

    private protected static RectTransform RectOf(Entity e) => e.GetComponent<RectTransform>() ?? e.AddComponent<RectTransform>();
}
