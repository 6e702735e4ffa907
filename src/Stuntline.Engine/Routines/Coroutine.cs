/*
 * Holds the state of one routine: a stack of iterators with the innermost on top, and the wait
 * that RoutineScheduler records when the routine yields and tests before resuming it.
 */
using System.Collections;

namespace Stuntline.Engine;

/// <summary>A running timed routine of a component.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> nested = new(1);

    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        nested.Push(body);
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Until,
        While,
        Custom,
        Routine,
    }

    public bool IsDone { get; private set; }

    internal Behaviour Owner { get; }

    internal WaitKind Wait { get; set; }

    internal double WaitDeadline { get; set; }

    internal object? WaitTarget { get; set; }

    internal int ReadyFrame { get; set; }

    internal IEnumerator Top => nested.Peek();

    internal int Depth => nested.Count;

    internal void Push(IEnumerator e) => nested.Push(e);

    internal void Pop() => nested.Pop();

    /// <summary>
    /// Setting IsDone releases routines waiting on this one. The stack is empty afterwards, so
    /// IsDone must be checked before Top or Pop is used.
    /// </summary>
    internal void Finish()
    {
        IsDone = true;
        WaitTarget = null;
        nested.Clear();
    }
}
