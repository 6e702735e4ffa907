using System.Numerics;
using LiteNetLib;

namespace Stuntline.Network;

public sealed partial class RoomClient
{
    /// <summary>
    /// Creates a networked object of a template on every other client and returns its view id (0
    /// outside a room or past the owner's block). The id comes from the block the server granted
    /// this player, so it is known at once; the server refuses ids outside that block.
    /// </summary>
    public int CreateView(string template, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || server is null)
        {
            return 0;
        }

        var view = 0;
        for (var tries = 0; tries < Wire.ViewsPerActor - 1; tries++)
        {
            var candidate = (ActorNumber * Wire.ViewsPerActor) + nextLocalView;
            nextLocalView = nextLocalView % (Wire.ViewsPerActor - 1) + 1;
            if (!owned.ContainsKey(candidate))
            {
                view = candidate;
                break;
            }
        }

        if (view == 0)
        {
            return 0;
        }

        owned[view] = default;
        var w = writer.Begin(MessageType.CreateView);
        w.Put(view);
        w.PutText(template);
        w.PutVector3(position);
        w.PutQuaternion(rotation);
        SendControl(w);
        return view;
    }

    /// <summary>Removes an object this client owns on every client.</summary>
    public void DestroyView(int viewId)
    {
        if (!owned.Remove(viewId))
        {
            return;
        }

        writer.Begin(MessageType.DestroyView).Put(viewId);
        SendControl(writer);
    }

    public bool IsOwned(int viewId) => owned.ContainsKey(viewId);

    /// <summary>The owner of a view id: its actor number, or 0 for the scene's own views.</summary>
    public static int OwnerOf(int viewId) => viewId / Wire.ViewsPerActor;

    /// <summary>
    /// Sends a named call on a view; false with a reason when the name or the values cannot be sent.
    /// Targets that include this client (all, all buffered) are not echoed back: the caller runs them itself.
    /// </summary>
    public bool SendCall(int viewId, string name, CallTarget target, ReadOnlySpan<object?> args, out string error)
    {
        if (!InRoom || server is null)
        {
            error = "not in a room";
            return false;
        }

        if (name.Length is 0 or > Wire.MaxCallNameLength)
        {
            error = $"call name of {name.Length} characters (1 to {Wire.MaxCallNameLength})";
            return false;
        }

        var w = writer.Begin(MessageType.Call);
        w.Put(viewId);
        w.Put((byte)target);
        w.PutText(name, Wire.MaxCallNameLength * 4);
        if (!CallArguments.TryEncode(w, args, out error))
        {
            return false;
        }

        SendControl(w);
        return true;
    }

    /// <summary>The newest pose of an owned object; it goes out with the next 20 Hz pose message.</summary>
    public void SetPose(int viewId, in Pose pose)
    {
        if (owned.ContainsKey(viewId))
        {
            owned[viewId] = new OwnedView { Pose = pose, HasPose = true };
        }
    }

    /// <summary>The interpolated pose of another player's object (about 100 ms behind); false when none arrived.</summary>
    public bool TryGetRemotePose(int viewId, out Pose pose)
    {
        if (remote.TryGetValue(viewId, out var buffer))
        {
            return buffer.TrySample(NetClock.Milliseconds, out pose);
        }

        pose = default;
        return false;
    }

    /// <summary>True when another player's object of this id exists in the room.</summary>
    public bool IsRemoteView(int viewId) => remote.ContainsKey(viewId);

    private void SendPosesIfDue(double now)
    {
        if (!InRoom || server is null || owned.Count == 0)
        {
            return;
        }

        const double Interval = 1000.0 / Wire.PoseRate;
        if (now - lastRoomPoses < 1000)
        {
            // In step with the room's flushes: once per flush, an interval after the last one.
            if (lastPoseSend > lastRoomPoses)
            {
                if (now - lastPoseSend < Interval * 1.5)
                {
                    return;
                }
            }
            else if (now < lastRoomPoses + Interval - options.PoseLeadMilliseconds)
            {
                return;
            }
        }
        else if (now < lastPoseSend + Interval)
        {
            return;
        }

        lastPoseSend = now;
        var time = (uint)(long)now;
        var w = poseWriter.Begin(MessageType.Poses);
        var countAt = w.Length;
        w.Put((byte)0);
        var n = 0;
        foreach (var (view, v) in owned)
        {
            if (!v.HasPose)
            {
                continue;
            }

            if (w.Length + Wire.PoseBytes > Wire.MaxPoseDatagramBytes || n == byte.MaxValue)
            {
                w.Data[countAt] = (byte)n;
                server.Send(w, Wire.PoseChannel, DeliveryMethod.Sequenced);
                w.Begin(MessageType.Poses);
                w.Put((byte)0);
                n = 0;
            }

            w.Put(view);
            w.Put(time);
            w.PutVector3(v.Pose.Position);
            w.PutQuaternion(v.Pose.Rotation);
            w.PutVector3(v.Pose.Velocity);
            n++;
        }

        if (n > 0)
        {
            w.Data[countAt] = (byte)n;
            server.Send(w, Wire.PoseChannel, DeliveryMethod.Sequenced);
        }

        Listener?.OnPosesSent(time);
    }
}
