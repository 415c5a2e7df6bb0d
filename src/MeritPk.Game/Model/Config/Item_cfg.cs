using MeritPk.Engine.Resources;

namespace MeritPk.Game.Model.Config;

/// <summary>A builder offer, and the table of them from "Data/item".</summary>
public class Item_cfg : ConfigTable<Item_cfg>
{
    public const string ResourcePath = "Data/item";

    public string? Name { get; set; }

    /// <summary>The team, 1 or 2, whose builder shop offers the item.</summary>
    public int Type { get; set; }

    /// <summary>Price in merit.</summary>
    public int Cost { get; set; }

    /// <summary>Merit speed one such builder adds.</summary>
    public int OutPut { get; set; }

    public static void init(ResourceStore resources) => Load(resources, ResourcePath);

    /// <summary>A new list of the rows of one team, in table order.</summary>
    public static List<Item_cfg> GetListType(int type) => _list.FindAll(row => row.Type == type);
}
