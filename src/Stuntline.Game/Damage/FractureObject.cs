using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>On a car: breaks the breakable props it runs into, pushing the pieces with the impact.</summary>
public sealed class FractureObject : Behaviour
{
    private Rigidbody? body;

    protected override void Start() => body = GetComponentInParent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        var prop = other?.GetComponent<FracturableObject>() ?? collision.rigidbody?.GetComponent<FracturableObject>();
        if (prop is null || prop.IsBroken)
        {
            return;
        }

        var point = collision.contactCount > 0 ? collision.GetContact(0).point : System.Numerics.Vector3.Zero;

        // A fixed prop that gives way (a lamp post) stopped the car dead in the step; it hands the speed back.
        if (body is { isKinematic: false } && other?.GetComponent<LampPostFall>() is { } post)
        {
            post.GiveWay(body, -collision.relativeVelocity);
        }

        prop.Fracture(collision.impulse, point, null, 0f, 0f);
    }
}
