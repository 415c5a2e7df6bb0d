namespace MeritPk.Engine.Resources;

/// <summary>A text resource: its path as asked for, and its whole text (UTF-8, a byte-order mark dropped).</summary>
public sealed record TextAsset(string Path, string Text);
