/*
 * Stacks labelled setting widgets down a page, keeping the height used so far in y and adding each
 * row's pitch to it. Begin must be called before the first row, as it supplies the page that rows
 * are attached to, and again for each further page. Check, Choice and Range each create a row, put
 * the widget in it, wire the handler in the factory's setup callback, and record the widget in
 * stops. That list runs on across pages.
 */
using System.Globalization;
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>Lays out the rows of a settings page from the top down: a switch, a choice or a range per row.</summary>
public sealed class SettingsRows(float width)
{
    /// <summary>
    /// Width of the label column in choice and range rows; the widget starts where it ends, so the
    /// page must be wider than this.
    /// </summary>
    public const float LabelWidth = 300f;
    private Transform page = null!;
    private float y;

    /// <summary>Every widget made, in the order made, for the keyboard ring.</summary>
    public List<Component> stops = [];

    /// <summary>
    /// Starts a page at the top. Stops are deliberately not cleared here, since the keyboard ring
    /// covers the widgets of all pages.
    /// </summary>
    public void Begin(Transform pageTransform)
    {
        page = pageTransform;
        y = 0f;
    }

    /// <summary>A switch; <paramref name="phoneDefault"/> is the default on phones when it differs.</summary>
    public Checkbox Check(string key, string label, string description, bool defaultValue, Action<bool> handler, bool? phoneDefault = null)
    {
        var row = WidgetFactory.At(key + "Row", page, 0f, y, width, 84f);
        var box = WidgetFactory.Checkbox(row.transform, "Checkbox", Vector2.Zero, width, label, key, defaultValue, c =>
        {
            // Only null falls back to the shared default, so an explicit false still counts:
            // defaultValue true with phoneDefault false is on for desktop and off for phones.
            // Checkbox.Start reads the default and then tells its listeners, so both must be set
            // by then.
            c.defaultValueMobile = phoneDefault ?? defaultValue;
            c.onValueChanged.AddListener(v => handler(v));
        });
        var text = WidgetFactory.Label(WidgetFactory.At("Description", row.transform, 56f, 44f, width - 64f, 30f), description, 17f, 400, TextAnchor.UpperLeft, 0.55f);
        // The description lies over the checkbox's row, so it must not catch the pointer meant for
        // the checkbox.
        text.raycastTarget = false;
        y += 86f;
        stops.Add(box);
        return box;
    }

    /// <summary>
    /// A dropdown row. The handler receives the selected index, not the option's text, and may be
    /// null when the caller listens in another way.
    /// </summary>
    public Dropdown Choice(string key, string label, List<string> options, int defaultIndex, Action<int>? handler, bool generatedAtRuntime = false, int? phoneDefault = null)
    {
        var row = WidgetFactory.At(key + "Row", page, 0f, y, width, 76f);
        WidgetFactory.Label(WidgetFactory.At("Label", row.transform, 10f, 0f, LabelWidth - 10f, 56f), label, 22f, 500).raycastTarget = false;
        var dropdown = WidgetFactory.Dropdown(row.transform, "Dropdown", new Vector2(LabelWidth, 0f), width - LabelWidth, options, key, defaultIndex, d =>
        {
            d.optionsGeneratedAtRuntime = generatedAtRuntime;
            d.defaultSelectedIndexMobile = phoneDefault ?? defaultIndex;
            if (handler is not null)
            {
                d.onSelectedItemChanged.AddListener(i => handler(i));
            }
        });
        y += 80f;
        stops.Add(dropdown);
        return dropdown;
    }

    /// <summary>A slider with its value written beside it, in <paramref name="format"/> ("0%" for a share, "0.00x" for a factor).</summary>
    public Slider Range(string key, string label, float min, float max, float defaultValue, Action<float> handler, string format)
    {
        var row = WidgetFactory.At(key + "Row", page, 0f, y, width, 76f);
        WidgetFactory.Label(WidgetFactory.At("Label", row.transform, 10f, 0f, LabelWidth - 10f, 56f), label, 22f, 500).raycastTarget = false;
        var readout = WidgetFactory.Label(WidgetFactory.At("Readout", row.transform, width - 96f, 0f, 96f, 56f), "", 21f, 700, TextAnchor.MiddleRight, 0.8f);
        readout.raycastTarget = false;
        // The slider stops 20 units short of the readout: at a width of 700 it spans 300 to 584,
        // and the readout 604 to 700.
        var slider = WidgetFactory.Slider(row.transform, "Slider", new Vector2(LabelWidth, 8f), width - LabelWidth - 116f, key, defaultValue, s =>
        {
            s.range = new Vector2(min, max);
            // Twenty key presses cross the whole range, whatever its size: 0.05 for a range of 0
            // to 1, and 0.075 for 0.5 to 2.
            s.keyboardStep = (max - min) / 20f;
            s.onValueChanged.AddListener(v =>
            {
                // The readout is blank until the slider first reports a value. The invariant
                // culture keeps the decimal point the same in every locale.
                readout.text = v.ToString(format, CultureInfo.InvariantCulture);
                handler(v);
            });
        });
        y += 80f;
        stops.Add(slider);
        return slider;
    }
}
