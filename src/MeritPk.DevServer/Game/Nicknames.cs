namespace MeritPk.DevServer.Game;

/// <summary>Makes nicknames of the kind players pick for themselves: "爱笑的橘子", "小鱼儿", "南风88".</summary>
internal static class Nicknames
{
    private static readonly string[] Moods = ["快乐的", "安静的", "爱笑的", "会飞的", "迷路的", "佛系", "元气", "懒懒的", "努力的", "小小"];
    private static readonly string[] Things = ["橘子", "咸鱼", "猫咪", "兔子", "熊猫", "月亮", "星星", "奶茶", "柠檬", "少年", "大叔", "书生", "团子", "豆包"];
    private static readonly string[] Names =
    [
        "南风", "晴天", "半夏", "浅笑", "清风", "夜雨", "阿强", "阿花", "小明", "老王", "风铃", "木子", "一叶知秋", "夏至", "初见",
        "小鱼儿", "大白", "糖糖", "阿杰", "小雨", "听风", "如初", "北辰", "十一", "阿宝",
    ];
    private static readonly string[] Endings = ["酱", "君", "同学", "呀", "丶", "88", "666", "2024", "01", "哥"];

    /// <summary>A nickname no account of <paramref name="taken"/> carries yet; a number follows when the plain ones run out.</summary>
    public static string Make(Random random, ISet<string> taken) => RoleNames.FirstFree(random, taken, static random => random.Next(3) switch
    {
        0 => Pick(random, Moods) + Pick(random, Things),
        1 => Pick(random, Names) + Pick(random, Endings),
        _ => Pick(random, Names),
    });

    private static string Pick(Random random, string[] words) => words[random.Next(words.Length)];
}
