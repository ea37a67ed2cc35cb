using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// A value between two ends, kept in the preference store. Dragging moves only the fill and the value popup;
/// the value is committed when the pointer is released, so listeners see one change per gesture.
/// </summary>
public class Slider : InteractableElement, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string preferenceKey = "";
    public Image? fillImage;
    public float defaultStartingValueDesktop;
    public float defaultStartingValueMobile;
    public RectTransform? valuePopup;
    public Text? valueLabel;
    public Vector2 range = new(0f, 1f);
    public SliderEvent onValueChanged = new();
    private float value;
    private float valuePopupY;
    private RectTransform rectTransform = null!;
    private Camera? camera;

    /// <summary>The knob that rides the end of the fill, if the slider has one.</summary>
    public RectTransform? handle;

    /// <summary>How far one arrow key moves the fill (a share of the whole range).</summary>
    public float keyboardStep = 0.05f;

    public float DefaultStartingValue => Application.isMobilePlatform ? defaultStartingValueMobile : defaultStartingValueDesktop;

    /// <summary>Setting it stores the value (not flushed), moves the fill and tells the listeners.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = value;
            Preferences.SetFloat(preferenceKey, value);
            SetFill(ValueOutRange(value));
            onValueChanged.Invoke(value);
        }
    }

    public float ValueInRange(float raw) => range.X + (range.Y - range.X) * raw;

    // A slider whose two ends are equal has no position along it; it shows empty rather than NaN.
    public float ValueOutRange(float v) => range.X == range.Y ? 0f : (range.X - v) / (range.X - range.Y);

    protected override void Awake()
    {
        camera = Camera.main;
        rectTransform = RectOf(entity);
        if (valuePopup is not null)
        {
            valuePopupY = valuePopup.anchoredPosition.Y;
            valuePopup.entity.SetActive(false);
        }
        Value = Preferences.GetFloat(preferenceKey, DefaultStartingValue);
    }

    private float Fill => fillImage?.fillAmount ?? ValueOutRange(value);

    private void SetFill(float f)
    {
        if (fillImage is not null)
        {
            fillImage.fillAmount = f;
        }
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        mouseIsOver = true;
        PlayHoverSound();
    }

    public override void OnPointerExit(PointerEventData eventData) => mouseIsOver = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        FillFromPointer(eventData.position);
        UpdatePopup();
        ShowPopup();
        PlayPressSound();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        FillFromPointer(eventData.position);
        UpdatePopup();
    }

    public void OnDrag(PointerEventData eventData)
    {
        FillFromPointer(eventData.position);
        UpdatePopup();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        HidePopup();
        Value = range.X + Fill * (range.Y - range.X);
    }

    public override void AnimateNormal()
    {
    }

    public override void AnimateHover()
    {
    }

    public override void AnimateDown()
    {
    }

    protected override void HandleKeyboard(InputDevices keys)
    {
        var step = 0f;
        if (keys.WasPressedThisFrame(Key.LeftArrow) || keys.WasPressedThisFrame(Key.DownArrow))
        {
            step = -keyboardStep;
        }
        else if (keys.WasPressedThisFrame(Key.RightArrow) || keys.WasPressedThisFrame(Key.UpArrow))
        {
            step = keyboardStep;
        }
        else if (keys.WasPressedThisFrame(Key.Home))
        {
            step = -1f;
        }
        else if (keys.WasPressedThisFrame(Key.End))
        {
            step = 1f;
        }
        if (step != 0f)
        {
            NavigationController.Instance?.ShowKeyboardFocus();
            // Round to the step so a run of presses lands on tidy values.
            var f = Math.Clamp(MathF.Round((Fill + step) / keyboardStep) * keyboardStep, 0f, 1f);
            Value = ValueInRange(f);
        }
    }

    protected override void LateUpdate()
    {
        if (handle is not null)
        {
            handle.anchoredPosition = handle.anchoredPosition with { X = (Fill - 0.5f) * rectTransform.size.X };
        }
    }

    private void FillFromPointer(Vector2 screenPoint)
    {
        if (!rectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }
        var r = rectTransform.rect;
        SetFill(r.width <= 0f ? 0f : Math.Clamp((local.X - r.xMin - 0.5f) / r.width, 0f, 1f));
    }

    private void UpdatePopup()
    {
        if (valueLabel is not null)
        {
            valueLabel.text = (ValueInRange(Fill) * 100f).ToString("F0", CultureInfo.InvariantCulture);
        }
        if (valuePopup is null)
        {
            return;
        }
        // The popup's place is reckoned along the slider even while it is drawn from the interface root.
        var lifted = valuePopup.transform.parent != transform;
        if (lifted)
        {
            UIPlacement.MoveKeepingScreenPosition(valuePopup, transform);
        }
        valuePopup.anchoredPosition = valuePopup.anchoredPosition with { X = (Fill - 0.5f) * rectTransform.sizeDelta.X };
        if (lifted)
        {
            UIPlacement.MoveKeepingScreenPosition(valuePopup, transform.root);
        }
    }

    private void ShowPopup()
    {
        if (valuePopup is null)
        {
            return;
        }
        valuePopup.entity.SetActive(true);
        UIPlacement.MoveKeepingScreenPosition(valuePopup, transform.root);
        valuePopup.transform.SetAsLastSibling();
        valuePopup.transform.localScale = Vector3.One;
    }

    private void HidePopup()
    {
        if (valuePopup is null)
        {
            return;
        }
        valuePopup.entity.SetActive(false);
        UIPlacement.MoveKeepingScreenPosition(valuePopup, transform);
        valuePopup.anchoredPosition = valuePopup.anchoredPosition with { Y = valuePopupY };
    }

    protected override void OnDisable()
    {
        if (popupShown && valuePopup!.transform.parent != transform)
        {
            HidePopup();
        }
    }

    // A pinned press shows the value bubble in place, under the slider, so it follows its board.
    private protected override void HoldPressedLook()
    {
        valuePopup?.entity.SetActive(true);
        UpdatePopup();
    }

    /// <summary>Whether the value popup is showing (while the slider is held).</summary>
    internal bool popupShown => valuePopup is not null && valuePopup.entity.activeSelf;
}
