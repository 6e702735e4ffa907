using System.Numerics;
using Jitter2.Dynamics;

namespace Stuntline.Engine;

/// <summary>Wheel colliders: simulated per body before each rigid-body step.</summary>
public sealed partial class PhysicsWorld
{
    private static readonly Vector3 EdgeNudge = new(1.7e-3f, 0f, 1.3e-3f);

    private void SimulateWheels(float dt)
    {
        for (var i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            var wheels = rb.Wheels;
            if (wheels.Count == 0)
            {
                continue;
            }

            var body = rb.Body!;
            var drive = false;
            for (var w = 0; w < wheels.Count; w++)
            {
                if (wheels[w].motorTorque != 0f)
                {
                    drive = true;
                }
            }

            var forces = !rb.isKinematic && (body.IsActive || drive);
            if (!forces && !rb.isKinematic)
            {
                // Asleep and not driven: the wheels keep their last contact.
                for (var w = 0; w < wheels.Count; w++)
                {
                    wheels[w].Idle(dt);
                }

                continue;
            }

            // Every wheel reads the same motion of the body; the impulses go in together afterwards, so the
            // order of the wheels does not tilt the result to one side.
            var motion = new BodyMotion(body.Position.ToV(), body.Velocity.ToV(), body.AngularVelocity.ToV());
            var total = 0f;
            for (var w = 0; w < wheels.Count; w++)
            {
                total += wheels[w].Suspension(this, body, motion, dt, forces);
            }

            if (!forces)
            {
                for (var w = 0; w < wheels.Count; w++)
                {
                    wheels[w].Idle(dt);
                }

                continue;
            }

            JoinStep(rb);
            var mass = rb.mass;
            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].Tyres(motion, mass, total, dt);
            }

            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].ApplyImpulses(body);
            }
        }
    }

    /// <summary>A suspension ray: skips the car's own body and layers its wheel does not touch.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 direction, float length, RigidBody own, int layer, out RaycastHit hit)
    {
        castMask = LayerCollisionMask(layer);
        castIgnore = own;
        var o = origin.ToJ();
        var d = direction.ToJ();
        var found = world.DynamicTree.RayCast(o, d, length, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // A ray exactly through a shared edge or vertex of the ground can slip between its triangles.
            o = (origin + EdgeNudge).ToJ();
            found = world.DynamicTree.RayCast(o, d, length, rayPre, null, out proxy, out normal, out lambda);
        }

        castIgnore = null;
        if (!found || proxy is not Jitter2.Collision.Shapes.RigidBodyShape shape || ColliderOf(shape) is not { } c)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit { point = origin + (direction * lambda), normal = normal.ToV(), distance = lambda, collider = c };
        return true;
    }
}
