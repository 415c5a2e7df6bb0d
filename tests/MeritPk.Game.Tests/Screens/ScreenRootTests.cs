/*
 * Checks the state a freshly built game screen is in before a test plays on it. Both tests let
 * ScreenRig build the scene and only read the result: one without a peer looks at the package,
 * frame rate, design size and log, the other with a connected peer looks at the views on the root
 * object.
 */
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class ScreenRootTests
{
    [Fact]
    public void The_package_loads_without_faults_and_the_root_prepares_the_screen()
    {
        using var rig = new ScreenRig(withPeer: false);

        Assert.Empty(rig.Ui.Packages.GetPackage("Res")!.Errors);
        Assert.Same(rig.World, MainPkWorld.Instance);
        Assert.NotNull(rig.Ui.ClickSound);
        Assert.Equal(60, rig.Host.Services.App.TargetFrameRate);
        Assert.Equal((1080f, 1920f), (rig.Main.Width, rig.Main.Height));
        Assert.DoesNotContain(rig.Host.Log.Lines, line => line.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_twelve_views_and_the_link_notice_sit_on_the_root_object_in_their_order_and_the_model_connected_after_them()
    {
        using var rig = new ScreenRig();

        Type[] views =
        [
            typeof(AddTeamModel), typeof(BuilderPropModel), typeof(ButtonModel), typeof(ChatModel), typeof(ComBuilderModel), typeof(ComPropModel),
            typeof(EntityModel), typeof(ProgressModel), typeof(RankModel), typeof(TimeSecModel), typeof(TipsModel), typeof(WinModel),
            typeof(LinkNoticeModel),
        ];
        // The sequence comparison covers order and number as well as kind, so a missing, doubled
        // or moved view fails. OfType passes over behaviours on the root that are not views.
        Assert.Equal(views, rig.World.GameObject.Behaviours.OfType<PkView>().Select(v => v.GetType()));
        Assert.Same(rig.World.winModel, WinModel.Instance);
        Assert.Same(rig.World.tipsModel, TipsModel.Instance);
        Assert.Same(rig.World.entityModel, EntityModel.Instance);
        // The rig took the login the connect led to.
        Assert.Contains("登录", rig.Host.Log.Lines);
    }
}
