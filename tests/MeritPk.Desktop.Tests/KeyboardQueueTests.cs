using MeritPk.Desktop.Input;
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
