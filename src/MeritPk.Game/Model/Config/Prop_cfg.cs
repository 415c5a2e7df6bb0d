using MeritPk.Engine.Resources;

namespace MeritPk.Game.Model.Config;

/// <summary>A prop, and the table of them from "Data/prop".</summary>
public class Prop_cfg : ConfigTable<Prop_cfg>
{
    public const string ResourcePath = "Data/prop";

    public string? Name { get; set; }

    /// <summary>Price in batteries.</summary>
    public int Cost { get; set; }

    /// <summary>Merit of one use, before the player's merit speed multiplies it.</summary>
    public int AddMerit { get; set; }

    public static void init(ResourceStore resources) => Load(resources, ResourcePath);

    /// <summary>A new list of every row, in table order.</summary>
    public static List<Prop_cfg> GetAll() => [.. _list];
}
