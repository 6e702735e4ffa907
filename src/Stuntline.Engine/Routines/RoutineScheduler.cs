/*
 * Runs coroutines and keeps the suspended ones in three lists, one for each frame phase. Start and
 * the phase passes lead to Advance, which runs a routine to its next wait, and File then records
 * that wait and picks the list. On later passes RunList asks Ready whether the wait is over. The
 * passes share one swap buffer, so one pass must end before another begins.
 */
using System.Collections;

namespace Stuntline.Engine;

/// <summary>Resumes timed routines in the runtime's frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> frame = new(256);
    private readonly List<Coroutine> endOfFrame = new(16);
    private readonly List<Coroutine> fixedStep = new(16);
    private readonly List<Coroutine> swap = new(256);

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Includes routines that were stopped while waiting, until the next pass over their list drops
    /// them.
    /// </summary>
    public int Count => frame.Count + endOfFrame.Count + fixedStep.Count;

    /// <summary>
    /// The body runs at once, inside this call, up to its first wait.
    /// </summary>
    public void Start(Coroutine co) => Advance(co);

    /// <summary>The every-frame phase: routines waiting on time, frames, conditions and other routines.</summary>
    public void RunFramePhase() => RunList(frame, Phase.Frame);

    public void RunEndOfFramePhase() => RunList(endOfFrame, Phase.EndOfFrame);

    public void RunFixedPhase() => RunList(fixedStep, Phase.Fixed);

    private enum Phase
    {
        Frame,
        EndOfFrame,
        Fixed,
    }

    private void RunList(List<Coroutine> list, Phase phase)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Routines that wait again during this pass land in the lists afresh; walk a copy.
        swap.Clear();
        swap.AddRange(list);
        list.Clear();
        for (var i = 0; i < swap.Count; i++)
        {
            var co = swap[i];
            // Stopping a routine only marks it; this is where it leaves the list.
            if (co.IsDone)
            {
                continue;
            }

            if (co.Owner.IsDestroyed)
            {
                // Finishing it, rather than just dropping it, lets a routine that waits on this
                // one go on.
                co.Finish();
                continue;
            }

            if (Ready(co, phase))
            {
                Advance(co);
            }
            else
            {
                list.Add(co);
            }
        }

        swap.Clear();
    }

    /// <summary>
    /// Only the frame phase looks at ReadyFrame. A routine that yields in frame 10 before that
    /// phase runs has ReadyFrame 11, so the pass of frame 10 leaves it waiting. A fixed-step wait
    /// can end within the same frame if another step follows.
    /// </summary>
    private bool Ready(Coroutine co, Phase phase)
    {
        // Every frame-phase wait lasts at least until the next frame, even a zero-second one.
        if (phase == Phase.Frame && Time.frameCount < co.ReadyFrame)
        {
            return false;
        }

        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.ScaledTime:
                return Time.timeAsDouble >= co.WaitDeadline;
            case Coroutine.WaitKind.RealTime:
                return Time.unscaledTimeAsDouble >= co.WaitDeadline;
            case Coroutine.WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame;
            case Coroutine.WaitKind.FixedStep:
                return phase == Phase.Fixed;
            case Coroutine.WaitKind.Until:
                return Evaluate(co, (Func<bool>)co.WaitTarget!, true);
            case Coroutine.WaitKind.While:
                return Evaluate(co, (Func<bool>)co.WaitTarget!, false);
            case Coroutine.WaitKind.Custom:
                return !((CustomYieldInstruction)co.WaitTarget!).keepWaiting;
            case Coroutine.WaitKind.Routine:
                // Also true when the other routine was stopped or failed. If it finishes earlier
                // in this same pass, the waiting one can resume in the pass too.
                return ((Coroutine)co.WaitTarget!).IsDone;
            default:
                return true;
        }
    }

    /// <summary>
    /// Passing true resumes once the condition holds, false once it stops holding. A condition that
    /// throws is reported and ends its routine.
    /// </summary>
    private bool Evaluate(Coroutine co, Func<bool> condition, bool resumeWhen)
    {
        try
        {
            return condition() == resumeWhen;
        }
        catch (Exception e)
        {
            runtime.ReportHookError(co.Owner, "routine condition", e);
            co.Finish();
            // RunList puts the finished routine back in its list, and the next pass discards it by
            // IsDone.
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait and files it in the list of that wait.</summary>
    private void Advance(Coroutine co)
    {
        // Loops without waiting when a nested iterator starts or ends, so neither costs a frame:
        // the outer body goes on in the same call in which the inner one returns.
        while (!co.IsDone)
        {
            bool moved;
            object? yielded;
            try
            {
                var top = co.Top;
                moved = top.MoveNext();
                yielded = moved ? top.Current : null;
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed.
                runtime.ReportHookError(co.Owner, "routine", e);
                co.Finish();
                co.Owner.ForgetRoutine(co);
                return;
            }

            // Must come before the Pop below, which would throw on the stack that Finish has
            // emptied.
            if (co.IsDone)
            {
                // Stopped from inside its own body.
                return;
            }

            if (!moved)
            {
                co.Pop();
                if (co.Depth == 0)
                {
                    co.Finish();
                    co.Owner.ForgetRoutine(co);
                    return;
                }

                continue;
            }

            // A yielded iterator becomes part of this routine and runs immediately. A yielded
            // Coroutine is not an IEnumerator, so it goes to File and is merely waited on.
            if (yielded is IEnumerator inner)
            {
                co.Push(inner);
                continue;
            }

            File(co, yielded);
            return;
        }
    }

    /// <summary>
    /// Adds the routine to exactly one list, the one whose phase can satisfy the wait.
    /// </summary>
    private void File(Coroutine co, object? yielded)
    {
        // Drops the previous condition or routine, so a plain wait does not keep it alive.
        co.WaitTarget = null;
        co.ReadyFrame = Time.frameCount + 1;
        switch (yielded)
        {
            case null:
                co.Wait = Coroutine.WaitKind.NextFrame;
                frame.Add(co);
                break;
            case WaitForSeconds w:
                co.Wait = Coroutine.WaitKind.ScaledTime;
                // The deadline is stored on the routine, not on the yielded object, so several
                // routines can share one cached instance. Yielding 0.5 seconds at time 12.0
                // resumes in the first frame pass at or after 12.5.
                co.WaitDeadline = Time.timeAsDouble + w.Seconds;
                frame.Add(co);
                break;
            case WaitForSecondsRealtime w:
                co.Wait = Coroutine.WaitKind.RealTime;
                co.WaitDeadline = Time.unscaledTimeAsDouble + w.Seconds;
                frame.Add(co);
                break;
            case WaitForEndOfFrame:
                co.Wait = Coroutine.WaitKind.EndOfFrame;
                endOfFrame.Add(co);
                break;
            case WaitForFixedUpdate:
                co.Wait = Coroutine.WaitKind.FixedStep;
                fixedStep.Add(co);
                break;
            case WaitUntil w:
                co.Wait = Coroutine.WaitKind.Until;
                co.WaitTarget = w.Condition;
                frame.Add(co);
                break;
            case WaitWhile w:
                co.Wait = Coroutine.WaitKind.While;
                co.WaitTarget = w.Condition;
                frame.Add(co);
                break;
            case CustomYieldInstruction c:
                co.Wait = Coroutine.WaitKind.Custom;
                co.WaitTarget = c;
                frame.Add(co);
                break;
            case Coroutine other:
                co.Wait = Coroutine.WaitKind.Routine;
                co.WaitTarget = other;
                frame.Add(co);
                break;
            default:
                // Any other value (a number, a string) waits one frame.
                co.Wait = Coroutine.WaitKind.NextFrame;
                frame.Add(co);
                break;
        }
    }
}
