using System.Runtime.CompilerServices;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// The lake surface with small waves: the standard surface (colour × vertex colour × texture, lit or unlit,
/// fogged) shaded by a height field in the float texture "_RippleTex", laid over the square of the water
/// centred on (_RippleCenterX, _RippleCenterZ) with side _RippleSize. Slopes catch the sky and the sun;
/// outside the square the water is as the standard surface draws it.
/// </summary>
public static class RippleWaterShader
{
    public const string Name = "RippleWater";

    public const string Fragment = """
        uniform int mw_unlit;
        uniform sampler2D _RippleTex;
        uniform vec4 _RippleTex_TexelSize;
        uniform float _RippleCenterX;
        uniform float _RippleCenterZ;
        uniform float _RippleSize;
        uniform float _RippleStrength;

        float mw_height(vec2 uv)
        {
            return texture(_RippleTex, uv).r;
        }

        void main()
        {
            if (mw_isBackFace()) discard;
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float crest = 0.0;
            float slope = 0.0;
            if (_RippleSize > 0.0)
            {
                vec2 uv = vec2((fragPosition.x - _RippleCenterX) / _RippleSize + 0.5, (fragPosition.z - _RippleCenterZ) / _RippleSize + 0.5);
                if (uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
                {
                    vec2 t = _RippleTex_TexelSize.xy;
                    float h = mw_height(uv);
                    float dx = mw_height(uv + vec2(t.x, 0.0)) - mw_height(uv - vec2(t.x, 0.0));
                    float dz = mw_height(uv + vec2(0.0, t.y)) - mw_height(uv - vec2(0.0, t.y));
                    // Fade the waves out towards the square's edge so its border never shows.
                    vec2 edge = min(uv, 1.0 - uv);
                    float fade = smoothstep(0.0, 0.12, min(edge.x, edge.y));
                    float k = 6.0 * _RippleStrength * fade;
                    n = normalize(n + vec3(-dx * k, 0.0, -dz * k));
                    crest = h * fade * _RippleStrength;
                    slope = clamp(length(vec2(dx, dz)) * k, 0.0, 1.0);
                }
            }
            vec3 c = mw_unlit == 1 ? base.rgb : base.rgb * mw_lighting(n);
            // A wave's face turned towards the viewer mirrors the bright sky; the far face is darker.
            vec3 toEye = normalize(mw_cameraPos - fragPosition);
            float facing = dot(n - normalize(fragNormal), toEye);
            c *= 1.0 + clamp(facing * 2.2, -0.35, 0.6);
            c += vec3(0.9, 0.95, 1.0) * (max(crest, 0.0) * 0.25 + slope * slope * 0.18);
            finalColor = vec4(mw_applyFog(c + mw_emission), base.a);
        }
        """;

#pragma warning disable CA2255 // The backend's own shaders are there as soon as it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ShaderLibrary.Register(Name, Fragment);
}
