namespace Stuntline.Engine;

/// <summary>Base of the values a routine can yield. Instances carry no timing state, so they can be cached and reused.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after so many seconds of scaled time (time scale 0 holds the routine).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Resume after so many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Something a routine waits for until it reports done: scene loads, web requests.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>An operation that completes on a later frame.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Raised once on completion; attaching after completion calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Complete()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
        completed = null;
    }
}
