using Engine.Core;

namespace Engine.UI;

/// <summary>The look of a span of rich text.</summary>
internal readonly record struct TextStyle(Color Color, bool Bold);
