using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// Turns the builds and prop uses the server reports into banners: group 1 every frame, group 2 every 0.1 s,
/// at most one build and one prop of a group per service, in queue order.
/// </summary>
public class BuilderPropModel : PkView
{
    private const float BannerY = 1000;

    public Component builderpropNode = null!;
    public Component builderprop2Node = null!;

    private readonly int[] _builder1Ary = [10001, 10002, 20001, 20002];
    private readonly int[] _builder2Ary = [10003, 10004, 20003, 20004];
    private readonly int[] _prop1Ary = [30001, 30002, 30003];
    private readonly int[] _prop2Ary = [30004, 30005];

    public override void Init(Component main)
    {
        _mainView = main;
        builderpropNode = Bind<Component>(main, "builderpropNode");
        builderprop2Node = Bind<Component>(main, "builderprop2Node");
    }

    [StartStep]
    private void ViewStart() => InvokeRepeating(onBuilderProp, 0.1, 0.1);

    [FrameStep]
    private void ViewFrame()
    {
        if (_mainView is null) return;
        builder1();
        prop1();
    }

    public void onBuilderProp()
    {
        if (_mainView is null) return;
        builder2();
        prop2();
    }

    public void builder1() => ServeBuild(_builder1Ary, "builderItem1_left", 15, "builderItem1_right", 620);

    public void builder2() => ServeBuild(_builder2Ary, "builderItem2_left", 315, "builderItem2_right", 315);

    public void prop1() => ServeProp(_prop1Ary, "builderItem1_left", 15, "builderItem1_right", 620);

    public void prop2() => ServeProp(_prop2Ary, "builderItem2_left", 315, "builderItem2_right", 315);

    private void ServeBuild(int[] group, string leftItem, float leftX, string rightItem, float rightX)
    {
        if (ReadyModel is not { } model) return;
        List<BuilderData> queue = model.pkInfo.Builders;
        int index = FirstInGroup(queue, group, static b => b.ItemId);
        if (index < 0) return;
        BuilderData entry = queue[index];
        // Without a table row the entry stays where it is, and holds up the rest of its group.
        if (!Item_cfg.Get(entry.ItemId, out Item_cfg? row)) return;
        if (NewBanner(entry.Team, leftItem, leftX, rightItem, rightX) is not { } banner) return;
        string text = entry.Team == 1 ? "成功建造" + row.Name : row.Name ?? "";
        banner.Show(entry.Role, text, entry.ItemId);
        UdpateEntitySpeed(entry);
        queue.Remove(entry);
    }

    private void ServeProp(int[] group, string leftItem, float leftX, string rightItem, float rightX)
    {
        if (ReadyModel is not { } model) return;
        List<PropData> queue = model.pkInfo.Props;
        int index = FirstInGroup(queue, group, static p => p.PropId);
        if (index < 0) return;
        PropData entry = queue[index];
        if (!Prop_cfg.Get(entry.PropId, out Prop_cfg? row)) return;
        if (NewBanner(entry.Team, leftItem, leftX, rightItem, rightX) is not { } banner) return;
        // The multiplier is the local player's own merit speed, whoever used the prop.
        string text = "放生" + row.Name + "(+" + row.AddMerit + "功德)x" + model.SelfMeritCount;
        banner.Show(entry.Role, text, entry.PropId);
        queue.Remove(entry);
    }

    private static int FirstInGroup<T>(List<T> queue, int[] group, Func<T, int> id)
    {
        for (int i = 0; i < queue.Count; i++)
            if (Array.IndexOf(group, id(queue[i])) >= 0) return i;
        return -1;
    }

    /// <summary>A banner of team 1 takes the left item, any other team the right one; on top of earlier banners.</summary>
    private BuilderItem1_Left? NewBanner(int team, string leftItem, float leftX, string rightItem, float rightX)
    {
        bool left = team == 1;
        if (builderpropNode.Context.Packages.CreateObject(MainPkWorld.PackageName, left ? leftItem : rightItem) is not BuilderItem1_Left banner) return null;
        banner.SetPosition(left ? leftX : rightX, BannerY);
        builderpropNode.AddChild(banner);
        return banner;
    }

    public void UdpateEntitySpeed(BuilderData builder) => EntityModel.Instance?.UpdateMeritSpeed(builder);
}
