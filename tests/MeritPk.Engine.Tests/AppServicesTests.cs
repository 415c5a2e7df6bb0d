/*
 * Checks what AppServices does for links, quitting, permission requests and the back key. Links go
 * to a delegate given in the constructor, which lets the tests collect them or throw without
 * starting a browser, and MemoryLog shows what was logged. The back-key test runs a HeadlessHost
 * instead, as the key has to be seen from a frame step.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;

namespace MeritPk.Engine.Tests;

public sealed class AppServicesTests
{
    private readonly MemoryLog _log = new();
    private readonly List<Uri> _opened = [];

    /// <summary>
    /// A null second value means the link is refused. An opened link is compared in its Uri form:
    /// scheme and host become lower case while the path keeps its case, and 条款 is escaped as its
    /// six UTF-8 bytes. Text without a scheme, such as example.com/terms, is refused rather than
    /// completed.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", "https://example.com/terms")]
    [InlineData("http://127.0.0.2:8080/privacy?lang=zh", "http://127.0.0.2:8080/privacy?lang=zh")]
    [InlineData("HTTPS://Example.COM/Terms", "https://example.com/Terms")]
    [InlineData("https://例子.测试/条款", "https://例子.测试/%E6%9D%A1%E6%AC%BE")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("//example.com/share", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    [InlineData("example.com/terms", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    public void Only_http_and_https_links_open_and_the_rest_are_refused_and_logged(string url, string? opened)
    {
        var app = new AppServices(_log, _opened.Add);

        bool result = app.OpenUrl(url);

        Assert.Equal(opened is not null, result);
        if (opened is null)
        {
            Assert.Empty(_opened);
            Assert.Equal([$"link refused (only http and https open): {url}"], _log.Lines);
        }
        else
        {
            Assert.Equal(opened, Assert.Single(_opened).AbsoluteUri);
            Assert.Empty(_log.Lines);
        }
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_logged_not_thrown()
    {
        // The opener's exception becomes a false result and one log line that carries its message.
        var app = new AppServices(_log, _ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));

        Assert.False(app.OpenUrl("https://example.com/terms"));
        Assert.Equal(["link not opened: https://example.com/terms: xdg-open not found"], _log.Lines);
    }

    [Fact]
    public void Quitting_is_announced_once_however_often_it_is_asked()
    {
        var app = new AppServices(_log, _opened.Add);
        int announced = 0;
        app.QuitRequested += () => announced++;

        app.Quit();
        app.Quit();

        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void A_permission_request_is_recorded_and_logged_in_the_order_asked()
    {
        var app = new AppServices(_log, _opened.Add);

        app.RequestPermissions("android.permission.INTERNET", "android.permission.GET_TASKS", "android.permission.WAKE_LOCK");

        // One call makes one entry holding all three names, not three entries.
        Assert.Equal(["android.permission.INTERNET", "android.permission.GET_TASKS", "android.permission.WAKE_LOCK"], Assert.Single(app.PermissionRequests));
        Assert.Equal(["permissions requested: android.permission.INTERNET, android.permission.GET_TASKS, android.permission.WAKE_LOCK"], _log.Lines);
    }

    private sealed class BackKeyWatcher : Behaviour
    {
        public List<long> FramesWithBackKey { get; } = [];

        [FrameStep]
        private void FrameUpdate()
        {
            if (Services.App.BackKeyDown) FramesWithBackKey.Add(Scene.FrameCount);
        }
    }

    [Fact]
    public void The_back_key_is_down_for_the_one_frame_it_went_down_in()
    {
        HeadlessHost host = TestHosts.Create();
        GameObject obj = host.Scene.CreateObject("gameMain");
        var watcher = obj.AddComponent<BackKeyWatcher>();
        obj.Activate();
        host.Clock.Frames(2);

        // Two frames have run, so frame 3 is the first to see the key. The flag is set once but
        // three frames follow, and 4 and 5 must not see it; set again after frame 5, it is seen in
        // frame 6.
        host.Services.App.BackKeyDown = true;
        host.Clock.Frames(3);
        host.Services.App.BackKeyDown = true;
        host.Clock.Frames(1);

        Assert.Equal([3L, 6L], watcher.FramesWithBackKey);
    }
}
