/*
 * Checks that the item and prop tables are read from JSON by key, and that bad or missing input
 * ends in an InvalidDataException naming the table concerned.
 */
using MeritPk.DevServer.Game;

namespace MeritPk.DevServer.Tests.Game;

public sealed class TablesTests
{
    [Fact]
    public void Rows_are_read_by_key_and_the_first_row_of_an_id_wins()
    {
        var tables = Tables.FromJson(
            """[ { "Id": 1, "Name": "甲", "Type": 2, "Cost": 30, "OutPut": 4 }, { "Id": 1, "Name": "乙", "Type": 1, "Cost": 1, "OutPut": 1 } ]""",
            """[ { "AddMerit": 6, "Cost": 2, "Name": "灯", "Id": 5 } ]""");
        // Both rows stay in the list, but a lookup by their shared id gives the earlier one.
        Assert.Equal(new ItemRow(1, "甲", 2, 30, 4), tables.Item(1));
        Assert.Equal(2, tables.Items.Count);
        Assert.Equal(new PropRow(5, "灯", 2, 6), tables.Prop(5));
        Assert.Null(tables.Item(2));
        Assert.Null(tables.Prop(1));
    }

    /// <summary>
    /// In turn: an object instead of a list, an id of the wrong type, rows that are not objects, a
    /// JSON null, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[ { \"Id\": \"x\" } ]")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_malformed_table_is_reported(string itemJson)
    {
        // The prop table is a valid empty list, so the error can only come from the items.
        var error = Assert.Throws<InvalidDataException>(() => Tables.FromJson(itemJson, "[]"));
        Assert.Contains("item", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        var error = Assert.Throws<InvalidDataException>(() => Tables.Load(TempFolder.NewPath("missing-")));
        Assert.Contains("item.json", error.Message, StringComparison.Ordinal);
    }
}
