/*
 * Builds one GLSL 330 program from a block of defines, looks up its uniform locations once, and
 * offers setters that upload values by location. For turns a ShaderBits key into defines and flags
 * and calls the constructor, which compiles the chosen sources, throws if the result is invalid,
 * then stores the locations and ties each sampler to a texture unit. A uniform the variant lacks
 * gets location -1, which the setters skip, so a caller can offer the same values to any variant.
 * The instance owns the GL program until Dispose, and all of this needs a current GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Stuntline.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader family and its uniform locations.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The constructor writes these unit numbers into the samplers, so a texture has to be bound to
    /// the matching unit before drawing. Two samplers sharing a number would read the same unit.
    /// </summary>
    public const int UnitMain = 0;
    public const int UnitCube = 1;
    public const int UnitEmission = 2;
    public const int UnitShadow = 3;
    public const int UnitFlake = 4;
    public const int UnitDirt = 5;
    public const int UnitDirtMap = 6;
    public const int UnitDamage = 7;

    public LitShader(string defines, bool car, bool shadows, bool plain = false)
    {
        // The flags are stored as passed and are not checked against the defines, so a direct
        // caller must keep the two in agreement, as For does.
        IsCar = car;
        HasShadows = shadows;
        // GLSL wants the version directive ahead of other code, so the defines follow it. Both
        // stages get the same header and therefore agree on which varyings exist.
        var header = "#version 330\n" + defines;
        Shader = plain
            ? Raylib.LoadShaderFromMemory(header + ShaderSources.PlainVertex, header + ShaderSources.Grade + ShaderSources.PlainFragment)
            : Raylib.LoadShaderFromMemory(header + ShaderSources.LitVertex, header + ShaderSources.Grade + ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException($"the lit shader ({defines.Replace('\n', ' ')}) failed to compile; see the log above");
        }

        // GetShaderLocation gives -1 for a name that is absent or was optimized away, so a
        // misspelt name raises no error here; its uploads are silently skipped.
        Mvp = Loc("mvp");
        Model = Loc("matModel");
        Normal = Loc("matNormal");
        LightVp = Loc("lightVP");
        ColDiffuse = Loc("colDiffuse");
        SpecColor = Loc("specColor");
        SpecPower = Loc("specPower");
        Metallic = Loc("metallic");
        CubeIntensity = Loc("cubeIntensity");
        ReflColor = Loc("reflColor");
        EmissionColor = Loc("emissionColor");
        UseEmission = Loc("useEmission");
        FacingSign = Loc("facingSign");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        Ambient = Loc("ambient");
        ViewPos = Loc("viewPos");
        FogParams = Loc("fogParams");
        FogColor = Loc("fogColor");
        PointCount = Loc("pointCount");
        PointPos = Loc("pointPos");
        PointCol = Loc("pointCol");
        ShadowParams = Loc("shadowParams");
        ShadowFade = Loc("shadowFade");
        ShadowFar = Loc("shadowFar");
        Grading = Loc("grading");
        GradeLift = Loc("gradeLift");
        UseFlakes = Loc("useFlakes");
        FlakeScale = Loc("flakeScale");
        Finish = Loc("finish");
        DirtIntensity = Loc("dirtIntensity");
        DamageIntensity = Loc("damageIntensity");
        RimColor = Loc("rimColor");
        UseRim = Loc("useRim");
        IsGlass = Loc("isGlass");

        // A sampler's unit is part of the program's own state, so setting it once here lasts as
        // long as the program.
        Sampler("texture0", UnitMain);
        Sampler("envCube", UnitCube);
        Sampler("emissionMap", UnitEmission);
        Sampler("shadowMap", UnitShadow);
        Sampler("flakeTex", UnitFlake);
        Sampler("dirtTex", UnitDirt);
        Sampler("dirtMap", UnitDirtMap);
        Sampler("damageTex", UnitDamage);
    }

    public Shader Shader { get; }

    /// <summary>Compiles the variant named by the <see cref="ShaderBits"/> of <paramref name="key"/>.</summary>
    public static LitShader For(int key)
    {
        // Plain overrides the other two flags: a key with both Plain and Car yields IsCar false,
        // although Defines still receives the whole key.
        var plain = (key & ShaderBits.Plain) != 0;
        return new LitShader(ShaderBits.Defines(key), !plain && (key & ShaderBits.Car) != 0, !plain && (key & ShaderBits.Shadows) != 0, plain);
    }

    public bool IsCar { get; }

    public bool HasShadows { get; }

    public int Mvp { get; }

    public int Model { get; }

    public int Normal { get; }

    public int LightVp { get; }

    public int ColDiffuse { get; }

    public int SpecColor { get; }

    public int SpecPower { get; }

    public int Metallic { get; }

    public int CubeIntensity { get; }

    public int ReflColor { get; }

    public int EmissionColor { get; }

    public int UseEmission { get; }

    public int FacingSign { get; }

    public int SunDir { get; }

    public int SunColor { get; }

    public int Ambient { get; }

    public int ViewPos { get; }

    public int FogParams { get; }

    public int FogColor { get; }

    public int PointCount { get; }

    public int PointPos { get; }

    public int PointCol { get; }

    public int ShadowParams { get; }

    public int ShadowFade { get; }

    public int ShadowFar { get; }

    public int Grading { get; }

    public int GradeLift { get; }

    public int UseFlakes { get; }

    public int FlakeScale { get; }

    public int Finish { get; }

    public int DirtIntensity { get; }

    public int DamageIntensity { get; }

    public int RimColor { get; }

    public int UseRim { get; }

    public int IsGlass { get; }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    public void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Uploads a row-vector (System.Numerics) matrix so that GLSL's matrix * vector applies it.</summary>
    public void SetMatrix(int loc, Matrix4x4 rowVector)
    {
        if (loc >= 0)
        {
            // System.Numerics keeps translation in M41 to M43, while raylib's Matrix has it in the
            // places of M14, M24 and M34; transposing moves it there.
            Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(rowVector));
        }
    }

    /// <summary>
    /// As <see cref="SetMatrix"/>, for this shader while it is the one bound: raylib's setter binds the
    /// program again for every value, which the driver then validates again.
    /// </summary>
    public void SetMatrixBound(int loc, Matrix4x4 rowVector)
    {
        if (loc >= 0)
        {
            // This writes to whichever program is bound. With another shader bound, the value
            // would land on that shader's uniform of the same number, or raise a GL error.
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector));
        }
    }

    /// <summary>
    /// The stored locations mean nothing once the program is gone, so no setter may be called after
    /// this.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private void Sampler(string name, int unit)
    {
        var loc = Loc(name);
        if (loc >= 0)
        {
            // Samplers take the unit's index as an int, not a texture id.
            Raylib.SetShaderValue(Shader, loc, unit, ShaderUniformDataType.Int);
        }
    }
}
