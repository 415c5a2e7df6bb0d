using MeritPk.Desktop.Input;
using MeritPk.Ui;
using Microsoft.Xna.Framework.Input;

namespace MeritPk.Desktop.Tests;

public sealed class KeyboardQueueTests
{
    [Fact]
    public void Only_printable_whole_characters_reach_the_input()
    {
        // In code, not in attributes: a lone surrogate does not survive an attribute's encoding.
        (string Typed, string Kept)[] cases =
        [
            ("功德", "功德"),
            ("a\bb\r\n\tc\u007f", "abc"),
            ("😀x", "😀x"),
            ("\ud83dx", "x"),
            ("x\ude00", "x"),
            ("\u0000", ""),
        ];
        foreach ((string typed, string kept) in cases) Assert.Equal(kept, KeyboardQueue.Printable(typed));
    }

    [Fact]
    public void Typed_text_and_editing_keys_reach_the_focused_input_in_the_order_they_came()
    {
        var stage = new TestStage();
        var input = stage.Ui.Stage.Root.AddChild(new TextInput());
        stage.Ui.Stage.Focus = input;
        var keyboard = new KeyboardQueue(() => "粘\r\n贴");

        // An input method commits a phrase; the window reports Backspace both as a key and as '\b'.
        foreach (char c in "功德无") keyboard.OnTextInput(c);
        keyboard.OnKeyDown(Keys.Back, control: false);
        keyboard.OnTextInput('\b');
        keyboard.OnTextInput('量');
        keyboard.OnKeyDown(Keys.V, control: true);
        keyboard.OnKeyDown(Keys.V, control: false);
        keyboard.OnTextInput('v');
        Assert.Equal("", input.Text);

        keyboard.Apply(stage.Ui.Stage, stage.Host.Services.App);
        Assert.Equal("功德量粘贴v", input.Text);
        Assert.False(stage.Host.Services.App.BackKeyDown);
    }

    [Fact]
    public void Escape_is_the_back_key_for_the_one_frame_after_it_went_down()
    {
        var stage = new TestStage();
        var keyboard = new KeyboardQueue(() => null);
        var app = stage.Host.Services.App;

        keyboard.OnKeyDown(Keys.Escape, control: false);
        keyboard.Apply(stage.Ui.Stage, app);
        Assert.True(app.BackKeyDown);

        // Held down, the key repeats: no new press.
        keyboard.OnKeyDown(Keys.Escape, control: false);
        keyboard.Apply(stage.Ui.Stage, app);
        Assert.False(app.BackKeyDown);

        keyboard.OnKeyUp(Keys.Escape);
        keyboard.Apply(stage.Ui.Stage, app);
        Assert.False(app.BackKeyDown);

        // Down and up again between two frames still counts.
        keyboard.OnKeyDown(Keys.Escape, control: false);
        keyboard.OnKeyUp(Keys.Escape);
        keyboard.Apply(stage.Ui.Stage, app);
        Assert.True(app.BackKeyDown);
    }
}
