/*
 * Runs a text input field inside a headless world, feeding it clicks, typed text and key taps, and
 * checks the text, caret, selection and events that come out. Each test builds its own Fixture,
 * which puts the field on a canvas, records both events in lists and clicks the field so that it
 * starts focused. Type and Tap send input and then run a frame, so the asserts after them read a
 * settled state. The clipboard and the current event system are reached through static members, so
 * the tests set the clipboard themselves before relying on it.
 */
using System.Numerics;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UITestScene ui = new();
        public readonly InputField field;
        public readonly List<string> changes = [];
        public readonly List<string> ends = [];

        public Fixture()
        {
            var box = ui.Box("Field", Vector2.Zero, new Vector2(400f, 60f));
            var text = UIElements.AddText(UIElements.CreateStretched("Text", box.transform, 10f, 5f, 10f, 5f), "", 24f, Korvex.Engine.Core.Color.black);
            field = box.entity.AddComponent<InputField>();
            field.textComponent = text;
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            // The centre of the canvas lies inside the 400×60 box, so this click gives the field
            // the focus that typing needs.
            ui.Host.Click(UITestScene.Screen(0f, 0f));
        }

        public HeadlessHost Host => ui.Host;

        public void Type(string s)
        {
            Host.Type(s);
            Host.RunFrame();
        }

        /// <summary>
        /// The held keys go down before the tap and come up only after it, so the field meets k as
        /// a shortcut.
        /// </summary>
        public void Tap(Key k, params Key[] held)
        {
            foreach (var h in held)
            {
                Host.KeyDown(h);
            }
            Host.TapKey(k);
            foreach (var h in held)
            {
                Host.KeyUp(h);
            }
            Host.RunFrame();
        }

        public void Dispose() => ui.Dispose();
    }

    [Fact]
    public void ClickFocusesTypingInsertsAndEventsFire()
    {
        using var f = new Fixture();
        Assert.True(f.field.isFocused);
        Assert.Equal(f.field.entity, EventSystem.current.currentSelectedGameObject);
        f.Type("helo");
        f.Tap(Key.LeftArrow);
        // The caret stood at 4 and moved to 3, so the letter lands between "hel" and "o" and
        // leaves the caret at 4 again.
        f.Type("l");
        Assert.Equal("hello", f.field.text);
        Assert.Equal(4, f.field.caretPosition);
        // One call typing four letters still raises four changes, one per letter, while moving the
        // caret raises none.
        Assert.Equal(["h", "he", "hel", "helo", "hello"], f.changes);
        f.Tap(Key.Enter);
        Assert.False(f.field.isFocused);
        Assert.Equal(["hello"], f.ends);
        f.Type("ignored");
        Assert.Equal("hello", f.field.text);
    }

    [Fact]
    public void DeletingAndCaretMovement()
    {
        using var f = new Fixture();
        f.Type("one two three");
        f.Tap(Key.Backspace);
        Assert.Equal("one two thre", f.field.text);
        f.Tap(Key.Home);
        f.Tap(Key.Delete);
        Assert.Equal("ne two thre", f.field.text);
        // From 0 in "ne two thre" a word jump passes the space too and stops at 3, before "two".
        f.Tap(Key.RightArrow, Key.LeftCtrl);
        Assert.Equal(3, f.field.caretPosition);
        f.Tap(Key.End);
        // Deleting a word backwards takes "thre" but leaves the space in front of it.
        f.Tap(Key.Backspace, Key.LeftCtrl);
        Assert.Equal("ne two ", f.field.text);
        f.Tap(Key.Home);
        // With the caret at 0 there is nothing to the left, so the text must stay as it is.
        f.Tap(Key.Backspace);
        Assert.Equal("ne two ", f.field.text);
    }

    [Fact]
    public void SelectionReplaceAndClipboard()
    {
        using var f = new Fixture();
        f.Type("abcdef");
        f.Tap(Key.LeftArrow, Key.LeftShift);
        f.Tap(Key.LeftArrow, Key.LeftShift);
        Assert.Equal("ef", f.field.selectedText);
        f.Tap(Key.C, Key.LeftCtrl);
        Assert.Equal("ef", Clipboard.text);
        // Typing over a selection replaces it: "ef" goes and "X" takes its place.
        f.Type("X");
        Assert.Equal("abcdX", f.field.text);
        f.Tap(Key.A, Key.LeftCtrl);
        Assert.Equal("abcdX", f.field.selectedText);
        f.Tap(Key.X, Key.LeftCtrl);
        Assert.Equal("", f.field.text);
        Assert.Equal("abcdX", Clipboard.text);
        // A pasted line break turns into a space, so the text keeps its six characters on one
        // line.
        Clipboard.text = "pa\nste";
        f.Tap(Key.V, Key.LeftCtrl);
        Assert.Equal("pa ste", f.field.text);
        f.Tap(Key.LeftArrow, Key.LeftShift);
        // The selection runs from 5 to 6. A plain left arrow only collapses it to its left edge,
        // so the caret is at 5 and not at 4.
        f.Tap(Key.LeftArrow);
        Assert.Equal(5, f.field.caretPosition);
        Assert.Equal("", f.field.selectedText);
    }

    [Fact]
    public void PasswordsAreMaskedAndCannotBeCopied()
    {
        using var f = new Fixture();
        f.field.contentType = ContentType.Password;
        f.field.asteriskChar = '*';
        // A known clipboard value shows that neither the copy nor the cut below wrote to it; the
        // cut must also leave the text whole.
        Clipboard.text = "before";
        f.Type("secret");
        Assert.Equal("******", f.field.displayText);
        Assert.Equal("******", f.field.textComponent!.text);
        f.Tap(Key.A, Key.LeftCtrl);
        f.Tap(Key.C, Key.LeftCtrl);
        f.Tap(Key.X, Key.LeftCtrl);
        Assert.Equal("before", Clipboard.text);
        Assert.Equal("secret", f.field.text);
    }

    [Fact]
    public void LimitAndContentFilter()
    {
        using var f = new Fixture();
        f.field.characterLimit = 4;
        f.field.contentType = ContentType.IntegerNumber;
        // The letters are dropped without using up the limit, while the minus sign counts: "-",
        // "1", "2", "3" fill the four places and the last "4" is refused.
        f.Type("-1a2b34");
        Assert.Equal("-123", f.field.text);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEdit()
    {
        using var f = new Fixture();
        f.Type("x");
        // This is 700 right of the centre and 400 above it, well outside the box's half size of
        // 200 by 30.
        f.Host.Click(UITestScene.Screen(700f, 400f));
        Assert.False(f.field.isFocused);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.Equal(["x"], f.ends);
    }
}
