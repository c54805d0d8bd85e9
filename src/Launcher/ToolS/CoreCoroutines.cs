using Engine.Core;

namespace Brindle.ToolS;

/// <summary>The hidden component that hosts the frame scheduler's tasks; it has no behaviour of its own.</summary>
public sealed class CoreCoroutines : Component
{
}
