
namespace Stuntline.Engine.Tests;

/// <summary>A fresh runtime with an empty scene, stepped at a fixed frame time.</summary>
public class RuntimeFixture : IDisposable
{
    public RuntimeFixture()
    {
        Resources.Clear();
        Application.ResetForTests();
        Runtime = new Runtime();
        Runtime.Scenes.Register(0, "Test", _ => { });
        Runtime.LoadScene(0);
        Host = new HeadlessHost(Runtime, 1f / 60f);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
