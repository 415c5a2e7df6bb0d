namespace MeritPk.DevServer.Game;

/// <summary>Makes display names in the style of dharma names: a title, then two characters.</summary>
public static class RoleNames
{
    private const string Titles = "释慧妙觉明净善德";
    private const string Characters = "心空慈悲智海莲华月光云山静远禅真如意安宁福寿";

    /// <summary>A name that no account of <paramref name="taken"/> carries yet; a number follows when the plain ones run out.</summary>
    public static string Make(Random random, ISet<string> taken) => FirstFree(random, taken, static random => string.Concat(
        Titles[random.Next(Titles.Length)],
        Characters[random.Next(Characters.Length)],
        Characters[random.Next(Characters.Length)]));

    /// <summary>The first name <paramref name="draw"/> makes that <paramref name="taken"/> lacks; after twenty tries a number follows the name.</summary>
    internal static string FirstFree(Random random, ISet<string> taken, Func<Random, string> draw)
    {
        for (int attempt = 0; ; attempt++)
        {
            string name = draw(random);
            if (attempt >= 20) name += attempt.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!taken.Contains(name)) return name;
        }
    }
}
