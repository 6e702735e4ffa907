using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Counts the minutes of play toward the review prompt; the minute clock drives it.</summary>
public sealed class ReviewTimer : Behaviour
{
    public int TimeElapsedForReview;

    /// <summary>One more minute counted (saved at once).</summary>
    public void IncreaseElapsedTimeForReview()
    {
        TimeElapsedForReview++;
        SavedKeys.ElapsedTimeForReview.Write(TimeElapsedForReview);
    }

    /// <summary>Starts the count again (saved at once).</summary>
    public void ResetTimeElapsedForReview()
    {
        TimeElapsedForReview = 0;
        SavedKeys.ElapsedTimeForReview.Write(TimeElapsedForReview);
    }

    public int GetTimeElapsedForReview() => TimeElapsedForReview;

    protected override void Awake() => TimeElapsedForReview = SavedKeys.ElapsedTimeForReview.Read();
}
