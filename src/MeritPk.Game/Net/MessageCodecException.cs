namespace MeritPk.Game.Net;

/// <summary>A payload that cannot be decoded, or a message that cannot be encoded. The message is the text the links log.</summary>
public sealed class MessageCodecException(string message) : Exception(message)
{
    /// <summary>The text of an empty payload or one without the format marker.</summary>
    public const string StreamError = "数据流解析错误";
}
