/*
 * Wraps a condition the scheduler polls through keepWaiting, from the frame after the yield; each
 * read calls the delegate again.
 */
using System;

namespace Engine.Tasks;

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_condition;

    public WaitUntil(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool keepWaiting => !m_condition();
}
