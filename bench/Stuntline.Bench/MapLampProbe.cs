using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The player's car driven into Freeroam's lamp posts at 45 km/h, nose on: what the player gets
/// (the impact reported, sparks, the camera's jolt) and how the car comes off it.
/// </summary>
public static class MapLampProbe
{
    public static int Run(int posts = 6)
    {
        var inv = CultureInfo.InvariantCulture;
        var pedals = new ProbeDrive.Pedals();
        using var runtime = new Runtime();
        var (host, car) = ProbeDrive.Open(runtime, pedals);

        var lamps = GameObject.Find("LampPosts");
        if (car is null || lamps is null)
        {
            Console.WriteLine("no player car or lamp posts in Freeroam");
            return 1;
        }

        var impact = 0f;
        car.OnImpact += rel => impact = MathF.Max(impact, rel);
        var stride = Math.Max(1, lamps.transform.childCount / posts);
        var stoppedDead = 0;
        var cued = 0;
        var runs = 0;
        for (var li = 0; li < lamps.transform.childCount; li += stride)
        {
            var post = lamps.transform.GetChild(li);
            var at = post.position;
            var dir = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
            var start = at - (dir * 12f);
            start.Y = at.Y + 0.6f;
            ProbeDrive.Launch(car, start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)), dir, 45f);

            impact = 0f;
            var cam = VehicleSceneManager.activePlayerCameraOrNull;
            var trauma = 0f;
            var slowest = 45f;
            var sparks = 0;
            var hitAt = -1;
            var kmhBefore = 0f;
            for (var f = 0; f < 90; f++)
            {
                var before = car.rigid!.velocity.Length() * 3.6f;
                pedals.Throttle = f < 5 ? 0.3f : 0f;
                host.Run(1);
                if (impact > 0f && hitAt < 0)
                {
                    hitAt = f;
                    kmhBefore = before;
                }

                trauma = MathF.Max(trauma, cam?.Shake.trauma ?? 0f);
                if (hitAt >= 0)
                {
                    slowest = MathF.Min(slowest, car.rigid.velocity.Length() * 3.6f);
                }

                sparks = Math.Max(sparks, CountSparks());
            }

            var postMoved = Vector3.Distance(post.position, at);
            runs++;
            if (hitAt >= 0 && slowest < 3f)
            {
                stoppedDead++;
            }

            if (impact > 3f && sparks > 0 && trauma > 0.1f)
            {
                cued++;
            }

            Console.WriteLine(string.Create(inv, $"  post {li} at ({at.X:F0}, {at.Z:F0}): {(hitAt < 0 ? "missed" : $"hit at {kmhBefore:F0} km/h, impact {impact:F1} m/s, slowest after {slowest:F1} km/h, sparks {sparks}, camera trauma {trauma:F2}, post moved {postMoved:F2} m")}"));
        }

        VehicleInput.overrideSource = null;
        Console.WriteLine(string.Create(inv, $"map lamps runs={runs} stopped_dead={stoppedDead} cued={cued}"));
        return 0;
    }

    private static int CountSparks()
    {
        var n = 0;
        if (Component.FindFirstObjectByType<ObjectPoolingManager>() is { } pool)
        {
            foreach (var spark in pool.contactSparks)
            {
                n += spark.Alive() && spark.activeSelf ? 1 : 0;
            }
        }

        return n;
    }
}
