using MeritPk.Desktop.Hosting;

namespace MeritPk.Desktop.Tests;

public sealed class BrowserOpenerTests
{
    [Fact]
    public void A_link_reaches_xdg_open_as_one_argument_without_a_shell()
    {
        var link = new Uri("https://example.com/a b?q=1;rm -rf ~&x=$(id)`id`");
        var info = BrowserOpener.StartInfo(link);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal([link.AbsoluteUri], info.ArgumentList);
    }
}
