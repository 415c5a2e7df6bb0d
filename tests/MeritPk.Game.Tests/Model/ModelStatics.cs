namespace MeritPk.Game.Tests.Model;

/// <summary>
/// The tests that touch class-wide state (published instances, the tables, the word filter) run one after
/// another in this collection; each resets what it touched.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ModelStatics
{
    public const string Name = "model statics";
}
