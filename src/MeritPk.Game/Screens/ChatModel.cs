using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// Sends the player's shout masked by the word filter, and shows the type-1 shouts the server reports on the
/// team banners, strictly in queue order, one per 0.1 s at most.
/// </summary>
public class ChatModel : PkView
{
    public Component mchat2_left = null!;
    public Component mchat2_right = null!;
    public TextField mtitle_left = null!;
    public TextField mtxt_left = null!;
    public TextField mtitle_right = null!;
    public TextField mtxt_right = null!;
    public TextInput mChatInput = null!;
    public Transition mt1 = null!;
    public Transition mt2 = null!;
    public Button mbtnSend = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        mchat2_left = Bind<Component>(main, "chat2_left");
        mchat2_right = Bind<Component>(main, "chat2_right");
        mtitle_left = Bind<TextField>(mchat2_left, "title");
        mtxt_left = Bind<TextField>(mchat2_left, "txt");
        mtitle_right = Bind<TextField>(mchat2_right, "title");
        mtxt_right = Bind<TextField>(mchat2_right, "txt");
        mChatInput = Bind<TextInput>(main, "ChatInput");
        mbtnSend = Bind<Button>(main, "btnSend");
        mt1 = BindTransition(mchat2_left, "t0");
        mt2 = BindTransition(mchat2_right, "t0");
        mbtnSend.Clicked += _ => Send();
        mchat2_left.Visible = false;
        mchat2_right.Visible = false;
    }

    [StartStep]
    private void ViewStart() => InvokeRepeating(onInvoke, 0.1, 0.1);

    public void Send()
    {
        if (_mainView is null || PkModel.Instance is not { } model) return;
        string text = mChatInput.Text;
        if (text.Length == 0) return;
        model.Shouting(IllegalWordDetection.Filter(text, "*"));
        mChatInput.Text = "";
    }

    public void onInvoke()
    {
        if (ReadyModel is not { } model) return;
        List<ShoutingData> queue = model.pkInfo.Shoutings;
        int index = queue.FindIndex(static s => s.Type == 1);
        if (index < 0) return;
        ShoutingData entry = queue[index];
        // A shout whose side is still showing, or of no side, holds back every later banner shout.
        Component banner;
        Transition show;
        if (entry.Team == 1) (banner, show) = (mchat2_left, mt1);
        else if (entry.Team == 2) (banner, show) = (mchat2_right, mt2);
        else return;
        if (show.IsPlaying) return;
        SetTxt(banner, entry.Role, entry.Chat);
        show.Play();
        queue.RemoveAt(index);
    }

    /// <summary>Fills one of the two banners through the texts bound in <see cref="Init"/> and shows it.</summary>
    public void SetTxt(Component gc, string role, string txt)
    {
        (TextField title, TextField text) = gc == mchat2_left ? (mtitle_left, mtxt_left)
            : gc == mchat2_right ? (mtitle_right, mtxt_right)
            : throw new ArgumentException("not a shout banner of this view", nameof(gc));
        title.Text = Globalcfg.ColorTxt(role) + "大佬喊话";
        text.Text = txt;
        gc.Visible = true;
    }
}
