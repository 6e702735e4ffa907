namespace Stuntline.Desktop.Rendering;

/// <summary>What the renderer did in the last frame.</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }

    public int DrawCalls { get; internal set; }

    public int ShadowDrawCalls { get; internal set; }

    public long Triangles { get; internal set; }

    public int StaticChunks { get; internal set; }

    public int StaticSources { get; internal set; }

    public int Particles { get; internal set; }

    public int Texts { get; internal set; }

    internal void Clear()
    {
        Cameras = DrawCalls = ShadowDrawCalls = Particles = Texts = 0;
        Triangles = 0;
    }

    public override string ToString() =>
        $"cameras={Cameras} draws={DrawCalls} shadow_draws={ShadowDrawCalls} tris={Triangles} chunks={StaticChunks} (from {StaticSources}) particles={Particles} texts={Texts}";
}
