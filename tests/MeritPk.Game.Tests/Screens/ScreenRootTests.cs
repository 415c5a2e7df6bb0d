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
}
