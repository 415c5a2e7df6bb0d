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
        if (random.NextDouble() < Style.VideoChance(boosted: Player.BoostedUntil > world.HalfSeconds)) world.Reward(Player);
        for (int i = 0; i < Style.MaxBuysPerLook; i++)
        {
            var item = PickBuilder(world.Tables, random);
            if (item is null) break;
            world.Build(Player, item.Id);
        }
        var prop = PickProp(world.Tables);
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

    /// <summary>
    /// The dearest prop the batteries pay for, once they reach the player's savings goal: the attentive save up
    /// for the dearest prop of all, the casual spend each battery as it comes.
    /// </summary>
    private PropRow? PickProp(Tables tables)
    {
        int batteries = Player.Account.AdCount;
        int dearestCost = 0;
        PropRow? picked = null;
        foreach (var prop in tables.Props)
        {
            dearestCost = Math.Max(dearestCost, prop.Cost);
            if (prop.Cost <= batteries && (picked is null || prop.Cost > picked.Cost)) picked = prop;
        }
        return batteries >= Style.SavingsGoal(dearestCost) ? picked : null;
    }

    private static long HalfSeconds(double seconds) => Math.Max(1, (long)Math.Round(seconds * 2));
}
