/*
 * Drives a text field with queued text, keys and taps and checks its text, caret, selection and
 * events. Setup creates a field, taps it to give it the focus and collects the values raised by
 * ValueChanged. Its Type and Press methods queue input and then run frames, so a test can check
 * the outcome right after each call. The tests depend on that first tap, because text typed
 * without the focus does not reach the field.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Setup gives the field no position, so the field has to cover this point for the tap to focus
    /// it.
    /// </summary>
    private static readonly Vector2 FieldCenter = new(960f, 540f);

    private sealed class Setup
    {
        public readonly UiFixture F = new();
        public readonly InputField Field;
        public readonly List<string> Changes = new();

        /// <summary>
        /// A limit of 0 leaves the length of the text open.
        /// </summary>
        public Setup(int limit = 0)
        {
            Field = UiFactory.CreateInputField(F.Root, "name", limit);
            Field.ValueChanged += Changes.Add;
            F.Tap(FieldCenter);
        }

        public void Type(string text)
        {
            F.Runtime.Input.EnqueueText(text);
            F.Frames();
        }

        /// <summary>
        /// Queues all presses in the order given, and the releases in reverse after a frame. A
        /// modifier listed first is therefore held while the later keys go down. A repeated key
        /// counts once per press, so LeftShift, Left, Left extends the selection by two.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (Key key in keys) F.Runtime.Input.Enqueue(new KeyEvent(key, true));
            F.Frames();
            for (int i = keys.Length - 1; i >= 0; i--) F.Runtime.Input.Enqueue(new KeyEvent(keys[i], false));
            F.Frames();
        }
    }

    [Fact]
    public void APressFocusesTheFieldAndAPressElsewhereEndsTheEdit()
    {
        var s = new Setup();
        var ended = new List<string>();
        s.Field.EndEdit += ended.Add;
        Assert.True(s.Field.IsFocused);

        s.Type("Ann");
        s.F.Tap(new Vector2(10f, 10f));

        Assert.False(s.Field.IsFocused);
        Assert.Equal(new[] { "Ann" }, ended);
        s.Type("x");
        Assert.Equal("Ann", s.Field.Text);
    }

    [Fact]
    public void TypingInsertsAtTheCaretAndBackspaceAndDeleteRemove()
    {
        var s = new Setup();

        // The line break and the backspace character are dropped from typed text; only
        // Key.Backspace deletes.
        s.Type("Hxllo\n\b");
        Assert.Equal("Hxllo", s.Field.Text);
        s.Press(Key.Home);
        // The caret goes to 2, behind the x, which Backspace then removes.
        s.Press(Key.Right, Key.Right);
        s.Press(Key.Backspace);
        s.Type("e");
        s.Press(Key.End);
        // From the end at 5 the caret steps back to 3, and Delete removes the second l after it
        // without moving the caret.
        s.Press(Key.Left, Key.Left, Key.Delete);

        Assert.Equal("Helo", s.Field.Text);
        // One change is raised per character, even for text typed in one go, and none for moving
        // the caret.
        Assert.Equal(new[] { "H", "Hx", "Hxl", "Hxll", "Hxllo", "Hllo", "Hello", "Helo" }, s.Changes);
        Assert.Equal(3, s.Field.CaretPosition);
    }

    [Fact]
    public void TypingReplacesTheSelection()
    {
        var s = new Setup();
        s.Type("puppet duel");
        // Four steps left from 11 select "duel", from 7 up to but not including 11.
        s.Press(Key.LeftShift, Key.Left, Key.Left, Key.Left, Key.Left);
        Assert.Equal((7, 11), (s.Field.SelectionStart, s.Field.SelectionEnd));

        s.Type("show");
        Assert.Equal("puppet show", s.Field.Text);

        s.Press(Key.LeftControl, Key.A);
        s.Press(Key.Backspace);
        Assert.Equal("", s.Field.Text);
    }

    [Fact]
    public void PasteInsertsTheClipboardOnOneLine()
    {
        var s = new Setup();
        s.F.Runtime.Input.ClipboardReader = () => "two\r\nlines";
        s.Type("[]");
        s.Press(Key.Left);

        // The caret stands at 1, between the brackets. Without its line break the clipboard holds
        // 8 characters, which puts the caret at 9.
        s.Press(Key.LeftControl, Key.V);

        Assert.Equal("[twolines]", s.Field.Text);
        Assert.Equal(9, s.Field.CaretPosition);
    }

    [Fact]
    public void TheCharacterLimitCutsWhatDoesNotFit()
    {
        var s = new Setup(limit: 5);
        s.F.Runtime.Input.ClipboardReader = () => "abcdefgh";

        s.Type("12");
        // Two of the five places are taken, so the paste keeps its first three characters instead
        // of being refused.
        s.Press(Key.LeftControl, Key.V);
        Assert.Equal("12abc", s.Field.Text);
        s.Type("z");
        Assert.Equal("12abc", s.Field.Text);

        // A selection makes room for what replaces it.
        s.Press(Key.LeftShift, Key.Home);
        s.Type("xyz");
        Assert.Equal("xyz", s.Field.Text);

        // Text set from code is cut to the limit too.
        s.Field.Text = "much too long";
        Assert.Equal("much ", s.Field.Text);
    }

    [Fact]
    public void TheCaretFollowsThePointerAndTypedTagsStayLiteral()
    {
        var s = new Setup();
        s.Type("<color=#FF0000>red</color>");
        s.F.Frames();
        Label text = s.Field.TextComponent!;
        Assert.Equal("<color=#FF0000>red</color>", text.ShownText);

        // Press just right of the fourth character.
        Vector3 fourth = text.Transform.TransformPoint(new Vector3(text.FirstLineX + text.MeasurePrefix(4) + 1f, 0f, 0f));
        // Only x comes from the measured text; y is the field's centre, so that the tap lands on
        // the field.
        s.F.Tap(new Vector2(fourth.X, FieldCenter.Y));
        Assert.Equal(4, s.Field.CaretPosition);
    }
}
