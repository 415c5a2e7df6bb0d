/*
 * Drives a text field through the stage, the way typed input reaches it: Focused shows the
 * component and taps the field, and the tests then send committed text, pastes and keys to the
 * stage, which passes them to whatever holds the focus. The results are read back from the field's
 * text, caret and events, or from what a draw records. The fixture owns a temporary folder, so the
 * caller of Focused has to dispose it.
 */
using MeritPk.Ui.Input;

namespace MeritPk.Ui.Tests;

public class TextInputTests
{
    private static (UiFixture Fixture, TextInput Input) Focused()
    {
        var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var input = main.GetChild<TextInput>("ChatInput")!;
        f.Tap(input);
        Assert.Same(input, f.Stage.Focus);
        return (f, input);
    }

    [Fact]
    public void Text_from_an_input_method_goes_in_at_the_caret_and_editing_works_by_whole_characters()
    {
        (UiFixture f, TextInput input) = Focused();
        using (f)
        {
            f.Stage.CommitText("大佬");
            f.Stage.CommitText("👍🏽");   // a surrogate pair with a skin-tone modifier: one character to the reader
            f.Stage.CommitText("e\u0301"); // e with a combining accent
            Assert.Equal("大佬👍🏽e\u0301", input.Text);

            f.Stage.PressKey(EditKey.Backspace);
            Assert.Equal("大佬👍🏽", input.Text);
            f.Stage.PressKey(EditKey.Left);
            f.Stage.PressKey(EditKey.Backspace);
            // Left steps over the whole thumb with its skin tone, four UTF-16 units, so Backspace
            // removes the character before it.
            Assert.Equal("大👍🏽", input.Text);
            f.Stage.PressKey(EditKey.Home);
            f.Stage.CommitText("喊");
            // The caret stands just after the newly typed character, so Delete takes the one that
            // follows.
            f.Stage.PressKey(EditKey.Delete);
            f.Stage.PressKey(EditKey.End);
            f.Stage.CommitText("!");
            Assert.Equal("喊👍🏽!", input.Text);
            // The caret index counts UTF-16 units, not visible characters: 1 + 4 + 1 gives 6 here.
            Assert.Equal(input.Text.Length, input.CaretIndex);
        }
    }

    [Fact]
    public void The_package_s_length_limit_counts_characters_and_cuts_a_paste_that_does_not_fit()
    {
        (UiFixture f, TextInput input) = Focused();
        using (f)
        {
            Assert.Equal(10, input.MaxLength);
            f.Stage.CommitText("一二三四五六七八");
            f.Stage.Paste("😀😀😀😀");
            // Eight characters leave room for two of the four pasted. The string's Length is then
            // 12, so a limit on UTF-16 units would have cut earlier.
            Assert.Equal("一二三四五六七八😀😀", input.Text);
            f.Stage.CommitText("x");
            Assert.Equal("一二三四五六七八😀😀", input.Text);
            f.Stage.PressKey(EditKey.Backspace);
            f.Stage.CommitText("ab");
            // Backspace freed one place, so only the first of the two letters fits.
            Assert.Equal("一二三四五六七八😀a", input.Text);
        }
    }

    [Fact]
    public void Control_characters_are_dropped_and_enter_submits_without_changing_the_text()
    {
        (UiFixture f, TextInput input) = Focused();
        using (f)
        {
            int changes = 0, submits = 0;
            input.TextChanged += _ => changes++;
            input.Submitted += _ => submits++;
            f.Stage.Paste("a\r\nb\tc\u0007");
            f.Stage.CommitText("\n");
            f.Stage.PressKey(EditKey.Enter);
            Assert.Equal("abc", input.Text);
            // The paste is one change however many characters it drops. The committed newline and
            // the Enter key add no change, and together they give one submit.
            Assert.Equal((1, 1), (changes, submits));
        }
    }

    [Fact]
    public void Keys_reach_only_the_focused_input_and_a_tap_elsewhere_takes_the_focus_away()
    {
        (UiFixture f, TextInput input) = Focused();
        using (f)
        {
            f.Tap(5, 1900);
            Assert.Null(f.Stage.Focus);
            Assert.False(input.Focused);
            f.Stage.CommitText("lost");
            Assert.Equal("", input.Text);

            // The prompt shows while the input is empty and unfocused; the text replaces it.
            Assert.Contains(f.Draw().Texts, t => t.Text == "说点什么");
            // Setting the text from code works without the focus, unlike the committed text above.
            input.Text = "你好";
            Assert.DoesNotContain(f.Draw().Texts, t => t.Text == "说点什么");
        }
    }
}
