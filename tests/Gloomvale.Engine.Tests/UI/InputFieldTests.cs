/*
 * Checks text editing in InputField: caret movement, selection, limits, masking, content filters
 * and how an edit ends. The constructor builds one field with a separate label and records its
 * three events as prefixed strings in events, so tests can compare their order. Most tests focus
 * the field with a click, send keys or text through the host, then compare field.text, the real
 * value, with label.text, the shown one. Tests interested only in the ending clear events after
 * typing.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputField field;
    private readonly Text label;
    private readonly List<string> events = [];

    public InputFieldTests()
    {
        Canvas canvas = Canvas();
        RectTransform rt = Rect(canvas, "Field", 100f, 100f, 300f, 40f);
        rt.With<Image>();
        field = rt.With<InputField>();
        label = Rect(rt, "Label", 0f, 0f, 300f, 40f).With<Text>();
        // Keeps the label, which covers the field, out of hit testing, so presses land on the
        // field's own Image.
        label.raycastTarget = false;
        field.textComponent = label;
        field.onValueChanged.AddListener(v => events.Add("changed:" + v));
        field.onEndEdit.AddListener(v => events.Add("end:" + v));
        field.onSubmit.AddListener(v => events.Add("submit:" + v));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TypingAtTheCaretWithBackspaceArrowsAndDelete()
    {
        host.ClickControl("Field");
        Assert.True(field.isFocused);

        // Trace: "helo", left arrow and "l" give "hello"; End, two marks and a backspace give
        // "hello!"; Home and Delete remove the first letter.
        host.TypeText("helo");
        host.KeyTap(KeyCode.LeftArrow);
        host.TypeText("l");
        host.KeyTap(KeyCode.End);
        host.TypeText("!!\b");
        host.KeyTap(KeyCode.Home);
        host.KeyTap(KeyCode.Delete);

        Assert.Equal("ello!", field.text);
        Assert.Equal("ello!", label.text);
        Assert.Equal(0, field.caretPosition);
    }

    [Fact]
    public void FocusingSelectsAllSoTypingReplaces()
    {
        field.text = "old";
        host.ClickControl("Field");
        host.TypeText("new");

        Assert.Equal("new", field.text);
    }

    [Fact]
    public void CharacterLimitCutsTypingAndAssignedText()
    {
        field.characterLimit = 5;
        host.ClickControl("Field");
        host.TypeText("abcdefgh");
        // Typing past the limit is dropped, and the assignment below keeps the first five
        // characters in the same way.
        Assert.Equal("abcde", field.text);

        field.text = "0123456789";
        Assert.Equal("01234", field.text);
    }

    [Fact]
    public void PasswordShowsMaskWhileTheTextKeepsTheValue()
    {
        field.contentType = InputField.ContentType.Password;
        host.ClickControl("Field");
        host.TypeText("s3cr<b>t");

        Assert.Equal("s3cr<b>t", field.text);
        // One mask character stands for each of the 8 typed characters, including those of "<b>",
        // so the tag is neither hidden nor interpreted.
        Assert.Equal("********", label.text);
        Assert.Equal("********", label.plainText);
    }

    /// <summary>
    /// Either the content type or the input type alone is enough to mask; "hunter" has six letters,
    /// hence six mask characters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Password, InputField.InputType.Standard, '*', "******")]
    [InlineData(InputField.ContentType.Standard, InputField.InputType.Password, '*', "******")]
    [InlineData(InputField.ContentType.Password, InputField.InputType.Standard, '#', "######")]
    public void MaskingSwitchedOnAfterTheTextWasSetHidesItAtOnce(InputField.ContentType content, InputField.InputType input, char mask, string shown)
    {
        field.text = "hunter";
        Assert.Equal("hunter", label.text);

        field.contentType = content;
        // In the Password content rows this writes Standard after the content type, and the text
        // must stay masked.
        field.inputType = input;
        field.asteriskChar = mask;

        // No frame is stepped after the property writes, so the label must be refreshed by the
        // writes themselves.
        Assert.Equal(shown, label.text);
        Assert.Equal(shown, field.displayText);
        Assert.Equal("hunter", field.text);
        field.contentType = InputField.ContentType.Standard;
        field.inputType = InputField.InputType.Standard;
        Assert.Equal("hunter", label.text);
    }

    [Fact]
    public void ShownTextNeverInterpretsMarkup()
    {
        host.ClickControl("Field");
        host.TypeText("<color=red>x</color>");

        Assert.False(label.supportRichText);
        Assert.Equal("<color=red>x</color>", label.plainText);
    }

    [Fact]
    public void ReturnSubmitsAndEndsTheEdit()
    {
        host.ClickControl("Field");
        host.TypeText("hi");
        events.Clear();

        host.KeyTap(KeyCode.Return);

        // The edit ends before the submit is reported, so a submit listener runs after the end
        // listener.
        Assert.Equal(["end:hi", "submit:hi"], events);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void EscapeCancelsTheEditAndRestoresTheText()
    {
        field.text = "keep";
        // Without select-all the typed text is added to "keep" instead of replacing it, and Escape
        // must still bring back the text from before the edit.
        field.onFocusSelectAll = false;
        host.ClickControl("Field");
        host.TypeText("XYZ");

        host.KeyTap(KeyCode.Escape);

        Assert.Equal("keep", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void PressingElsewhereEndsTheEdit()
    {
        host.ClickControl("Field");
        host.TypeText("a");
        events.Clear();

        // Well outside the field, which spans x 100 to 400 and y 100 to 140. Leaving this way ends
        // the edit but reports no submit.
        host.Tap(new Vector2(900f, 600f));

        Assert.Equal(["end:a"], events);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Refused characters are skipped and typing goes on: the integer keeps only its leading minus
    /// and loses the point, the decimal keeps only its first point, and alphanumeric drops the
    /// space and the underscore.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9", "abc9")]
    public void ContentTypeRefusesCharactersItDoesNotAllow(InputField.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        host.ClickControl("Field");
        host.TypeText(typed);

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void NonInteractableFieldDoesNotFocus()
    {
        field.interactable = false;
        host.ClickControl("Field");
        host.TypeText("x");

        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void BackspaceAndReturnReportedAsKeyAndCharacterActOnce()
    {
        // In this mode Return inserts a line break instead of submitting.
        field.lineType = InputField.LineType.MultiLineNewline;
        host.ClickControl("Field");
        host.TypeText("abc");

        // Key and character are queued for the same frame, as one physical key press may report
        // both. Acting on both would delete two letters and add two line breaks.
        host.InputFeed.TapKey(KeyCode.Backspace);
        host.InputFeed.TypeText("\b");
        host.Step();
        host.InputFeed.TapKey(KeyCode.Return);
        host.InputFeed.TypeText("\n");
        host.StepFrames(2);

        Assert.Equal("ab\n", field.text);
    }
}
