using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Gives one material the environment reflection when it first appears.</summary>
public sealed class SetMaterialCubemap : Behaviour
{
    public Material? mat;

    protected override void Start() => mat?.SetTexture(SetMaterialsCubemap.CubeProperty, RenderSettings.customReflection);
}
