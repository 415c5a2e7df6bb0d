namespace MeritPk.Ui.Rendering;

/// <summary>
/// One line piece of text in one style, for the renderer to rasterise: (<see cref="X"/>, <see cref="Y"/>)
/// is the top left of its line box in design units. <see cref="Colors"/> are the corner colours of every
/// glyph quad of the run (four different ones make the gradient markup).
/// </summary>
public readonly record struct TextRun(string Text, float FontSize, float X, float Y, QuadColors Colors);
