/*
 * Records why a task is suspended; a Child wait keeps it out of both scheduler lists.
 */
namespace Engine.Tasks;

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    ScaledSeconds,
    RealSeconds,
    Instruction,
    Operation,
    Task,
    Child,
}
