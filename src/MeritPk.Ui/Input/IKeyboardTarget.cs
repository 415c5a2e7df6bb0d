namespace MeritPk.Ui.Input;

/// <summary>An object that takes keyboard input while it has the stage's focus.</summary>
internal interface IKeyboardTarget
{
    void CommitText(string text);

    void PressKey(EditKey key);

    void FocusChanged(bool focused);
}
