namespace Stuntline.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit shader family and its helpers. Variants are chosen by #define.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec3 fragObjPos;
        out vec3 fragObjNormal;

        #if defined(SHADOWS) && defined(LEGACY_VARYINGS)
        out vec3 fragLightN;
        #endif

        void main()
        {
            fragObjPos = vertexPosition;
            fragObjNormal = vertexNormal;
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
        #if defined(SHADOWS) && defined(LEGACY_VARYINGS)
            // The light-space direction of the normal: the fragment shader moves its lookup out along it.
            float nl = length(fragNormal);
            fragLight = lightVP * wp;
            fragLightN = (lightVP * vec4(nl > 1e-5 ? fragNormal / nl : vec3(0.0), 0.0)).xyz;
        #else
            fragLight = vec4(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec3 fragObjPos;
        in vec3 fragObjNormal;
        #if defined(SHADOWS) && defined(LEGACY_VARYINGS)
        in vec3 fragLightN;
        #endif
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 specColor;
        uniform float specPower;
        uniform float metallic;
        uniform samplerCube envCube;
        uniform float cubeIntensity;
        uniform vec3 reflColor;
        uniform sampler2D emissionMap;
        uniform vec3 emissionColor;
        uniform float useEmission;
        uniform float facingSign;

        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointCol[4];

        #ifdef SHADOWS
        // The map holds two halves side by side: the near one (left) sharp around the car, the far one
        // (right) out to the shadow distance.
        // shadowParams: x one texel (of the map's height), y the shadow's strength, z the near half's
        // depth bias, w its normal offset in metres. shadowFar: xyz takes near-half coordinates to the
        // far half's (scale, offset), w the far half's normal offset. shadowFade: x, y the view distances
        // where shadows start to fade and are gone, z where the near half ends, w the far half's bias.
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;
        uniform vec4 shadowFar;
        uniform vec4 shadowFade;
        #ifndef LEGACY_VARYINGS
        // The software GL runs the vertex shaders on the thread that issues the draws, which is the
        // frame's bottleneck, and its rasterizer threads have time to spare: the light-space position
        // and normal are worked out per pixel from the interpolated world position and normal instead
        // of being passed down as two more varyings.
        uniform mat4 lightVP;
        #endif
        #endif

        #ifdef SOFT_SHADOWS
        // Nine texels around the point, weighted as a two-texel box over bilinear taps: the edge is a
        // smooth ramp that slides with the caster instead of jumping a whole texel at a time.
        float filteredShadow(vec2 uv, float d)
        {
            vec2 texel = vec2(shadowParams.x * 0.5, shadowParams.x);
            vec2 t = uv / texel - 1.0;
            vec2 base = floor(t);
            vec2 f = t - base;
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
            vec2 c = (base + 0.5) * texel;
            float lit = 0.0;
            for (int j = 0; j < 3; j++)
            {
                float row = 0.0;
                for (int i = 0; i < 3; i++)
                {
                    row += wx[i] * (d > texture(shadowMap, c + vec2(float(i), float(j)) * texel).r ? 0.0 : 1.0);
                }
                lit += wy[j] * row;
            }
            return lit * 0.25;
        }
        #endif

        #ifdef CAR
        uniform sampler2D flakeTex;
        uniform float useFlakes;
        uniform float flakeScale;
        uniform float finish;
        uniform sampler2D dirtTex;
        uniform sampler2D dirtMap;
        uniform float dirtIntensity;
        uniform sampler2D damageTex;
        uniform float damageIntensity;
        uniform vec3 rimColor;
        uniform float useRim;
        uniform float isGlass;
        #endif

        #ifdef SHADOWS
        float sunShadow(float ndl, float dist)
        {
            if (dist >= shadowFade.y) return 1.0;
        #ifndef LEGACY_VARYINGS
            float nl = length(fragNormal);
            vec4 fragLight = lightVP * vec4(fragPos, 1.0);
            vec3 fragLightN = (lightVP * vec4(nl > 1e-5 ? fragNormal / nl : vec3(0.0), 0.0)).xyz;
        #endif
            float margin = shadowParams.x * 2.0;
            vec3 q = fragLight.xyz + fragLightN * shadowParams.w;
            vec2 uv = q.xy * 0.5 + 0.5;
            float bias = shadowParams.z;
            bool near = dist < shadowFade.z && uv.x > margin && uv.x < 1.0 - margin && uv.y > margin && uv.y < 1.0 - margin;
            if (near)
            {
                uv.x *= 0.5;
            }
            else
            {
                q = fragLight.xyz + fragLightN * shadowFar.w;
                q.xy = q.xy * shadowFar.x + shadowFar.yz;
                uv = q.xy * 0.5 + 0.5;
                if (uv.x <= margin || uv.x >= 1.0 - margin || uv.y <= margin || uv.y >= 1.0 - margin) return 1.0;
                uv.x = 0.5 + uv.x * 0.5;
                bias = shadowFade.w;
            }

            float z = q.z * 0.5 + 0.5;
            if (z >= 1.0) return 1.0;
            float d = z - bias * (1.0 + 2.0 * (1.0 - ndl));
        #ifdef SOFT_SHADOWS
            float lit = filteredShadow(uv, d);
        #else
            float lit = d > texture(shadowMap, uv).r ? 0.0 : 1.0;
        #endif
            float fade = clamp((dist - shadowFade.x) / max(shadowFade.y - shadowFade.x, 1e-3), 0.0, 1.0);
            return mix(1.0, lit, shadowParams.y * (1.0 - fade));
        }
        #endif

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 N = normalize(fragNormal);
            // Front faces wind clockwise in the game's axes; the GL front-face flag is the other way round.
            if ((gl_FrontFacing ? -1.0 : 1.0) * facingSign < 0.0) N = -N;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 V = toEye / max(dist, 1e-4);
            float ndv = max(dot(N, V), 0.0);
            float shininess = specPower;
            vec3 specTint = specColor;
            float reflAmount = cubeIntensity;
            vec3 reflTint = reflColor;
            vec3 albedo = base.rgb;
            float alpha = base.a;
            vec3 flakeN = N;
            float flakes = 0.0;

        #ifdef CAR
            // Car bodies are modelled without texture coordinates: paint detail is projected from the
            // body's own axes instead (flakes and scratches on the dominant plane, dirt by height).
            vec3 an = abs(fragObjNormal);
            vec2 planar = an.x >= an.y && an.x >= an.z ? fragObjPos.zy : (an.y >= an.z ? fragObjPos.xz : fragObjPos.xy);
            vec2 carUV = planar * 0.45;
            vec2 dirtUV = vec2(carUV.x, clamp(1.0 - fragObjPos.y / 1.5, 0.0, 1.0));
            if (useRim > 0.5) albedo *= rimColor;
            if (useFlakes > 0.5)
            {
                vec3 f = texture(flakeTex, carUV * flakeScale).rgb;
                flakes = smoothstep(0.8, 1.0, f.r);
                flakeN = normalize(N + (f - 0.5) * 0.9);
                float gloss = clamp(finish / 7.0, 0.0, 1.0);
                shininess = mix(40.0, 220.0, gloss);
                reflAmount = max(reflAmount, mix(0.35, 0.85, gloss));
            }
            if (isGlass > 0.5)
            {
                reflAmount = max(reflAmount, 0.9);
                shininess = 300.0;
                specTint = vec3(1.0);
            }
            if (damageIntensity > 0.0)
            {
                vec4 s = texture(damageTex, carUV);
                float m = clamp(s.a * damageIntensity * 1.5, 0.0, 1.0);
                albedo = mix(albedo, s.rgb * 0.9, m);
                reflAmount *= 1.0 - m;
                flakes *= 1.0 - m;
            }
            if (dirtIntensity > 0.0)
            {
                float m = clamp(texture(dirtMap, dirtUV).r * dirtIntensity * 1.6, 0.0, 1.0);
                vec3 dirt = texture(dirtTex, carUV * 2.0).rgb;
                albedo = mix(albedo, dirt, m);
                alpha = mix(alpha, 1.0, m * 0.8);
                reflAmount *= 1.0 - m;
                specTint *= 1.0 - m * 0.9;
                flakes *= 1.0 - m;
            }
        #endif

            float ndl = max(dot(N, sunDir), 0.0);
            float shadow = 1.0;
        #ifdef SHADOWS
            if (ndl > 0.0) shadow = sunShadow(ndl, dist);
        #endif
            vec3 H = normalize(sunDir + V);
            float s = shininess > 0.0 ? pow(max(dot(N, H), 0.0), shininess) * (shininess + 8.0) / 25.0 : 0.0;
            vec3 diffuseLight = ambient * (0.8 + 0.2 * N.y) + sunColor * ndl * shadow;
            vec3 color = albedo * (1.0 - metallic * 0.7) * diffuseLight + specTint * sunColor * s * shadow * ndl;
            if (flakes > 0.0)
            {
                float fs = pow(max(dot(flakeN, H), 0.0), 60.0);
                color += sunColor * fs * flakes * 1.5 * shadow + albedo * flakes * 0.25 * diffuseLight;
            }

            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPos;
                float r = length(d);
                float fall = clamp(1.0 - r / pointPos[i].w, 0.0, 1.0);
                vec3 L = d / max(r, 1e-4);
                color += albedo * pointCol[i].rgb * max(dot(N, L), 0.0) * fall * fall;
            }

        #ifdef REFLECT
            if (reflAmount > 0.0)
            {
                vec3 R = reflect(-V, N);
                vec3 env = texture(envCube, R).rgb;
                float f0 = mix(0.2, 0.85, metallic);
                float fres = f0 + (1.0 - f0) * pow(1.0 - ndv, 4.0);
                color += env * reflTint * reflAmount * fres;
        #ifdef CAR
                if (isGlass > 0.5) alpha = clamp(alpha + fres * 0.5, 0.0, 1.0);
        #endif
            }
        #endif

        #ifdef EMISSION
            color += texture(emissionMap, fragUV).rgb * emissionColor;
        #endif

            if (fogParams.z > 0.5)
            {
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }

            finalColor = vec4(toneGrade(color), alpha);
        }
        """;

    /// <summary>
    /// The tone curve and colour grade shared by the lit and the sky shaders, so the sky and the fogged
    /// world still meet at the horizon. It costs a few instructions per pixel and no extra pass.
    /// grading: x exposure, y saturation, z contrast, w the knee where highlights start to roll off.
    /// gradeLift: a tint added to the dark end (cool at night, warm at dusk).
    /// </summary>
    public const string Grade = """
        uniform vec4 grading;
        uniform vec3 gradeLift;
        vec3 toneGrade(vec3 c)
        {
            c = max(c * grading.x, vec3(0.0));
            // Below the knee the picture is left as it was lit; above it a soft shoulder runs to white
            // instead of clipping, so sunlit pavement and grass keep their texture.
            float k = grading.w;
            vec3 over = max(c - k, vec3(0.0));
            c = min(c, vec3(k)) + (1.0 - k) * (1.0 - exp(-over / (1.0 - k)));
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, grading.y);
            c = (c - 0.45) * grading.z + 0.45;
            c += gradeLift * (1.0 - l) * (1.0 - l);
            return clamp(c, 0.0, 1.0);
        }
        """;

    // The plain variant for the world far under the fog and for pictures inside the interface: the light and
    // any reflection are worked out per vertex (exact for the flat faces of the town), so a pixel costs one
    // texture read and the fog; the fog stays per pixel because the ground's triangles are long.
    public const string PlainVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float metallic;
        uniform samplerCube envCube;
        uniform float cubeIntensity;
        uniform vec3 reflColor;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragLight;
        #if defined(REFLECT) || defined(LEGACY_VARYINGS)
        out vec3 fragAdd;
        #endif
        out vec3 fragPos;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 N = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 toEye = viewPos - wp.xyz;
            float dist = length(toEye);
            vec3 V = toEye / max(dist, 1e-4);
            // Two-sided surfaces are lit on the side that faces the eye.
            if (dot(N, V) < 0.0) N = -N;
            float ndl = max(dot(N, sunDir), 0.0);
            fragLight = (ambient * (0.8 + 0.2 * N.y) + sunColor * ndl) * (1.0 - metallic * 0.7);
        #if defined(REFLECT) || defined(LEGACY_VARYINGS)
            fragAdd = vec3(0.0);
        #endif
        #ifdef REFLECT
            if (cubeIntensity > 0.0)
            {
                float f0 = mix(0.2, 0.85, metallic);
                float fres = f0 + (1.0 - f0) * pow(1.0 - max(dot(N, V), 0.0), 4.0);
                fragAdd = textureLod(envCube, reflect(-V, N), 0.0).rgb * reflColor * cubeIntensity * fres;
            }
        #endif
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = """
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragLight;
        // Only a reflecting surface adds light of its own; the others are spared the varying.
        #if defined(REFLECT) || defined(LEGACY_VARYINGS)
        in vec3 fragAdd;
        #endif
        in vec3 fragPos;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        #ifdef EMISSION
        uniform sampler2D emissionMap;
        uniform vec3 emissionColor;
        #endif
        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 color = base.rgb * fragLight;
        #if defined(REFLECT) || defined(LEGACY_VARYINGS)
            color += fragAdd;
        #endif
        #ifdef EMISSION
            color += texture(emissionMap, fragUV).rgb * emissionColor;
        #endif
            if (fogParams.z > 0.5)
            {
                float f = clamp((length(viewPos - fragPos) - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }

            finalColor = vec4(toneGrade(color), base.a);
        }
        """;

    public const string DepthVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() { ndc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0); }
        """;

    public const string SkyFragment = """
        in vec2 ndc;
        out vec4 finalColor;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float exposure;
        uniform float useCube;
        uniform samplerCube skyCube;
        uniform vec3 fogColor;
        uniform float fogAmount;
        void main()
        {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w - viewPos);
            vec3 c;
            if (useCube > 0.5)
            {
                c = texture(skyCube, d).rgb;
            }
            else
            {
                float up = d.y;
                c = up >= 0.0 ? mix(horizonColor, zenithColor, pow(up, 0.55)) : mix(horizonColor, groundColor, pow(min(-up * 4.0, 1.0), 0.6));
                float sd = max(dot(d, sunDir), 0.0);
                c += sunColor * (pow(sd, 900.0) * 6.0 + pow(sd, 12.0) * 0.18);
            }
            c *= exposure;
            // Fog thickens towards the horizon so distant geometry melts into the sky.
            float h = 1.0 - clamp(abs(d.y) * 5.0, 0.0, 1.0);
            c = mix(c, fogColor, fogAmount * h * h);
            finalColor = vec4(toneGrade(c), 1.0);
        }
        """;

    public const string ParticleVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec4 fragColor;
        void main() { fragUV = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string ParticleFragment = """
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, fragUV) * fragColor; }
        """;

    /// <summary>
    /// The edge filter drawn when the finished scene is copied to the window: where the brightness
    /// around a pixel jumps (a polygon's edge, a thin pole, a shadow's step) it blends along the edge,
    /// elsewhere the pixel stays as it was. Seven reads a pixel and no branches: a software GL runs
    /// both sides of a branch for its blocks of pixels anyway, so every pixel pays the same. The scene
    /// texture is bilinear, so each diagonal read averages four pixels.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texelSize).rgb);
            float lNE = luma(texture(texture0, uv + vec2(0.5, -0.5) * texelSize).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-0.5, 0.5) * texelSize).rgb);
            float lSE = luma(texture(texture0, uv + vec2(0.5, 0.5) * texelSize).rgb);
            float lM = luma(m);
            float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));

            // Along the edge: at right angles to the brightness gradient, longer where the edge is flatter.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-4.0), vec2(4.0)) * texelSize;
            vec3 along = 0.5 * (texture(texture0, uv - dir * 0.4).rgb + texture(texture0, uv + dir * 0.4).rgb);

            // Only where the contrast is an edge's, and never to a brightness the neighbourhood does not have.
            float la = luma(along);
            float edge = step(max(0.05, hi * 0.15), hi - lo) * step(lo, la) * step(la, hi);
            finalColor = vec4(mix(m, along, edge), 1.0);
        }
        """;
}
