using System.Net;
using MeritPk.DevServer;
using MeritPk.Game.Screens;
using static MeritPk.Desktop.Tests.Window.FirstCommandTests;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>The built game on a display against a game server the test stops and starts again, as a player meets it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LinkNoticeWindowTests(XDisplay display)
{
    // The left margin of the notice, beside its centred text, halfway down.
    internal static readonly float NoticeX = LinkNoticeModel.Area.X + 16;
    internal static readonly float NoticeY = LinkNoticeModel.Area.Y + LinkNoticeModel.Area.Height / 2;
    internal static readonly int NoticeColour = (LinkNoticeModel.Background.R << 16) | (LinkNoticeModel.Background.G << 8) | LinkNoticeModel.Background.B;

    [WindowFact]
    public void A_server_that_stops_is_told_on_the_screen_and_the_notice_goes_once_it_is_back_and_the_link_online()
    {
        using var screen = new XScreen(display.Name);
        using var pointer = new FakeInput(display.Name);
        IPAddress host = LoopbackAddresses.Next();
        using var folder = new TempFolder("notice-server-");
        LocalServer? server = LocalServer.Start(host, folder.Path);
        try
        {
            using var game = new GameProcess(display.Name, ["--ServerHost", host.ToString(), "--LocalServer", "off"]);
            string Said() => game.Transcript;
            string connected = $"客户端：{host}:8200已连接";
            GameWindow window = screen.WaitForNewWindow("Merit PK", [], Said);
            Tap(pointer, window, Design.Agree, Said);
            Tap(pointer, window, Design.Login, Said);
            game.WaitForLine(connected);
            window.WaitForColour(Design.Team1.X, Design.Team1.Y, Design.Team1.Colour, "the team 1 button", Said);
            Assert.False(GameWindow.Near(window.ColourAt(NoticeX, NoticeY), NoticeColour), "a notice while online");

            // The server stops, as the first of two games takes its server along when it quits.
            server.Dispose();
            server = null;
            window.WaitForColour(NoticeX, NoticeY, NoticeColour, "the notice of the lost connection", Said);

            // Back within the reconnection tries: the link comes online and the notice goes.
            server = LocalServer.Start(host, folder.Path);
            GameProcess.WaitFor(() => game.Lines.Count(line => line == connected) == 2, "the game never reconnected", Said);
            GameProcess.WaitFor(() => !GameWindow.Near(window.ColourAt(NoticeX, NoticeY), NoticeColour), "the notice stayed after the link came back", Said);
        }
        finally
        {
            server?.Dispose();
        }
    }
}
