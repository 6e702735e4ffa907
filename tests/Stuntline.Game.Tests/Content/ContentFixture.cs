using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>A fresh runtime with every content path registered.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Runtime = new Runtime();
        Resources.Clear();
        Application.ResetForTests();
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
    }

    public Runtime Runtime { get; }

    public void Dispose()
    {
        // Templates are released while their runtime still exists.
        Resources.Clear();
        GameSetup.ResetForTests();
        Runtime.Dispose();
    }
}
