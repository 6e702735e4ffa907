using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The player's car driven into Freeroam's lamp posts at 45 km/h, nose on: what the player gets
/// (the impact reported, sparks, the camera's jolt), how the car comes off it (its speed half a second
/// after the hit) and whether the post fell (lying down 2.5 s after the hit, the standing lamp gone).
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
        var fell = 0;
        var after = new List<float>();
        var shown = Component.FindFirstObjectByType<StreetLamps>();
        var runs = 0;
        var dir = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        for (var li = 0; li < lamps.transform.childCount; li += stride)
        {
            // The first post of the stretch whose run-up is clear of walls and other posts.
            var clear = li;
            while (clear < Math.Min(li + stride, lamps.transform.childCount) && !RunUpClear(lamps.transform.GetChild(clear), dir))
            {
                clear++;
            }

            if (clear >= Math.Min(li + stride, lamps.transform.childCount))
            {
                continue;
            }

            var post = lamps.transform.GetChild(clear);
            var at = post.position;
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
            var kmhAfter = -1f;
            for (var f = 0; f < 200; f++)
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
                if (hitAt >= 0 && f - hitAt <= 30)
                {
                    slowest = MathF.Min(slowest, car.rigid.velocity.Length() * 3.6f);
                }

                if (hitAt >= 0 && f - hitAt == 30)
                {
                    kmhAfter = car.rigid.velocity.Length() * 3.6f;
                }

                sparks = Math.Max(sparks, CountSparks());
            }

            // The fallen post: its long axis near level, and the lamp no longer drawn standing.
            var fallen = post.GetComponent<FracturableObject>()?.LastBrokenVersion?.GetComponentInChildren<Rigidbody>();
            var lying = fallen is not null && MathF.Abs(fallen.transform.up.Y) < 0.5f;
            var lampGone = shown is not null && !shown.IsStanding(clear);
            var down = hitAt >= 0 && !post.gameObject.activeSelf && lying && lampGone;
            fell += down ? 1 : 0;
            if (kmhAfter >= 0f)
            {
                after.Add(kmhAfter);
            }

            runs++;
            if (hitAt >= 0 && slowest < 3f)
            {
                stoppedDead++;
            }

            if (impact > 3f && sparks > 0 && trauma > 0.1f)
            {
                cued++;
            }

            Console.WriteLine(string.Create(inv, $"  post {clear} at ({at.X:F0}, {at.Z:F0}): {(hitAt < 0 ? "missed" : $"hit at {kmhBefore:F0} km/h, impact {impact:F1} m/s, slowest in the next 0.5 s {slowest:F1} km/h, {kmhAfter:F1} km/h 0.5 s after, sparks {sparks}, camera trauma {trauma:F2}, post {(down ? "fell" : $"did not fall (broken {!post.gameObject.activeSelf}, lying {lying}, lamp gone {lampGone})")}{(fallen is null ? "" : string.Create(inv, $", fallen post's top at {fallen.transform.TransformPoint(new Vector3(0f, 8f, 0f)).Y - at.Y:F1} m"))}")}"));
        }

        VehicleInput.overrideSource = null;
        after.Sort();
        var median = after.Count > 0 ? after[after.Count / 2] : 0f;
        Console.WriteLine(string.Create(inv, $"map lamps runs={runs} stopped_dead={stoppedDead} cued={cued} fell={fell} kmh_after_median={median:F1} kmh_after_min={(after.Count > 0 ? after[0] : 0f):F1}"));
        return 0;
    }

    // Nothing but the post itself across the car's path, 12 m before it to 18 m past it, a car's width either side.
    private static bool RunUpClear(Transform post, Vector3 dir)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        for (var s = -1; s <= 1; s++)
        {
            // Both ways, since a ray that starts inside a building does not see it.
            var from = post.position - (dir * 12f) + (side * (s * 0.9f)) + new Vector3(0f, 0.6f, 0f);
            var to = from + (dir * 30f);
            if ((Physics.Raycast(from, dir, out var hit, 30f) && hit.collider?.transform != post)
                || (Physics.Raycast(to, -dir, out var back, 30f) && back.collider?.transform != post))
            {
                return false;
            }
        }

        return true;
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
