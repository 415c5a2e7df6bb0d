/*
 * Checks the item and prop tables that Item_cfg and Prop_cfg load from JSON resources into static
 * lists, and the small colour markup helper. Some tests read the real tables, others write their
 * own JSON through TempAssets and call init on its store. Because the lists are static, a loaded
 * table outlives a test: the shared collection keeps these tests from running in parallel with
 * others in it, and Dispose empties both lists.
 */
using System.Text.Json;
using MeritPk.Engine.Resources;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

[Collection(ModelStatics.Name)]
public sealed class ConfigTableTests : IDisposable
{
    /// <summary>
    /// Two rows share the id 10001 and differ in name, so a test can see which one a lookup
    /// returns; the row between them belongs to the other team.
    /// </summary>
    private const string DuplicateItems = """
        [
          { "Id": 10001, "Name": "first", "Type": 1, "Cost": 100, "OutPut": 2 },
          { "Id": 20001, "Name": "other team", "Type": 2, "Cost": 100, "OutPut": 2 },
          { "Id": 10001, "Name": "second", "Type": 1, "Cost": 200, "OutPut": 3 }
        ]
        """;

    private readonly TempAssets _assets = new();

    public void Dispose()
    {
        // xunit calls this after each test case. Without it the next case could find rows it never
        // loaded, and the tests that expect an empty table would fail.
        Item_cfg._list = [];
        Prop_cfg._list = [];
        _assets.Dispose();
    }

    [Fact]
    public void The_shipped_tables_serve_both_teams_and_the_banner_groups()
    {
        // Reads the tables in the real assets folder, so editing them can break this test. The ids
        // are compared in order, which makes the order of rows part of the check.
        var shipped = new ResourceStore(ResourceStore.FindAssetsFolder());
        Item_cfg.init(shipped);
        Prop_cfg.init(shipped);

        Assert.Equal([10001, 10002, 10003, 10004], Item_cfg.GetListType(1).Select(r => r.Id));
        Assert.Equal([20001, 20002, 20003, 20004], Item_cfg.GetListType(2).Select(r => r.Id));
        Assert.Equal([30001, 30002, 30003, 30004, 30005], Prop_cfg.GetAll().Select(r => r.Id));
        Assert.All(Item_cfg._list, r => Assert.False(string.IsNullOrWhiteSpace(r.Name)));
        Assert.All(Prop_cfg._list, r => Assert.False(string.IsNullOrWhiteSpace(r.Name)));

        // At merit speed 2 each team's cheapest builder is affordable within the first minute.
        const int startSpeed = 2;
        // At speed 2 a minute yields 60 * 2 = 120 merit, so the cheapest row of each team must
        // cost from 1 to 120.
        Assert.All(new[] { 1, 2 }, team => Assert.InRange(Item_cfg.GetListType(team).Min(r => r.Cost), 1, 60 * startSpeed));
        Assert.All(Item_cfg._list, r => Assert.True(r.OutPut > 0));
        Assert.All(Prop_cfg._list, r => Assert.True(r.Cost > 0 && r.AddMerit > 0));
    }

    [Fact]
    public void Get_finds_the_first_row_and_GetListType_every_row_of_the_team()
    {
        Item_cfg.init(_assets.With("Data/item.json", DuplicateItems).Store);

        Assert.True(Item_cfg.Get(10001, out Item_cfg? row));
        Assert.Equal("first", row.Name);
        // Both forms of Get return the very row object, not a copy, and with duplicate ids the
        // first in the file wins.
        Assert.Same(row, Item_cfg.Get(10001));
        Assert.Equal(["first", "second"], Item_cfg.GetListType(1).Select(r => r.Name));
        // A team without rows gives an empty list and not null, so callers can loop over it
        // unchecked.
        Assert.Empty(Item_cfg.GetListType(0));
        Assert.Empty(Item_cfg.GetListType(3));
        Assert.False(Item_cfg.Get(99999, out Item_cfg? none));
        Assert.Null(none);
    }

    [Fact]
    public void Handed_out_lists_are_copies_that_share_the_rows()
    {
        Item_cfg.init(_assets.With("Data/item.json", DuplicateItems).Store);
        Prop_cfg.init(_assets.With("Data/prop.json", """[{ "Id": 30001, "Name": "p", "Cost": 1, "AddMerit": 10 }]""").Store);

        List<Item_cfg> a = Item_cfg.GetListType(1), b = Item_cfg.GetListType(1);
        // Removing from one list must change neither the other nor the table. The rows themselves
        // are shared, so a change to a row's fields would be seen everywhere.
        a.RemoveAt(0);
        Assert.Equal(2, b.Count);
        Assert.Equal(2, Item_cfg.GetListType(1).Count);
        Assert.Same(b[0], Item_cfg.Get(10001));

        List<Prop_cfg> all = Prop_cfg.GetAll();
        all.Clear();
        Assert.NotEmpty(Prop_cfg.GetAll());
        Assert.NotSame(Prop_cfg.GetAll(), Prop_cfg.GetAll());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    public void No_resource_or_an_empty_array_gives_an_empty_table(string? json)
    {
        // For null no file is written at all, which is the case of a missing resource; init must
        // then return quietly.
        if (json is not null)
        {
            _assets.With("Data/item.json", json).With("Data/prop.json", json);
        }
        Item_cfg.init(_assets.Store);
        Prop_cfg.init(_assets.Store);

        Assert.False(Item_cfg.Get(10001, out _));
        Assert.Null(Prop_cfg.Get(30001));
        Assert.Empty(Item_cfg.GetListType(1));
        Assert.Empty(Prop_cfg.GetAll());
    }

    /// <summary>
    /// Covers a root that is no array, ids that are no whole number or exceed the 32-bit maximum of
    /// 2147483647, and text cut short. A null root and a null row are valid JSON but must raise
    /// JsonException as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"Id\": 1 }")]
    [InlineData("[{ \"Id\": 1.5 }]")]
    [InlineData("[{ \"Id\": 3000000000 }]")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("[{ \"Id\": 1 ")]
    public void Unreadable_text_throws_and_keeps_the_loaded_table(string broken)
    {
        Item_cfg.init(_assets.With("Data/item.json", DuplicateItems).Store);

        Assert.Throws<JsonException>(() => Item_cfg.init(_assets.With("Data/item.json", broken).Store));

        // The three rows are still there, so init must finish reading and checking the new text
        // before it replaces the list.
        Assert.Equal(3, Item_cfg._list.Count);
    }

    [Fact]
    public void A_missing_resource_keeps_the_loaded_table()
    {
        Item_cfg.init(_assets.With("Data/item.json", DuplicateItems).Store);
        using var empty = new TempAssets();
        // Unlike broken text, a missing resource does not throw, but it too leaves the loaded rows
        // alone.
        Item_cfg.init(empty.Store);
        Assert.Equal(3, Item_cfg._list.Count);
    }

    /// <summary>
    /// Null is treated as empty text, so the tags are always written. Markup inside the text stays
    /// active, as the last case shows with one colour tag nested in another.
    /// </summary>
    [Theory]
    [InlineData("abc", "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB]abc[/color]")]
    [InlineData("", "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB][/color]")]
    [InlineData(null, "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB][/color]")]
    [InlineData("[color=#000000]x[/color]", "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB][color=#000000]x[/color][/color]")]
    public void ColorTxt_wraps_the_text_unescaped(string? text, string expected) =>
        Assert.Equal(expected, Globalcfg.ColorTxt(text));
}
