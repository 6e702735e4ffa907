namespace Stuntline.Server.Rooms;

/// <summary>Messages and bytes one connection sent in the current second, against its budget.</summary>
public sealed class RateBudget
{
    private double windowStart;
    private int messages;
    private int bytes;

    public enum Verdict
    {
        Within,
        Over,
        FarOver,
    }

    /// <summary>Counts one message; over the budget it is dropped, at twice the budget the sender is cut off.</summary>
    public Verdict Spend(double now, int size, int maxMessages, int maxBytes)
    {
        if (now - windowStart >= 1000)
        {
            windowStart = now;
            messages = 0;
            bytes = 0;
        }

        messages++;
        bytes += size;
        if (messages > 2 * maxMessages || bytes > 2 * maxBytes)
        {
            return Verdict.FarOver;
        }

        return messages > maxMessages || bytes > maxBytes ? Verdict.Over : Verdict.Within;
    }
}
