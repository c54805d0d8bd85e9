using System.Collections;
using Engine.Core;

namespace Engine.Tasks;

/// <summary>A running routine started on a component; yield it from another routine to wait for it.</summary>
public sealed class FrameTask
{
    internal FrameTask(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component? Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>True once the routine ran to its end, was stopped, or its owner went away.</summary>
    public bool IsDone { get; internal set; }

    // What the routine waits for; set by the scheduler after each step.
    internal WaitKind Wait { get; set; }
    internal double WaitUntilTime { get; set; }
    internal object? WaitTarget { get; set; }
    internal int ReadyFrame { get; set; }

    /// <summary>The task that started this one as a nested routine; resumed when this one ends.</summary>
    internal FrameTask? Parent { get; set; }

    internal bool StartingChild { get; set; }
}
