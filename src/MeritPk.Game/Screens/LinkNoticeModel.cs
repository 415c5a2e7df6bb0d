using MeritPk.Engine;
using MeritPk.Game.Net;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;
using MeritPk.Ui.Typography;

namespace MeritPk.Game.Screens;

/// <summary>
/// Tells the player, in the middle of the game screen, that the server cannot be reached or the connection is
/// lost, and what to do; it goes as soon as the link is online again. Without it an offline screen looks alive
/// (the clock stops, the totals keep growing, taps do nothing) and only the console says why. It builds its own
/// panel rather than taking one from the package, and draws over everything on the main view.
/// </summary>
public class LinkNoticeModel : PkView
{
    public const string Reconnecting = "与服务器的连接已断开，正在重新连接…";
    public const string Advice = "请重新启动游戏，或检查设置 ServerHost";

    public static readonly Color32 Background = new(0x1B, 0x2A, 0x4A);
    public static readonly RectF Area = new(60, 700, 960, 280);

    private const int OverEverything = 1_000_000;
    private const float Padding = 30;

    public Component notice = null!;
    public TextField noticeText = null!;

    private LinkState _shown = LinkState.NotConnected;

    public override void Init(Component main)
    {
        _mainView = main;
        notice = new Component { Name = "linkNotice", Touchable = false, Visible = false };
        notice.SetPosition(Area.X, Area.Y);
        notice.SetSize(Area.Width, Area.Height);
        var backdrop = new Shape { Color = Background };
        backdrop.SetSize(Area.Width, Area.Height);
        noticeText = new TextField
        {
            Name = "linkNoticeText",
            FontSize = 44,
            LineSpacing = 12,
            Color = Color32.White,
            Align = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
        };
        noticeText.SetPosition(Padding, Padding);
        noticeText.SetSize(Area.Width - 2 * Padding, Area.Height - 2 * Padding);
        notice.AddChild(backdrop);
        notice.AddChild(noticeText);
        main.AddChild(notice);
        notice.SortingOrder = OverEverything;
    }

    /// <summary>What the screen says in each state of the link; null where it says nothing.</summary>
    public static string? Text(LinkState state, string serverHost) => state switch
    {
        LinkState.Reconnecting => Reconnecting,
        LinkState.Unreachable => $"无法连接服务器 {serverHost}\n{Advice}",
        LinkState.Lost => $"与服务器 {serverHost} 的连接已断开\n{Advice}",
        _ => null,
    };

    // The state is read every frame; the panel changes only when it does.
    [FrameStep]
    private void ViewFrame()
    {
        if (ReadyModel is not { } model) return;
        LinkState state = model.TcpState;
        if (state == _shown) return;
        _shown = state;
        string? text = Text(state, model.ServerHost);
        notice.Visible = text is not null;
        if (text is not null) noticeText.Text = text;
    }
}
