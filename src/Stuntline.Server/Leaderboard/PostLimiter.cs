using System.Net;
using System.Threading.RateLimiting;

namespace Stuntline.Server.Leaderboard;

/// <summary>A token bucket per client address, so one flooding address is slowed while others post freely.</summary>
public sealed class PostLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress>? limiter;

    public PostLimiter(LeaderboardOptions options)
    {
        if (!options.LimitPosts)
        {
            return;
        }

        var burst = Math.Max(1, options.PostBurst);
        var perSecond = Math.Max(1, options.PostsPerSecond);
        limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>True when this address may post now (and counts the post).</summary>
    public bool TryPost(IPAddress address)
    {
        if (limiter is null)
        {
            return true;
        }

        using var lease = limiter.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter?.Dispose();
}
