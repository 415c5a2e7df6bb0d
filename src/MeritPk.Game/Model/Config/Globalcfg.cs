namespace MeritPk.Game.Model.Config;

public static class Globalcfg
{
    public const string ColorTagOpen = "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB]";
    public const string ColorTagClose = "[/color]";

    /// <summary>Wraps the text in the toolkit's four-colour gradient markup. The text is not escaped.</summary>
    public static string ColorTxt(string? txt) => ColorTagOpen + txt + ColorTagClose;
}
