/*
 * Draws the passes of a frame through rlgl, working on lists and GL state that the methods share.
 * RenderShadowMap sorts the casters in `moving` into the map's near and far halves, with or
 * without a cache of resting ones, and leaves `shadowReach` for SetShadowUniforms. RenderCamera
 * turns a camera's rect into a pixel viewport for RenderView, which has Collect fill `opaque` and
 * `transparent`, sorts them and draws them through DrawItems, with the sky in between and
 * particles last. The `bound...` fields mirror what GL has bound, so they must be reset after
 * anything else changes that state. PlaceTexts has to run before DrawPlacedTexts, which reads only
 * what it stored.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop.Rendering;

/// <summary>The passes of a frame: shadow map, camera views, sky, particles and texts.</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Cull modes as SetCull reads them from a material. They speak of the game's faces, whose
    /// winding is the reverse of GL's.
    /// </summary>
    private const int CullOff = 0;
    private const int CullFront = 1;
    private const int CullBack = 2;

    // Size on screen, in pixels, below which a dynamic part is skipped.
    private const float MinPixels = 8f;

    // Casters smaller than this (diagonal, metres) leave no shadow worth drawing beyond the map's near half.
    private const float MinCasterSize = 1f;

    // Below the size above, parts still cast in the near half when at least this big and this close.
    private const float MinNearCasterSize = 0.4f;
    /// <summary>
    /// Metres from the eye to the centre of the caster's box; compared squared, so no root is taken
    /// per caster.
    /// </summary>
    private const float SmallCasterReach = 14f;

    /// <summary>
    /// The caller must make sure there is a sun, since EffectiveSun is taken as not null. In the
    /// map the near half lies at x from 0 to size and the far half at x from size to twice the
    /// size.
    /// </summary>
    private void RenderShadowMap(Camera cam, ShadowMap target)
    {
        var sun = RenderSettings.EffectiveSun()!;
        var size = QualitySettings.shadowResolution;

        // What stands still is drawn into the cache only when its half is fitted again or something in
        // it moves; the frame's map is restored from it where moving casters were, and gets only them.
        var useCache = RenderPasses.ShadowCache;
        if (useCache)
        {
            shadowCache.Ensure(size);
            useCache = shadowCache.Valid;
        }

        target.Ensure(size, useCache);
        // Without a usable map the frame goes on without shadows; nothing in the GL state has been
        // touched yet, so there is nothing to restore.
        if (!target.Valid)
        {
            shadowsThisFrame = false;
            return;
        }

        var reach = Math.Min(QualitySettings.shadowDistance, cam.farClipPlane);
        var t = cam.transform;
        // The lower limits keep a camera with a zero aspect or near plane from handing the fit a
        // view volume without width or start.
        var view = new ShadowView(t.position, t.forward, t.right, t.up, cam.fieldOfView, Math.Max(0.1f, cam.aspect), Math.Max(0.01f, cam.nearClipPlane));
        var eye = t.position;
        shadowReach = reach;
        var dirty = 0;
        if (useCache)
        {
            dirty = shadowCache.Fit(sun.transform.forward, view, reach, size);
            // A changed count means the static chunks were built anew: both halves then hold old
            // geometry, and the resting records are dropped so that membership starts over.
            if (batcher.Rebuilds != cacheRebuilds)
            {
                cacheRebuilds = batcher.Rebuilds;
                resting.Reset();
                dirty = ShadowCache.BothHalves;
            }

            // Switched off and on again (the benchmark does): what moved meanwhile is not known.
            if (!cacheInUse)
            {
                dirty = ShadowCache.BothHalves;
            }

            // The frame's map takes over the cache's fits, so that texels restored from the cache
            // and casters drawn this frame share the same matrices.
            target.UseHalves(shadowCache.NearFit, shadowCache.FarFit);
        }
        else
        {
            target.Fit(sun.transform.forward, view, reach);
        }

        // Stored only now because the test above needs the value of the last shadow pass.
        cacheInUse = useCache;
        // The map's plain ViewProjection belongs to the near half; the far half has its own
        // matrix.
        var vp = target.FarViewProjection;
        var nearVp = target.ViewProjection;
        var frustum = Frustum.From(vp);
        var nearFrustum = Frustum.From(nearVp);

        // The moving casters in the sun's view (a layer the camera does not show casts no shadow in it).
        shadowMovers.Clear();
        var keep = RenderPasses.KeepUnchanged;
        for (var i = 0; i < moving.Count; i++)
        {
            ref var r = ref moving[i];
            // An Empty renderer still casts when it is ShadowOnly. Collect passes over Empty ones,
            // so such a renderer shows up only as a shadow.
            if (!r.CastShadows || (r.Empty && !r.ShadowOnly) || !cam.SeesLayer(r.Layer))
            {
                continue;
            }

            RestingCasters.Entry? entry = null;
            if (useCache)
            {
                // Touched before the frustum test, so a caster outside the sun's view still counts
                // as present in this frame when Vanished is asked below. Touch can also add halves
                // to `dirty`, which is why it gets it by reference.
                entry = keep
                    ? resting.Touch(r.Key ?? r.Renderer, r.Model, r.Mesh, frame, ref dirty, ref r.RestRecord)
                    : resting.Touch(r.Key ?? r.Renderer, r.Model, r.Mesh, frame, ref dirty);
            }

            if (!frustum.Intersects(r.Min, r.Max))
            {
                continue;
            }

            // Small parts (a driver's limbs, a wheel) only throw a shadow worth drawing close by, with
            // the filtered shadows of the top levels (the middle level keeps the pass's draws down and
            // leaves the car's contact to its contact shadow), and the smallest (a caliper, a pedal) none.
            var near = nearFrustum.Intersects(r.Min, r.Max);
            var diagonal = Vector3.Distance(r.Min, r.Max);
            var small = r.SmallParts || diagonal < MinCasterSize;
            // For example, a part 0.5 m across in the near half passes at 10 m with soft shadows
            // (0.5 is above 0.4, and 100 is below 14 * 14 = 196), but not at 15 m (225).
            // SmallParts renderers skip the 0.4 m test, but not the others.
            if (small && (!softShadows || !near || (!r.SmallParts && diagonal < MinNearCasterSize) || Vector3.DistanceSquared(eye, (r.Min + r.Max) * 0.5f) > SmallCasterReach * SmallCasterReach))
            {
                continue;
            }

            // A small caster gets the near bit only, which the test above has already made sure
            // of. A large one always gets the far bit, and the near bit as well when it is in that
            // frustum.
            shadowMovers.Add(new ShadowMover(i, entry, (small ? 0 : ShadowCache.FarHalf) | (near ? ShadowCache.NearHalf : 0)));
        }

        if (useCache)
        {
            // RestingOutside reads `shadowMovers`, so the list has to be complete by now.
            dirty |= resting.Vanished(frame) | RestingOutside();
            if (dirty != 0)
            {
                // The redraw changes which halves hold which resting casters, so it must come
                // before the lists below read Entry.Halves; otherwise a caster just cached would
                // be drawn a second time.
                RedrawShadowCache(cam, dirty, frustum, nearFrustum);
            }
        }

        casters.Clear();
        nearCasters.Clear();
        // With the cache the static world arrives through Restore; without it, it has to be drawn
        // into both halves every frame.
        if (!useCache)
        {
            AddStaticCasters(cam, casters, frustum);
            AddStaticCasters(cam, nearCasters, nearFrustum);
        }

        for (var i = 0; i < shadowMovers.Count; i++)
        {
            var m = shadowMovers[i];
            // Only the halves that do not hold the caster already are drawn. One that falls in
            // both and is cached in the near half leaves just the far bit, so it goes into
            // `casters` alone; one without a record is drawn in all its halves.
            var cachedHalves = m.Entry?.Halves ?? 0;
            if ((m.Halves & ~cachedHalves & ShadowCache.FarHalf) != 0)
            {
                AddMoverCasters(casters, m.Index);
            }

            if ((m.Halves & ~cachedHalves & ShadowCache.NearHalf) != 0)
            {
                AddMoverCasters(nearCasters, m.Index);
            }
        }

        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, size * 2, size);

        // Both sides of every caster: the game's car parts and props are open shells, and a shell drawn
        // from one side only leaves holes in its shadow. The receivers' normal offset keeps the lit
        // faces free of self-shadow speckle instead.
        Rlgl.DisableBackfaceCulling();
        if (useCache)
        {
            Rlgl.DisableDepthTest();
            // Restoring comes first, because it overwrites texels that the casters are then drawn
            // into. The casters use the cache's own shader, so the matrix location must be that
            // shader's too.
            shadowCache.Restore(target);
            shadowCache.BeginCasters();
            var shader = shadowCache.CasterShader;
            Rlgl.Viewport(0, 0, size, size);
            DrawCasters(nearCasters, nearVp, shader, shadowCache.CasterMvp);
            Rlgl.Viewport(size, 0, size, size);
            DrawCasters(casters, vp, shader, shadowCache.CasterMvp);
            ShadowCache.EndCasters();
            // Noted after Restore has dealt with the rectangles of the last pass; these are for
            // the next one.
            NoteDrawnRects(target, nearVp, vp);
        }
        else
        {
            // Nothing is carried over here: depth writes must be on for the clear to reach the
            // depth buffer, and the clear covers both halves at once.
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableShader(depthShader.Id);
            Rlgl.Viewport(0, 0, size, size);
            DrawCasters(nearCasters, nearVp, depthShader, depthMvp);
            Rlgl.Viewport(size, 0, size, size);
            DrawCasters(casters, vp, depthShader, depthMvp);
        }

        // Later passes count on no vertex array, shader or framebuffer being left bound, and on
        // culling and depth test being on.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Stats.ShadowCachedCasters = useCache ? resting.CachedCount : 0;
    }

    // Resting casters join a half when it is next drawn; once this many wait in one, it is drawn for them.
    private const int RestingBacklog = 6;

    /// <summary>The halves in which enough resting casters are still drawn every frame to be worth drawing the half again.</summary>
    private int RestingOutside()
    {
        // Counts, for each half, the resting casters that fall in it but are not cached there. One
        // that falls in both and is cached in the near half counts for the far one only; the sixth
        // such caster makes that half worth a redraw.
        int near = 0, far = 0;
        for (var i = 0; i < shadowMovers.Count; i++)
        {
            var m = shadowMovers[i];
            if (m.Entry is not { } e || !RestingCasters.Resting(e, frame))
            {
                continue;
            }

            var waiting = m.Halves & ~e.Halves;
            near += (waiting & ShadowCache.NearHalf) != 0 ? 1 : 0;
            far += (waiting & ShadowCache.FarHalf) != 0 ? 1 : 0;
        }

        return (near >= RestingBacklog ? ShadowCache.NearHalf : 0) | (far >= RestingBacklog ? ShadowCache.FarHalf : 0);
    }

    /// <summary>Draws the static world and the resting movers into the cached halves named by <paramref name="halves"/>.</summary>
    private void RedrawShadowCache(Camera cam, int halves, Frustum frustum, Frustum nearFrustum)
    {
        // The frustums passed in must come from the same fits that the cache holds: they choose
        // what is drawn, while the drawing itself uses the cache's own matrices.
        var map = shadowCache.Map;
        var size = map.Size;
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, size * 2, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(depthShader.Id);
        Rlgl.DisableBackfaceCulling();
        // Visits the near half, then the far one; the shift relies on FarHalf being the next bit
        // above NearHalf.
        for (var h = ShadowCache.NearHalf; h <= ShadowCache.FarHalf; h <<= 1)
        {
            if ((halves & h) == 0)
            {
                continue;
            }

            var x = h == ShadowCache.NearHalf ? 0 : size;
            // A clear ignores the viewport. The scissor confines it to this half, so the other one
            // keeps its cached depth when only one is redrawn.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, 0, size, size);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            cacheCasters.Clear();
            AddStaticCasters(cam, cacheCasters, h == ShadowCache.NearHalf ? nearFrustum : frustum);
            // Membership of the half is built again from nothing, so casters that have moved or
            // left it since are not taken for cached.
            resting.Clear(h);
            for (var i = 0; i < shadowMovers.Count; i++)
            {
                var m = shadowMovers[i];
                // A caster without a record or still in motion is left out here and keeps being
                // drawn every frame.
                if ((m.Halves & h) != 0 && m.Entry is { } e && RestingCasters.Resting(e, frame))
                {
                    AddMoverCasters(cacheCasters, m.Index);
                    resting.Add(e, h);
                }
            }

            Rlgl.Viewport(x, 0, size, size);
            DrawCasters(cacheCasters, h == ShadowCache.NearHalf ? shadowCache.NearFit.ViewProjection : shadowCache.FarFit.ViewProjection, depthShader, depthMvp);
            Stats.ShadowCacheRedraws++;
            shadowCache.Redrawn(h);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adds the static chunks in the frustum that cast shadows. Transparent materials cast none.
    /// </summary>
    private void AddStaticCasters(Camera cam, List<DrawItem> into, Frustum frustum)
    {
        var chunks = batcher.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!c.CastShadows || !cam.SeesLayer(c.Layer) || !frustum.Intersects(c.Bounds.min, c.Bounds.max))
            {
                continue;
            }

            var st = State(c.Material);
            if (!st.Transparent)
            {
                // Chunk vertices are already in world space, hence the identity matrix. Material
                // id and distance stay 0, since caster lists are neither sorted nor given
                // materials.
                AddParts(into, meshes.Get(c.Mesh), st.Variant, false, Matrix4x4.Identity, true, st, 0, 0f);
            }
        }
    }

    /// <summary>
    /// The index points into `moving` and is valid only as long as that list is not filled again.
    /// </summary>
    private void AddMoverCasters(List<DrawItem> into, int index)
    {
        ref var r = ref moving[index];
        var mats = r.Materials;
        var parts = meshes.Get(r.Mesh);
        for (var p = 0; p < parts.Length; p++)
        {
            // Parts beyond the last material slot use the last one: with two materials, sub-mesh 2
            // takes slot 1. The renderer needs at least one slot. A slot that holds null casts
            // nothing.
            var mat = mats[Math.Min(parts[p].SubMesh, mats.Length - 1)];
            if (mat is null)
            {
                continue;
            }

            var st = State(mat);
            if (!st.Transparent)
            {
                into.Add(new DrawItem { Mesh = parts[p].Mesh, IndexCount = parts[p].IndexCount, Model = r.Model, State = st, Cached = index });
            }
        }
    }

    /// <summary>Notes the texels the frame's moving casters were drawn into, to be put back from the cache next time the map is drawn.</summary>
    private void NoteDrawnRects(ShadowMap target, Matrix4x4 nearVp, Matrix4x4 vp)
    {
        // The halves are worked out just as in RenderShadowMap, so exactly the casters drawn
        // outside the cache leave a rectangle. Far rectangles are shifted right by one map size,
        // and those without width are dropped.
        var size = target.Size;
        for (var i = 0; i < shadowMovers.Count; i++)
        {
            var m = shadowMovers[i];
            var own = m.Halves & ~(m.Entry?.Halves ?? 0);
            ref var r = ref moving[m.Index];
            if ((own & ShadowCache.NearHalf) != 0 && ShadowCache.RectOf(nearVp, r.Min, r.Max, size, 0) is { } n && n.X1 > n.X0)
            {
                target.Drawn.Add(n);
            }

            if ((own & ShadowCache.FarHalf) != 0 && ShadowCache.RectOf(vp, r.Min, r.Max, size, size) is { } f && f.X1 > f.X0)
            {
                target.Drawn.Add(f);
            }
        }
    }

    /// <summary>
    /// Draws the list with one depth-only matrix per item. The target framebuffer, viewport and
    /// shader must already be set, and the last vertex array stays bound for the caller to release.
    /// </summary>
    private void DrawCasters(List<DrawItem> items, Matrix4x4 vp, Shader shader, int mvpLoc)
    {
        // The caster shader is bound for the whole list: its matrix goes straight to the bound program.
        var bound = RenderPasses.UniformsOnce;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (bound)
            {
                // System.Numerics multiplies row vectors, so the model comes before the
                // view-projection, and the product is transposed for the shader.
                Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(item.Model * vp));
            }
            else
            {
                Raylib.SetShaderValueMatrix(shader, mvpLoc, Matrix4x4.Transpose(item.Model * vp));
            }

            DrawGeometry(item);
            Stats.ShadowDrawCalls++;
        }
    }

    /// <summary>A moving caster of the frame: its index in the frame's cache, its rest record and the halves it falls in.</summary>
    private readonly record struct ShadowMover(int Index, RestingCasters.Entry? Entry, int Halves);

    /// <summary>
    /// The camera's rect holds fractions of the target; the casts cut them down to whole pixels. At
    /// least one pixel is kept each way, so the aspect below never divides by zero.
    /// </summary>
    private void RenderCamera(Camera cam, uint framebuffer, int targetW, int targetH, bool flipY, bool shadows)
    {
        var r = cam.rect;
        var vx = (int)(r.x * targetW);
        var vy = (int)(r.y * targetH);
        var vw = Math.Max(1, (int)(r.width * targetW));
        var vh = Math.Max(1, (int)(r.height * targetH));
        if (flipY)
        {
            // Mirrors the rectangle along with the picture: in a target 1000 high, a strip from 0
            // to 250 moves to 750.
            vy = targetH - vy - vh;
        }

        var view = cam.worldToCameraMatrix;
        var proj = cam.Projection(vw / (float)vh);
        if (flipY)
        {
            // Mirroring y in clip space also reverses the winding of every triangle, which
            // RenderView makes up for through `facingSign`.
            proj *= Matrix4x4.CreateScale(1f, -1f, 1f);
        }

        RenderView(cam, view, proj, cam.transform.position, framebuffer, vx, vy, vw, vh, flipY, shadows);
    }

    /// <summary>Draws what the camera sees through the given view and projection into a viewport of the framebuffer.</summary>
    private void RenderView(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 eye, uint framebuffer, int vx, int vy, int vw, int vh, bool flipY, bool shadows)
    {
        var vp = view * proj;
        // Set before anything is drawn, as both SetCull and SetFrameUniforms read it.
        facingSign = flipY ? -1f : 1f;

        // With 0, drawing goes to the framebuffer already bound, and none is unbound at the end.
        if (framebuffer != 0)
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }

        Rlgl.Viewport(vx, vy, vw, vh);
        // The scissor keeps the clear inside this camera's viewport, so what other cameras drew
        // into the same target stays.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        var fogOn = RenderSettings.fog;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // Behind a skybox the fog colour is used when fog is on; the sky is drawn over it
                // later.
                var bg = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : (fogOn ? RenderSettings.fogColor : cam.backgroundColor);
                var (br, bgc, bb, ba) = bg.ToBytes();
                Rlgl.ClearColor(br, bgc, bb, ba);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // The clear call wipes colour and depth together. With colour writes masked only
                // the depth goes, and the picture drawn so far stays.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DisableScissorTest();
        underlay?.DrawUnder(vp);
        // Only a camera without a target texture counts as the main view, the one the census
        // follows.
        censusMain = cam.targetTexture is null;
        if (censusMain)
        {
            census.NextFrame();
        }

        var c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Collecting and choosing the lights both come before any draw: DrawItems walks the lists
        // filled here, and SetFrameUniforms uploads the lights chosen for this eye.
        Collect(cam, vp, eye);
        PreparePointLights(eye);
        if (cam.targetTexture is null)
        {
            Stats.PointLights = Math.Max(Stats.PointLights, pointCount);
        }
        opaque.Sort(OpaqueOrder);
        // Blending depends on what is already behind a surface, so the farthest transparent items
        // have to come first.
        transparent.Sort(BackToFront);
        Stats.CollectMs += (System.Diagnostics.Stopwatch.GetTimestamp() - c0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        // Earlier passes bound shaders and cull modes of their own. No key or mode equals -1, so
        // the first item sets everything afresh.
        boundShader = -1;
        boundMaterial = null;
        boundCull = -1;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        DrawItems(opaque, vp, eye, shadows);

        // The sky goes after the opaque geometry so only the pixels left uncovered pay for it.
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            Rlgl.DisableVertexArray();
            DrawSky(vp, eye);
            // DrawSky leaves its own shader unbound and culling off, so the remembered state no
            // longer holds.
            boundShader = -1;
            boundMaterial = null;
            boundCull = -1;
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Transparent items are still hidden by opaque ones, but write no depth, so they do not
        // cut one another out.
        Rlgl.DisableDepthMask();
        DrawItems(transparent, vp, eye, shadows);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        UnbindTextures();

        if (collectParts != CollectParts.StaticOnly)
        {
            DrawParticles(cam, view, proj);
        }

        // Counted for every view, even one that skipped its particles; DrawParticles passes the
        // number on.
        passIndex++;

        // Depth writes must be back on, or the next view's clear would leave the old depth in
        // place.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        if (framebuffer != 0)
        {
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>
    /// Clears colour and depth of the whole target. It sets neither scissor nor write masks, so
    /// both have to be open, as RenderView leaves them.
    /// </summary>
    private void ClearTarget(uint framebuffer, int w, int h, EngineColor color)
    {
        if (framebuffer != 0)
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }

        Rlgl.Viewport(0, 0, w, h);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        if (framebuffer != 0)
        {
            Rlgl.DisableFramebuffer();
        }
    }

    // Per cell of resting renderers, whether the camera being collected for may see into it.
    private bool[] cellSeen = new bool[64];

    /// <summary>
    /// Fills both lists with one item per mesh part, static chunks first. `collectParts` can limit
    /// it to chunks or to renderers. A renderer's items carry its index in `moving`, those of a
    /// chunk -1.
    /// </summary>
    private void Collect(Camera cam, Matrix4x4 vp, Vector3 eye)
    {
        opaque.Clear();
        transparent.Clear();
        var frustum = Frustum.From(vp);
        // For the size test below: 1080 pixels over 60 degrees give about 1031 per radian. A part
        // 0.5 m across then scores 516; with a bias of 1 it is skipped at 100 m (8 * 100 = 800)
        // and drawn at 60 m (480). Distance is multiplied rather than divided by, so an eye inside
        // the box is no special case.
        var pixelsPerRadian = cam.pixelHeight / (cam.fieldOfView * MathF.PI / 180f);
        var drawScale = QualitySettings.drawDistanceScale;
        var lodBias = QualitySettings.lodBias;

        // A picture inside the interface is small: it is drawn plain throughout, and without the small
        // triangles of the static world, which the main view also leaves out at twice the detail distance.
        var plainFrom = cam.targetTexture is null ? QualitySettings.detailDistance : 0f;
        // With a detail distance of 60, plain shading starts at 60 and the coarse chunks at 120.
        // For a target texture both start at 0; with DropFarDetail off the coarse form is never
        // used.
        var coarseFrom = RenderPasses.DropFarDetail ? plainFrom * 2f : float.MaxValue;
        var chunks = batcher.Chunks;
        for (var i = 0; i < chunks.Count && collectParts != CollectParts.MovingOnly; i++)
        {
            var c = chunks[i];
            if (!cam.SeesLayer(c.Layer))
            {
                continue;
            }

            var reach = Reach(cam, c.Layer, drawScale, lodBias);
            var d = Frustum.Distance(eye, c.Bounds.min, c.Bounds.max);
            if (d > reach || !frustum.Intersects(c.Bounds.min, c.Bounds.max))
            {
                continue;
            }

            var st = State(c.Material);
            var key = d >= plainFrom ? ShaderBits.PlainOf(st.Variant) : st.Variant;
            var into = st.Transparent ? transparent : opaque;
            var first = into.Count;
            AddParts(into, meshes.Get(c.Mesh), key, c.HasDetail && d >= coarseFrom, Matrix4x4.Identity, true, st, materialIds[c.Material], Vector3.Distance(eye, c.Bounds.center));
            // AddParts does not know the bounds, so they are filled in on the items just added.
            // The list hands out a copy, which is why each one is stored back.
            for (var k = first; k < into.Count; k++)
            {
                var item = into[k];
                item.Min = c.Bounds.min;
                item.Max = c.Bounds.max;
                into[k] = item;
            }
        }

        // The reach of each layer, worked out once for the camera rather than once per renderer.
        Span<float> reachOf = stackalloc float[32];
        // Layers run from 0 to 31. The farthest reach of all serves for the cells, which may hold
        // renderers of several layers.
        var farthest = 0f;
        for (var l = 0; l < reachOf.Length; l++)
        {
            reachOf[l] = Reach(cam, l, drawScale, lodBias);
            farthest = Math.Max(farthest, reachOf[l]);
        }

        // Renderers at rest are grouped in cells: a cell out of view or beyond every layer's reach holds
        // nothing this camera draws, so its members are passed over without a look at their own bounds.
        var cells = moving.Cells;
        // Grows to at least twice its length and never shrinks: 65 cells turn 64 entries into 128.
        // Old values do not matter, as the loop below writes an entry for each cell.
        if (cellSeen.Length < cells.Count)
        {
            Array.Resize(ref cellSeen, Math.Max(cells.Count, cellSeen.Length * 2));
        }

        for (var k = 0; k < cells.Count; k++)
        {
            var (cmin, cmax) = cells[k];
            // Written as "not farther" so that a distance that is not a number leaves the cell
            // visible.
            cellSeen[k] = !(Frustum.Distance(eye, cmin, cmax) > farthest) && frustum.Intersects(cmin, cmax);
        }

        for (var i = 0; i < moving.Count && collectParts != CollectParts.StaticOnly; i++)
        {
            ref var r = ref moving[i];
            var layer = r.Layer;
            // CellPlusOne is 0 for a renderer in no cell, which is then judged by its own bounds
            // alone; 3 stands for `cells[2]`.
            if (r.Empty || !cam.SeesLayer(layer) || (r.CellPlusOne != 0 && !cellSeen[r.CellPlusOne - 1]))
            {
                continue;
            }

            var min = r.Min;
            var max = r.Max;
            var d = Frustum.Distance(eye, min, max);
            if (d > reachOf[layer & 31] || !frustum.Intersects(min, max))
            {
                continue;
            }

            // Parts smaller than a couple of pixels are not worth a draw call.
            if (!cam.orthographic && Vector3.Distance(min, max) * pixelsPerRadian < MinPixels * d / lodBias)
            {
                continue;
            }

            var mats = r.Materials;
            var m = r.Model;
            var parts = meshes.Get(r.Mesh);
            // Sorting goes by the centre of the box, while reach and detail go by the distance to
            // the box itself. A long part close by is thus not dropped because its centre is far
            // off.
            var dist = Vector3.Distance(eye, (min + max) * 0.5f);
            var plain = d >= plainFrom;
            for (var p = 0; p < parts.Length; p++)
            {
                var mat = mats[Math.Min(parts[p].SubMesh, mats.Length - 1)];
                if (mat is null)
                {
                    continue;
                }

                var st = State(mat);
                var item = new DrawItem
                {
                    Mesh = parts[p].Mesh,
                    IndexCount = parts[p].IndexCount,
                    Model = m,
                    Identity = false,
                    State = st,
                    ShaderKey = plain ? ShaderBits.PlainOf(st.Variant) : st.Variant,
                    MaterialId = materialIds[mat],
                    Queue = st.Queue,
                    Distance = dist,
                    Cached = i,
                    Min = min,
                    Max = max,
                };
                (st.Transparent ? transparent : opaque).Add(item);
            }
        }
    }

    /// <summary>
    /// The mask keeps the layer within the 32 cull distances.
    /// </summary>
    private static float Reach(Camera cam, int layer, float drawScale, float lodBias) =>
        DrawReach.Of(cam.farClipPlane, cam.layerCullDistances[layer & 31], RenderSettings.fog, RenderSettings.fogEndDistance, drawScale, lodBias);

    /// <summary>
    /// Adds one item per part, all with the same state and distance. Min and Max are left for the
    /// caller to fill where they are needed.
    /// </summary>
    private static void AddParts(List<DrawItem> into, GpuPart[] parts, int shaderKey, bool coarseOnly, Matrix4x4 model, bool identity, MaterialState st, int materialId, float distance)
    {
        for (var p = 0; p < parts.Length; p++)
        {
            // In coarse form only sub-mesh 0 is kept; the small triangles of a detailed chunk sit
            // in the others.
            if (coarseOnly && parts[p].SubMesh != 0)
            {
                continue;
            }

            into.Add(new DrawItem
            {
                Mesh = parts[p].Mesh,
                IndexCount = parts[p].IndexCount,
                Model = model,
                Identity = identity,
                State = st,
                ShaderKey = shaderKey,
                MaterialId = materialId,
                Queue = st.Queue,
                Distance = distance,
                Cached = -1,
            });
        }
    }

    /// <summary>
    /// Draws the list in its given order and changes shader, material, cull mode and matrices only
    /// where they differ from the item before. Blend and depth state are the caller's to set.
    /// </summary>
    private void DrawItems(List<DrawItem> items, Matrix4x4 vp, Vector3 eye, bool shadows)
    {
        var variantBase = (shadows ? ShaderBits.Shadows : 0) | (shadows && softShadows ? ShaderBits.SoftShadows : 0);
        var legacy = RenderPasses.LeanVaryings ? 0 : ShaderBits.LegacyVaryings;
        var once = RenderPasses.UniformsOnce;
        LitShader? shader = null;

        // The merged static chunks all draw with the camera's own matrices: they are set once per shader
        // bind, not for every chunk (each upload makes the driver copy the vertex constants again).
        var identitySet = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Plain items keep their own key, so they never take a shadow variant. All others gain
            // the shadow bits of this view, and both kinds the legacy bit when it is on.
            var key = ((item.ShaderKey & ShaderBits.Plain) != 0 ? item.ShaderKey : variantBase | item.ShaderKey) | legacy;
            if (key != boundShader)
            {
                // Uniforms belong to a program, so a newly bound one needs the frame's values, the
                // material and the matrices again, even if the last item used the same material.
                shader = Variant(key);
                Rlgl.EnableShader(shader.Shader.Id);
                SetFrameUniforms(shader, eye, shadows);
                boundShader = key;
                boundMaterial = null;
                identitySet = false;
            }

            // When the transparent list opens with the key the opaque one ended on, the shader is
            // still bound with its frame values, and only the local reference is missing.
            shader ??= Variant(key);
            SetDrawLights(shader, item);
            if (!ReferenceEquals(boundMaterial, item.State))
            {
                SetMaterial(shader, item.State);
                boundMaterial = item.State;
            }

            SetCull(item.State.Cull);
            if (item.Identity)
            {
                if (!identitySet || !once)
                {
                    SetMatrix(shader, shader.Mvp, vp, once);
                    SetMatrix(shader, shader.Model, Matrix4x4.Identity, once);
                    SetMatrix(shader, shader.Normal, Matrix4x4.Identity, once);
                    identitySet = true;
                }
            }
            else
            {
                // This item's matrices replace the camera's own, so the next chunk has to upload
                // those again.
                identitySet = false;
                SetMatrix(shader, shader.Mvp, item.Model * vp, once);
                SetMatrix(shader, shader.Model, item.Model, once);

                // Normals go through the inverse transpose; uploading the plain inverse transposes it on the way.
                if (moving.NormalOf(item.Cached, out var inv) && shader.Normal >= 0)
                {
                    if (once)
                    {
                        Rlgl.SetUniformMatrix(shader.Normal, inv);
                    }
                    else
                    {
                        Raylib.SetShaderValueMatrix(shader.Shader, shader.Normal, inv);
                    }
                }
            }

            DrawGeometry(item);
            if (census.On && censusMain)
            {
                census.Count(item.Identity ? null : item.Cached >= 0 ? moving[item.Cached].Renderer : null, item.Identity);
            }

            Stats.DrawCalls++;
            Stats.Triangles += item.IndexCount / 3;
            if (item.Identity)
            {
                Stats.ChunkDrawCalls++;
                Stats.ChunkTriangles += item.IndexCount / 3;
            }
        }
    }

    /// <summary>
    /// `bound` promises that the shader is the program in use, since the matrix then goes straight
    /// to whatever is bound.
    /// </summary>
    private static void SetMatrix(LitShader shader, int loc, Matrix4x4 m, bool bound)
    {
        if (bound)
        {
            shader.SetMatrixBound(loc, m);
        }
        else
        {
            shader.SetMatrix(loc, m);
        }
    }

    /// <summary>
    /// Draws nothing if the vertex array cannot be bound. It stays bound afterwards, and the passes
    /// release it once at their end.
    /// </summary>
    private static void DrawGeometry(in DrawItem item)
    {
        if (Rlgl.EnableVertexArray(item.Mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, item.IndexCount, null);
        }
    }

    /// <summary>
    /// `facingSign` also decides the result but is not part of the comparison. That works because
    /// it is fixed within a view and RenderView resets `boundCull` at the start of each.
    /// </summary>
    private void SetCull(int cull)
    {
        if (cull == boundCull)
        {
            return;
        }

        boundCull = cull;
        if (cull == CullOff)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();

        // The game's front faces are the GL back faces (clockwise winding) unless the picture is flipped.
        var cullGlFront = (cull == CullBack) == (facingSign > 0f);
        // In rlgl 0 culls GL front faces and 1 GL back faces. CullBack in an upright picture gives
        // 0; in a flipped one it gives 1.
        Rlgl.SetCullFace(cullGlFront ? 0 : 1);
    }

    /// <summary>
    /// Uploads what is the same for all items of a view. It runs at each shader change, because
    /// every variant keeps its own copy of these values.
    /// </summary>
    private void SetFrameUniforms(LitShader s, Vector3 eye, bool shadows)
    {
        s.SetVec3(s.SunDir, sunDir);
        s.SetVec3(s.SunColor, sunColor);
        var amb = RenderSettings.ambientSkyColor;
        s.SetVec3(s.Ambient, V3(amb) * RenderSettings.ambientIntensity);
        s.SetVec3(s.ViewPos, eye);
        s.SetVec3(s.FogParams, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f));
        s.SetVec3(s.FogColor, V3(RenderSettings.fogColor));
        s.SetFloat(s.FacingSign, facingSign);
        // A negative location means the variant has no point lights. The mask has one bit per
        // light: three lights give 7. The arrays are left alone when there are none.
        if (s.PointCount >= 0)
        {
            boundLights = (1 << pointCount) - 1;
            Raylib.SetShaderValue(s.Shader, s.PointCount, pointCount, ShaderUniformDataType.Int);
            if (pointCount > 0)
            {
                Raylib.SetShaderValueV(s.Shader, s.PointPos, pointPos, ShaderUniformDataType.Vec4, pointCount);
                Raylib.SetShaderValueV(s.Shader, s.PointCol, pointCol, ShaderUniformDataType.Vec4, pointCount);
            }
        }

        SetGradeUniforms(s);
        if (shadows && s.HasShadows)
        {
            SetShadowUniforms(s);
        }

        // Binds the scene's reflection as the default; SetMaterial replaces it for materials that
        // reflect. Slot 0 is made active again for code that binds without choosing a slot.
        Rlgl.ActiveTextureSlot(LitShader.UnitCube);
        Rlgl.EnableTextureCubemap(textures.GetCube(RenderSettings.customReflection));
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The sky uploads the same two values, so it is graded like the geometry in front of it.
    /// </summary>
    private void SetGradeUniforms(LitShader s)
    {
        s.SetVec4(s.Grading, grade.Packed);
        s.SetVec3(s.GradeLift, grade.Lift);
    }

    /// <summary>
    /// Relies on RenderShadowMap having fitted the map and set `shadowReach` earlier in the frame.
    /// </summary>
    private void SetShadowUniforms(LitShader s)
    {
        var map = shadow;
        s.SetMatrix(s.LightVp, map.ViewProjection);
        // Without a sun the strength counts as 1. It is clamped and scaled below, so the shader
        // gets 0.9 at most.
        var strength = RenderSettings.EffectiveSun()?.shadowStrength ?? 1f;

        // A filtered lookup reaches a texel further, so its receivers move out a little further too.
        var offsetTexels = softShadows ? 2f : 1.5f;
        var biasMetres = 0.02f + (map.TexelWorld * 0.5f);
        // Turns the bias from metres into the map's depth units. With texels of 0.04 m and a range
        // of 200 m, 0.04 m becomes 0.0002. The lower limit of 1 keeps a tiny range from blowing
        // the bias up.
        var depthBias = biasMetres / Math.Max(1f, map.DepthRange);
        s.SetVec4(s.ShadowParams, new Vector4(1f / map.Size, Math.Clamp(strength, 0f, 1f) * 0.9f, depthBias, map.TexelWorld * offsetTexels));
        s.SetVec4(s.ShadowFar, new Vector4(map.FarFromNear, map.FarTexelWorld * offsetTexels));
        // A reach of 100 gives 80 and 100 as the first two values. The last is the far half's
        // depth bias, by the same formula but with its own texel size: 0.2 m over a range of 200 m
        // gives 0.0006.
        s.SetVec4(s.ShadowFade, new Vector4(shadowReach * 0.8f, shadowReach, ShadowMap.NearReach * 0.9f, (0.02f + (map.FarTexelWorld * 0.5f)) / Math.Max(1f, map.DepthRange)));
        Rlgl.ActiveTextureSlot(LitShader.UnitShadow);
        Rlgl.EnableTexture(map.DepthTexture);
    }

    /// <summary>
    /// Textures whose switch or strength is zero are not bound, so their units may still hold those
    /// of an earlier material. The uploaded zero is what tells the shader so.
    /// </summary>
    private void SetMaterial(LitShader s, MaterialState m)
    {
        s.SetVec4(s.ColDiffuse, m.Color);
        s.SetVec3(s.SpecColor, m.Specular);
        s.SetFloat(s.SpecPower, m.SpecPower);
        s.SetFloat(s.Metallic, m.Metallic);
        s.SetFloat(s.CubeIntensity, m.CubeIntensity * RenderSettings.reflectionIntensity);
        s.SetVec3(s.ReflColor, m.ReflectionColor);
        s.SetFloat(s.UseEmission, m.Emission is null ? 0f : 1f);
        s.SetVec3(s.EmissionColor, m.EmissionColor);
        Bind(LitShader.UnitMain, textures.Get(m.MainTex).Id);
        if (m.Emission is not null)
        {
            Bind(LitShader.UnitEmission, textures.Get(m.Emission).Id);
        }

        if (m.CubeIntensity > 0f)
        {
            Rlgl.ActiveTextureSlot(LitShader.UnitCube);
            // A material without a cube of its own falls back to the scene's, which also replaces
            // one left by the material before.
            Rlgl.EnableTextureCubemap(textures.GetCube(m.Cube ?? RenderSettings.customReflection));
        }

        if (s.IsCar)
        {
            var detail = QualitySettings.detailedMaterials;
            // Flakes need both a texture and the quality setting; switching the setting off
            // changes this uniform only, and the texture is bound all the same.
            s.SetFloat(s.UseFlakes, m.Flakes is not null && detail ? 1f : 0f);
            s.SetFloat(s.FlakeScale, m.FlakeScale);
            s.SetFloat(s.Finish, m.Finish);
            s.SetFloat(s.DirtIntensity, m.DirtIntensity);
            s.SetFloat(s.DamageIntensity, m.DamageIntensity);
            s.SetVec3(s.RimColor, m.RimColor);
            s.SetFloat(s.UseRim, m.Rim ? 1f : 0f);
            s.SetFloat(s.IsGlass, m.Glass ? 1f : 0f);
            if (m.Flakes is not null)
            {
                Bind(LitShader.UnitFlake, textures.Get(m.Flakes).Id);
            }

            if (m.DirtIntensity > 0f)
            {
                Bind(LitShader.UnitDirt, textures.Get(m.DirtTex).Id);
                Bind(LitShader.UnitDirtMap, textures.Get(m.DirtMap).Id);
            }

            if (m.DamageIntensity > 0f)
            {
                Bind(LitShader.UnitDamage, textures.Get(m.DamageTex).Id);
            }
        }

        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Leaves the given unit active, so callers go back to slot 0 when they are done.
    /// </summary>
    private static void Bind(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
    }

    /// <summary>
    /// Releases both the flat and the cube texture of units 7 to 1, and ends with slot 0 active and
    /// its flat texture released.
    /// </summary>
    private static void UnbindTextures()
    {
        for (var u = 7; u >= 1; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
            Rlgl.DisableTextureCubemap();
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
    }

    private void DrawSky(Matrix4x4 vp, Vector3 eye)
    {
        var sky = RenderSettings.skybox;
        // Colours for a scene without a skybox material; a material replaces only those it has
        // properties for.
        var zenith = new EngineColor(0.22f, 0.45f, 0.82f);
        var horizon = new EngineColor(0.72f, 0.8f, 0.9f);
        var ground = new EngineColor(0.35f, 0.33f, 0.3f);
        var exposure = 1f;
        Cubemap? cube = null;
        if (sky is not null)
        {
            if (sky.HasColor("_SkyTint"))
            {
                zenith = sky.GetColor("_SkyTint");
            }

            if (sky.HasColor("_HorizonColor"))
            {
                horizon = sky.GetColor("_HorizonColor");
            }

            if (sky.HasColor("_GroundColor"))
            {
                ground = sky.GetColor("_GroundColor");
            }

            if (sky.HasFloat("_Exposure"))
            {
                exposure = sky.GetFloat("_Exposure");
            }

            // A missing texture or one of another kind gives null, and the sky is then drawn with
            // UseCube at 0.
            cube = sky.GetTexture("_Tex") as Cubemap;
        }

        Matrix4x4.Invert(vp, out var inv);
        // Depth is tested, so opaque geometry hides the sky, but not written, so transparent items
        // and particles behind nothing else still pass.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(skyShader.Id);
        Raylib.SetShaderValueMatrix(skyShader, skyLoc.InvViewProj, Matrix4x4.Transpose(inv));
        Raylib.SetShaderValue(skyShader, skyLoc.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Zenith, V3(zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Horizon, V3(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Ground, V3(ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Exposure, exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(skyShader, skyLoc.UseCube, cube is null ? 0f : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(skyShader, skyLoc.FogColor, V3(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.FogAmount, RenderSettings.fog ? 0.85f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(skyShader, skyLoc.Grading, grade.Packed, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(skyShader, skyLoc.GradeLift, grade.Lift, ShaderUniformDataType.Vec3);
        if (cube is not null)
        {
            Rlgl.ActiveTextureSlot(LitShader.UnitCube);
            Rlgl.EnableTextureCubemap(textures.GetCube(cube));
            Rlgl.ActiveTextureSlot(0);
        }

        DrawGeometry(new DrawItem { Mesh = quad, IndexCount = 6 });
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        Stats.Particles += particles.Draw(passIndex, cam, view, proj, textures);
    }

    /// <summary>Works out where this frame's floating texts go on the window, for the frame that shows its picture.</summary>
    private void PlaceTexts()
    {
        // Cleared before the early return, so texts of an earlier frame do not linger when there
        // is no camera or no text.
        placedTexts.Clear();
        var texts = TextMesh.allTexts;
        var cam = Camera.main ?? PickShadowCamera();
        if (texts.Count == 0 || cam is null)
        {
            return;
        }

        var screenH = Raylib.GetScreenHeight();
        // Tangent of half the vertical field of view; dividing by 360 instead of 180 does the
        // halving.
        var tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        for (var i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (string.IsNullOrEmpty(tm.text) || !cam.SeesLayer(tm.gameObject.layer))
            {
                continue;
            }

            var sp = cam.WorldToScreenPoint(tm.transform.position);
            // Z is the depth in front of the camera, so points behind it fall out here along with
            // those beyond the far plane.
            if (sp.Z <= cam.nearClipPlane || sp.Z > cam.farClipPlane)
            {
                continue;
            }

            // Text 1 m high at 20 m, seen at 60 degrees on a screen of 1080, comes to 1080 / (2 *
            // 20 * 0.577), about 47 pixels. In an orthographic view of size 10 it is 54 at any
            // distance.
            var px = cam.orthographic ? tm.WorldHeight / (cam.orthographicSize * 2f) * screenH : tm.WorldHeight / (2f * sp.Z * tan) * screenH;
            if (px < 4f)
            {
                continue;
            }

            // The height is capped at 200 pixels, and the screen height is kept so that drawing
            // flips y by the same value the point was placed with.
            placedTexts.Add(new PlacedText(tm, sp, Math.Min(px, 200f), screenH));
        }
    }

    private void DrawPlacedTexts()
    {
        for (var i = 0; i < placedTexts.Count; i++)
        {
            var p = placedTexts[i];
            // A text may have been destroyed or emptied since it was placed. Position and size are
            // those stored then, while the string and its look are read now.
            if (p.Mesh.IsDestroyed || string.IsNullOrEmpty(p.Mesh.text))
            {
                continue;
            }

            var utf8 = Utf8Of(p.Mesh.text);
            // Pinned so the collector cannot move the bytes while raylib reads them.
            fixed (byte* bytes = utf8)
            {
                DrawText3D(p.Mesh, (sbyte*)bytes, p.Screen, p.Px, p.ScreenH);
            }

            Stats.Texts++;
        }
    }

    /// <summary>
    /// Screen has y counted from the bottom, as the camera gives it; DrawText3D turns it round. Px
    /// is the letter height in pixels.
    /// </summary>
    private readonly record struct PlacedText(TextMesh Mesh, Vector3 Screen, float Px, int ScreenH);

    private void DrawText3D(TextMesh tm, sbyte* text, Vector3 sp, float px, int screenH)
    {
        var size = Raylib.MeasureTextEx(textFont, text, px, px * 0.05f);
        // The anchor counts row by row in threes. Value 5 is column 2 and row 1, which moves the
        // text left by its full width and up by half its height.
        var ax = (int)tm.anchor % 3;
        var ay = (int)tm.anchor / 3;
        var x = sp.X - (size.X * ax * 0.5f);
        var y = screenH - sp.Y - (size.Y * ay * 0.5f);
        var (r, g, b, a) = tm.color.ToBytes();
        if (tm.outline)
        {
            // The outline is two darker copies, shifted both ways along one diagonal by at least a
            // pixel: 48 pixel letters get 3. They fade with the text, at 70 % of its alpha, and
            // are drawn first so the text covers them.
            var o = Math.Max(1f, px / 16f);
            var shade = new RlColor(0, 0, 0, (int)(a * 0.7f));
            Raylib.DrawTextEx(textFont, text, new Vector2(x + o, y + o), px, px * 0.05f, shade);
            Raylib.DrawTextEx(textFont, text, new Vector2(x - o, y - o), px, px * 0.05f, shade);
        }

        Raylib.DrawTextEx(textFont, text, new Vector2(x, y), px, px * 0.05f, new RlColor(r, g, b, a));
    }

    // Floating texts change rarely: their UTF-8 bytes are kept until the string does.
    private byte[] Utf8Of(string text)
    {
        if (utf8Cache.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        // Emptied as a whole once more than 512 strings are held, so texts that keep changing
        // cannot make it grow without end. An array already handed out stays usable.
        if (utf8Cache.Count > 512)
        {
            utf8Cache.Clear();
        }

        var n = System.Text.Encoding.UTF8.GetByteCount(text);
        // The extra byte stays 0 and ends the string, as raylib expects. It also means that the
        // array is never empty.
        bytes = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        utf8Cache[text] = bytes;
        return bytes;
    }

    /// <summary>
    /// Filled by PlaceTexts and read by DrawPlacedTexts; the entries stay until the next placing.
    /// </summary>
    private readonly List<PlacedText> placedTexts = new(16);

    /// <summary>
    /// Puts back the state that raylib's own 2D drawing works with: the window as target, no depth
    /// test, alpha blending and GL back faces culled.
    /// </summary>
    private static void RestoreDefaultState(int screenW, int screenH)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
    }
}
