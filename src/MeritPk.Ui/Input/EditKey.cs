namespace MeritPk.Ui.Input;

/// <summary>The editing keys a text input understands; typed characters arrive as committed text instead.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}
