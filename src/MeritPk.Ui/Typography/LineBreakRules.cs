using System.Text;

namespace MeritPk.Ui.Typography;

/// <summary>
/// Where a wrapped line may end: not inside a word of Latin letters or digits, and, as Chinese text is set,
/// not after an opening bracket or quote nor before a closing bracket, closing quote or punctuation mark.
/// </summary>
internal static class LineBreakRules
{
    // Marks that must not begin a line: closing brackets and quotes, stops, commas, ellipses, iteration marks.
    private const string NoLineStart = "!%),.:;?]}¢°·’”‰′″℃…‥、。〃々〉》」』】〕〗〙〛〞！％），．：；？］｝～｠";

    // Marks that must not end a line: opening brackets and quotes.
    private const string NoLineEnd = "([{£¥‘“〈《「『【〔〖〘〚〝（［｛｟";

    public static bool MayBreakBetween(Rune before, Rune after) =>
        !(IsIn(NoLineStart, after) || IsIn(NoLineEnd, before) || (IsWordChar(before) && IsWordChar(after)));

    public static bool IsWordChar(Rune rune) => rune.IsAscii && Rune.IsLetterOrDigit(rune);

    // Every mark in the lists is one UTF-16 unit.
    private static bool IsIn(string marks, Rune rune) => rune.IsBmp && marks.Contains((char)rune.Value);
}
