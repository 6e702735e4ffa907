using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class PhysicsPoolTests : RuntimeFixture
{
    [Fact]
    public void EveryLibraryMemberThePoolsSizeIsFound()
    {
        Assert.Equal(PhysicsPools.ExpectedMembers, Runtime.Physics.Pools.Found);
        Assert.True(PhysicsPools.FindsBodyMembers);
    }

    [Fact]
    public void AStepThatDrainsTheContactPoolRefillsIt()
    {
        // A loaded map touches the ground everywhere in its first steps: 700 balls on a grid of
        // triangles take more contacts than the pool holds.
        PhysicsScene.Terrain(140f, 70);
        for (var i = 0; i < 700; i++)
        {
            PhysicsScene.Sphere(new Vector3(-65f + (i % 35 * 3.8f), 0.45f, -65f + (i / 35 * 6.5f)), 0.5f);
        }

        Assert.Equal(PhysicsPools.Arbiters, Runtime.Physics.Pools.SpareArbiters);
        Host.Run(3);

        Assert.True(Runtime.Physics.ContactsBegun >= 700, $"{Runtime.Physics.ContactsBegun} contacts began");
        Assert.True(Runtime.Physics.Pools.SpareArbiters >= PhysicsPools.Arbiters, $"{Runtime.Physics.Pools.SpareArbiters} spare contacts after the step");
    }
}
