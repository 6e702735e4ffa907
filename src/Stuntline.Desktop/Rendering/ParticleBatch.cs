/*
 * Turns the runtime's particles into view-space quads and draws them with one draw call per
 * visible system. Init must run before Draw, as it compiles the shader. Draw fetches a mesh from
 * Slot, fills its CPU arrays while noting a range per system, uploads the used part and then
 * issues the ranges with their own texture and blend mode. Slot creates a mesh on first use with
 * texture coordinates and indices that stay fixed, so only positions and colours change later. The
 * range list is shared and cleared by each Draw that finds systems.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Draws every particle a camera sees as camera-facing quads from one vertex buffer per camera pass.
/// Each pass of a frame fills its own buffer, so the software GL never has to finish a draw before the
/// buffer it reads is refilled.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// 16383 quads use 65532 vertices, so the highest index, 65531, fits the 16-bit index buffer.
    /// Particles beyond this limit are left out of the pass.
    /// </summary>
    private const int MaxQuads = 16383;
    private const int Slots = 8;

    private readonly RlMesh[] meshes = new RlMesh[Slots];
    private readonly List<Range> ranges = new(16);
    private Shader shader;
    private int mvpLoc;

    public void Init()
    {
        shader = Raylib.LoadShaderFromMemory("#version 330\n" + ShaderSources.ParticleVertex, "#version 330\n" + ShaderSources.ParticleFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("the particle shader failed to compile; see the log above");
        }

        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        var tex = Raylib.GetShaderLocation(shader, "texture0");
        if (tex >= 0)
        {
            Raylib.SetShaderValue(shader, tex, 0, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Draws the particles of every system the camera sees; returns how many were drawn.</summary>
    public int Draw(int slot, Camera cam, Matrix4x4 view, Matrix4x4 proj, GpuTextures textures)
    {
        var systems = ParticleSystem.allSystems;
        if (systems.Count == 0)
        {
            return 0;
        }

        // Slot numbers wrap, so 8 uses buffer 0 again; passes have separate buffers only while
        // their numbers differ modulo 8.
        ref var mesh = ref Slot(slot % Slots);
        ranges.Clear();
        var q = 0;
        var near = cam.nearClipPlane;
        for (var s = 0; s < systems.Count && q < MaxQuads; s++)
        {
            var ps = systems[s];
            if (ps.particleCount == 0 || !cam.SeesLayer(ps.gameObject.layer))
            {
                continue;
            }

            var start = q;
            for (var i = 0; i < ps.particleCount && q < MaxQuads; i++)
            {
                ps.GetParticle(i, out var p, out var size, out var c);

                // Billboards are built in view space, where facing the camera is just the x-y plane.
                var v = Vector3.Transform(p, view);
                // Depth grows along +Z in this view space. The test uses the particle's centre, so
                // a large quad is kept or dropped whole.
                if (v.Z < near)
                {
                    continue;
                }

                var h = size * 0.5f;
                // A quad takes 12 floats, four corners of three, so quad 2 starts at float 24. The
                // corners run bottom left, bottom right, top right, top left, which the texture
                // coordinates and indices in Slot rely on.
                var o = q * 12;
                Corner(mesh.Vertices, o, v.X - h, v.Y - h, v.Z);
                Corner(mesh.Vertices, o + 3, v.X + h, v.Y - h, v.Z);
                Corner(mesh.Vertices, o + 6, v.X + h, v.Y + h, v.Z);
                Corner(mesh.Vertices, o + 9, v.X - h, v.Y + h, v.Z);
                var (r, g, b, a) = c.ToBytes();
                for (var k = 0; k < 4; k++)
                {
                    var ci = (q * 16) + (k * 4);
                    mesh.Colors[ci] = r;
                    mesh.Colors[ci + 1] = g;
                    mesh.Colors[ci + 2] = b;
                    mesh.Colors[ci + 3] = a;
                }

                // Advances only for accepted particles, so skipped ones leave no gap and each
                // system's quads stay contiguous.
                q++;
            }

            if (q > start)
            {
                var tex = ps.texture is null ? textures.SoftDot : textures.Get(ps.texture);
                // If an earlier system filled 10 quads and this one adds 5, the range is start 10,
                // count 5. A system with nothing in view adds none.
                ranges.Add(new Range(start, q - start, tex.Id, ps.additive));
            }
        }

        if (q == 0)
        {
            return 0;
        }

        // Buffers 0 and 3 are raylib's slots for positions and colours. Only the filled front part
        // is sent: 100 quads cost 4800 and 1600 bytes.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, q * 12 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, q * 16, 0);

        // Flushes what raylib has queued, so that earlier drawing is not issued under the state
        // set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        // Particles are tested against the scene's depth but do not write it, so they cannot cut
        // holes in one another; they are not sorted.
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        for (var i = 0; i < ranges.Count; i++)
        {
            // Changing raylib's blend mode flushes its batch, which may rebind its own shader: bind ours after.
            var r = ranges[i];
            Rlgl.SetBlendMode(r.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.EnableShader(shader.Id);
            // The vertices are already in view space, so the projection alone is the whole mvp.
            Raylib.SetShaderValueMatrix(shader, mvpLoc, Matrix4x4.Transpose(proj));
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(r.Texture);
            // Each quad has six indices, so start 10 and count 5 draw indices 60 to 89.
            Rlgl.DrawVertexArrayElements(r.Start * 6, r.Count * 6, null);
        }

        // Blend mode and depth writes are put back, but backface culling stays off, so later
        // drawing that needs it must enable it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        return q;
    }

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            // Slots that were never used have no vertex array and nothing to free.
            if (meshes[i].VaoId != 0)
            {
                Raylib.UnloadMesh(meshes[i]);
                meshes[i] = default;
            }
        }

        Raylib.UnloadShader(shader);
    }

    private static void Corner(float* dst, int o, float x, float y, float z)
    {
        dst[o] = x;
        dst[o + 1] = y;
        dst[o + 2] = z;
    }

    /// <summary>
    /// RlMesh is a struct, so a reference is returned to keep the array's element up to date.
    /// Filling a copy would leave VaoId at 0 and allocate again on every call.
    /// </summary>
    private ref RlMesh Slot(int i)
    {
        ref var m = ref meshes[i];
        if (m.VaoId != 0)
        {
            return ref m;
        }

        m = new RlMesh { VertexCount = MaxQuads * 4, TriangleCount = MaxQuads * 2 };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(MaxQuads * 12 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(MaxQuads * 8 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(MaxQuads * 16));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxQuads * 6 * sizeof(ushort)));
        for (var q = 0; q < MaxQuads; q++)
        {
            var t = q * 8;
            m.TexCoords[t] = 0f;
            m.TexCoords[t + 1] = 1f;
            m.TexCoords[t + 2] = 1f;
            m.TexCoords[t + 3] = 1f;
            m.TexCoords[t + 4] = 1f;
            m.TexCoords[t + 5] = 0f;
            m.TexCoords[t + 6] = 0f;
            m.TexCoords[t + 7] = 0f;
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 gets 4, 5, 6 and
            // 4, 6, 7.
            var v = (ushort)(q * 4);
            var x = q * 6;
            m.Indices[x] = v;
            m.Indices[x + 1] = (ushort)(v + 1);
            m.Indices[x + 2] = (ushort)(v + 2);
            m.Indices[x + 3] = v;
            m.Indices[x + 4] = (ushort)(v + 2);
            m.Indices[x + 5] = (ushort)(v + 3);
        }

        // Asks for dynamic buffers, since positions and colours are rewritten by later passes.
        Raylib.UploadMesh(ref m, true);
        return ref m;
    }

    /// <summary>
    /// Start and Count are in quads, not vertices or indices.
    /// </summary>
    private readonly record struct Range(int Start, int Count, uint Texture, bool Additive);
}
