using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.UI;

/// <summary>A stretch of label text drawn in one style. A null colour or a size of 0 means the label's own.</summary>
public readonly record struct TextRun(string Text, Color4? Color, bool Bold, bool Italic, float Size);
