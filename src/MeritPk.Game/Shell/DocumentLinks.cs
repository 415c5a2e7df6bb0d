using MeritPk.Engine;

namespace MeritPk.Game.Shell;

/// <summary>The two linked documents of the consent and login windows, opened by the link ids of their texts.</summary>
public static class DocumentLinks
{
    public const string FirstLinkId = "link_href1";
    public const string SecondLinkId = "link_href2";
    public const string FirstUrlSetting = "linkUrl1";
    public const string SecondUrlSetting = "linkUrl2";

    /// <summary>Opens the document a link id names in the browser (http and https only); any other id opens nothing.</summary>
    public static void Open(EngineServices services, string linkId)
    {
        string? setting = linkId switch
        {
            FirstLinkId => FirstUrlSetting,
            SecondLinkId => SecondUrlSetting,
            _ => null,
        };
        if (setting is not null) services.App.OpenUrl(services.BuildSetting(setting));
    }
}
