/*
 * Follows shouts in both directions: typed text goes out through the send button, and shouts the
 * server reports are put into rig.Match.Shoutings for the views to take. Shouts of type 1 are
 * banners, shown by ChatModel on the left for team 1 and on the right for team 2, in queue order.
 * Shouts of type 0 are bubbles over the speaker's entity and do not wait behind banners. The tests
 * add to the queue directly, let time run, and read both what is shown and what is still queued.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public sealed class ShoutTests : IDisposable
{
    /// <summary>
    /// The word list is static and outlives a test. xUnit creates a new instance for each test, so
    /// the constructor and Dispose clear it before and after each one.
    /// </summary>
    public ShoutTests() => IllegalWordDetection.ClearWords();

    public void Dispose() => IllegalWordDetection.ClearWords();

    private static ChatModel Chat(ScreenRig rig) => rig.World.chatModel!;

    /// <summary>
    /// The type defaults to 1, a banner; a bubble has to ask for type 0.
    /// </summary>
    private static ShoutingData Shout(int team, string role, string chat, int type = 1) => new() { Team = team, Role = role, Chat = chat, Type = type };

    /// <summary>
    /// Three spaces count as text and are sent unchanged, since only an empty input is held back.
    /// The masked word has two characters and becomes two stars, so the length of the shout stays
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("   ", "   ")]
    [InlineData("你是笨蛋吧", "你是**吧")]
    public void A_shout_goes_out_masked_and_clears_the_input(string typed, string sent)
    {
        IllegalWordDetection.Init(["笨蛋"]);
        using var rig = new ScreenRig();
        Chat(rig).mChatInput.Text = typed;

        rig.Tap(rig.Child<Button>("btnSend"));
        rig.Frame();

        Assert.Equal(sent, rig.Sent<ShoutingProto>().Chat);
        Assert.Equal("", Chat(rig).mChatInput.Text);
        // Nothing shows until the server reports the shout.
        Assert.False(Chat(rig).mchat2_left.Visible || Chat(rig).mchat2_right.Visible);
    }

    [Fact]
    public void An_empty_input_sends_nothing()
    {
        using var rig = new ScreenRig();
        rig.Tap(rig.Child<Button>("btnSend"));
        rig.Frame();
        rig.NothingSent();
    }

    [Fact]
    public void A_banner_shout_shows_on_its_side_and_the_next_waits_for_the_banner_to_finish()
    {
        using var rig = new ScreenRig(withPeer: false);
        ShoutingData second = Shout(1, "乙", "二"), right = Shout(2, "丙", "三");
        rig.Match.Shoutings.AddRange([Shout(1, "甲", "南无"), second, right]);
        rig.Seconds(0.1);

        Component left = Chat(rig).mchat2_left;
        Assert.True(left.Visible);
        Assert.Equal(Globalcfg.ColorTxt("甲") + "大佬喊话", rig.Child<TextField>(left, "title").Text);
        Assert.Equal("南无", rig.Child<TextField>(left, "txt").Text);
        Assert.True(Chat(rig).mt1.IsPlaying);

        // The second waits for the left banner, and the right shout waits behind it although its side is free.
        rig.Seconds(1);
        // After 1.1 seconds the first shout has left the queue and its banner is still running.
        // Both others remain, because only the head of the queue is considered.
        Assert.Equal([second, right], rig.Match.Shoutings);
        Assert.False(Chat(rig).mchat2_right.Visible);

        // One more banner length takes the time past the end of the first banner, so the left side
        // now shows the second shout. The right side is free, so the third follows within the next
        // 0.2 seconds without waiting for the second to finish.
        rig.Seconds(Chat(rig).mt1.Length);
        Assert.Equal("二", rig.Child<TextField>(left, "txt").Text);
        rig.Seconds(0.2);
        Assert.Empty(rig.Match.Shoutings);
        Assert.Equal("三", rig.Child<TextField>(Chat(rig).mchat2_right, "txt").Text);
    }

    [Fact]
    public void The_banners_texts_are_bound_once_at_init_and_not_looked_up_per_shout()
    {
        using var rig = new ScreenRig(withPeer: false);
        ChatModel chat = Chat(rig);
        // Taken out of the banner after Init: a view that looked them up again would find nothing.
        foreach (string name in new[] { "title", "txt" }) chat.mchat2_right.RemoveChild(rig.Child<TextField>(chat.mchat2_right, name));

        rig.Match.Shoutings.Add(Shout(2, "丙", "三"));
        rig.Seconds(0.1);

        Assert.Empty(rig.Match.Shoutings);
        Assert.True(chat.mchat2_right.Visible);
        // The fields are read through the references ChatModel holds, since a lookup by name in
        // the banner can no longer find them.
        Assert.Equal((Globalcfg.ColorTxt("丙") + "大佬喊话", "三"), (chat.mtitle_right.Text, chat.mtxt_right.Text));
    }

    [Fact]
    public void A_banner_shout_of_no_side_holds_back_the_banners_until_the_queue_is_emptied_but_not_the_bubbles()
    {
        using var rig = new ScreenRig(withPeer: false);
        // The bubble needs an entity to sit on, and Entity1Dic is keyed by role, so the speaker
        // must be in Team1 under the same name as in the shout.
        rig.Match.Team1.Add(new PkTeamData { Id = 1, Team = 1, Role = "甲" });
        ShoutingData stray = Shout(0, "无", "x"), held = Shout(1, "甲", "y");
        rig.Match.Shoutings.AddRange([stray, held, Shout(1, "甲", "泡泡", type: 0)]);
        rig.Seconds(0.5);

        // The stray shout of team 0 fits neither side and stays at the head, so the held shout
        // behind it waits although the left banner is free. The bubble was queued last and has
        // still been taken out and shown.
        Assert.Equal([stray, held], rig.Match.Shoutings);
        Assert.False(Chat(rig).mchat2_left.Visible);
        Assert.Equal("泡泡", rig.World.entityModel!.Entity1Dic["甲"].mchat.Text);

        // A world start empties the queue, which is what frees the banners from the stray shout.
        rig.Apply(new WorldStartProto());
        Assert.Empty(rig.Match.Shoutings);
    }
}
