namespace MeritPk.DevServer.Game;

/// <summary>One simulated player: looks at the game on its own timer and, by its style, builds, watches videos, uses props and shouts.</summary>
internal sealed class Bot(Player player, PlayStyle style)
{
    private static readonly string[] Shouts =
    [
        "功德无量", "阿弥陀佛", "善哉善哉", "一起加油！", "随喜功德", "冲冲冲！", "稳住，我们能赢", "还差一点！", "刚来，带带我",
        "今天手气不错", "看个视频翻倍", "谁来一起", "哈哈哈", "加油加油", "666",
    ];

    public Player Player { get; } = player;

    public PlayStyle Style { get; } = style;

    /// <summary>The game half-second of the next look (or of the join, while in no team).</summary>
    public long NextLook { get; set; }

    public void Look(World world, Random random)
    {
        if (Player.BoostedUntil <= world.HalfSeconds && random.NextDouble() < Style.VideoChance) world.Reward(Player);
        for (int i = 0; i < Style.MaxBuysPerLook; i++)
        {
            var item = PickBuilder(world.Tables, random);
            if (item is null) break;
            world.Build(Player, item.Id);
        }
        var prop = PickProp(world.Tables, random);
        if (prop is not null) world.UseProp(Player, prop.Id);
        if (random.NextDouble() < Style.ShoutChance) world.Shout(Player, Shouts[random.Next(Shouts.Length)]);
    }

    public void ScheduleLook(long now, Random random) => NextLook = now + HalfSeconds(Style.NextLookSeconds(random));

    public void ScheduleJoin(long matchStart, Random random) => NextLook = matchStart + HalfSeconds(Style.JoinSeconds(random));

    /// <summary>The dearest affordable builder of the own team when attentive enough this time, else any affordable one.</summary>
    private ItemRow? PickBuilder(Tables tables, Random random)
    {
        bool dearest = random.NextDouble() < Style.Attention;
        ItemRow? picked = null;
        int affordable = 0;
        foreach (var item in tables.Items)
        {
            if (item.Type != Player.Team || item.Cost > Player.Merit || Player.BuilderCount(item.Id) >= Player.MaxBuildersPerItem) continue;
            affordable++;
            if (dearest ? picked is null || item.Cost > picked.Cost : random.Next(affordable) == 0) picked = item;
        }
        return picked;
    }

    /// <summary>The attentive save their batteries for the dearest prop; the others spend them on any prop they can pay.</summary>
    private PropRow? PickProp(Tables tables, Random random)
    {
        bool saveUp = random.NextDouble() < Style.Attention;
        PropRow? dearest = null, picked = null;
        int affordable = 0;
        foreach (var prop in tables.Props)
        {
            if (dearest is null || prop.Cost > dearest.Cost) dearest = prop;
            if (prop.Cost > Player.Account.AdCount) continue;
            affordable++;
            if (random.Next(affordable) == 0) picked = prop;
        }
        if (!saveUp) return picked;
        return dearest is not null && dearest.Cost <= Player.Account.AdCount ? dearest : null;
    }

    private static long HalfSeconds(double seconds) => Math.Max(1, (long)Math.Round(seconds * 2));
}
