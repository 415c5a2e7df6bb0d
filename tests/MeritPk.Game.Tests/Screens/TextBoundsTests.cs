using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// The real package on a full screen with names and shouts far longer than their places: every text the
/// screen draws stays inside the card, bubble or banner it belongs to, and costs only what shows.
/// </summary>
[Collection(ModelStatics.Name)]
public class TextBoundsTests
{
    private static readonly string LongName = "长" + new string('名', 10_000);
    private static readonly string LatinName = new('W', 10_000);
    private static readonly string LongShout = string.Concat(Enumerable.Repeat("阿弥陀佛，善哉！", 40));

    private static RectF OnStage(UiObject o)
    {
        (float x, float y) = o.LocalToStage(0, 0);
        return new RectF(x, y, o.Width, o.Height);
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void Long_names_and_shouts_stay_inside_their_cards_bubbles_and_banners()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(new TeamStateProto { TeamID = 1 });
        rig.Match.Team1.Add(new PkTeamData { Id = 1, Role = LongName, Team = 1, Title = 3 });
        rig.Match.Team2.Add(new PkTeamData { Id = 2, Role = LatinName, Team = 2 });
        rig.Seconds(0.3);
        rig.Match.Shoutings.Add(new ShoutingData { Type = 0, Role = LongName, Chat = LongShout });
        rig.Match.Shoutings.Add(new ShoutingData { Type = 1, Team = 1, Role = LongName, Chat = LongShout });
        rig.Seconds(0.3);

        Entity1Item left = rig.World.entityModel!.Entity1Dic[LongName], right = rig.World.entityModel!.Entity2Dic[LatinName];
        Component banner = rig.Child<Component>("chat2_left");
        Assert.True(left.mchatgr.IsShown && banner.IsShown);
        RectF leftCard = OnStage(left.GetChild("plate")!), rightCard = OnStage(right.GetChild("plate")!);
        RectF bubble = OnStage(left.GetChild("bubble")!), bannerBox = OnStage(banner.GetChild("bg")!);

        var canvas = new RecordingCanvas();
        rig.Ui.Draw(canvas);
        List<TextRun> runs = [.. canvas.Texts];
        ITextMeasurer measurer = rig.Ui.Measurer;
        RectF Box(TextRun run) => new(run.X, run.Y, measurer.MeasureWidth(run.Text, run.FontSize), measurer.LineHeight(run.FontSize));

        // Each text is known by its characters: the bubble and the banner show the same shout.
        TextRun[] names = [.. runs.Where(r => r.Text.Contains('名'))];
        Assert.Equal(2, names.Length);
        Assert.All(names, r => Assert.True(Inside(Box(r), leftCard) || Inside(Box(r), bannerBox), $"'{r.Text}' at {Box(r)} leaves its card {leftCard} or banner {bannerBox}"));
        TextRun latin = Assert.Single(runs, r => r.Text.Contains('W'));
        Assert.True(Inside(Box(latin), rightCard), $"'{latin.Text}' at {Box(latin)} leaves its card {rightCard}");
        TextRun[] shouts = [.. runs.Where(r => r.Text.Contains('弥'))];
        Assert.Contains(shouts, r => Inside(Box(r), bubble));
        Assert.All(shouts, r => Assert.True(Inside(Box(r), bubble) || Inside(Box(r), bannerBox), $"'{r.Text}' at {Box(r)} leaves the bubble {bubble} and the banner {bannerBox}"));
        // What is cut off is never drawn: the frame's texts hold no more than a screen can show.
        Assert.True(runs.Sum(r => r.Text.Length) < 1000, $"{runs.Sum(r => r.Text.Length)} characters drawn");
    }
}
