namespace MeritPk.Ui.Tests;

public class PackageTests
{
    [Fact]
    public void The_test_package_loads_without_errors()
    {
        using var f = new UiFixture();
        Assert.Empty(f.Package.Errors);
        Assert.Empty(f.Host.Log.Lines);
        var main = f.Show<Component>("Main");
        Assert.IsType<Button>(main.GetChild("btnOk"));
        Assert.IsType<ListView>(main.GetChild("rows"));
        Assert.NotNull(main.GetTransition("ttip"));
    }
}
