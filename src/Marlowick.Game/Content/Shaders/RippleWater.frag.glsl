// The lake surface with small waves: the standard surface (colour x vertex colour x texture, lit or unlit,
// fogged) shaded by a height field in the float texture "_RippleTex" (red: height; green and blue: the
// height one cell on less one cell back, along x and along z), laid over the square of the water
// centred on (_RippleCenterX, _RippleCenterZ) with side _RippleSize. Slopes catch the sky and the sun;
// outside the square the water is as the standard surface draws it.
// No "#version" line: the renderer puts its surface header in front (inputs, scene uniforms, mw_lighting,
// mw_vertexFog).

uniform int mw_unlit;
uniform sampler2D _RippleTex;
uniform float _RippleCenterX;
uniform float _RippleCenterZ;
uniform float _RippleSize;
uniform float _RippleStrength;

void main()
{
    vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
    vec3 level = normalize(fragNormal);
    vec3 n = level;
    bool waves = false;
    float crest = 0.0;
    float slope = 0.0;
    if (_RippleSize > 0.0)
    {
        vec2 uv = vec2((fragPosition.x - _RippleCenterX) / _RippleSize + 0.5, (fragPosition.z - _RippleCenterZ) / _RippleSize + 0.5);
        if (uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
        {
            // One read: the height and its differences one cell either side along x and z.
            vec3 field = texture(_RippleTex, uv).rgb;
            float h = field.r;
            float dx = field.g;
            float dz = field.b;
            // Fade the waves out towards the square's edge so its border never shows.
            vec2 edge = min(uv, 1.0 - uv);
            float fade = smoothstep(0.0, 0.12, min(edge.x, edge.y));
            float k = 6.0 * _RippleStrength * fade;
            n = normalize(n + vec3(-dx * k, 0.0, -dz * k));
            crest = h * fade * _RippleStrength;
            slope = clamp(length(vec2(dx, dz)) * k, 0.0, 1.0);
            waves = true;
        }
    }
    // Branches, not choices of two values: the unlit lake never pays for the lighting, the water outside
    // the square never for the waves (there they would change nothing).
    vec3 c = base.rgb;
    if (mw_unlit != 1) c *= mw_lighting(n);
    if (waves)
    {
        // A wave's face turned towards the viewer mirrors the bright sky; the far face is darker.
        vec3 toEye = normalize(mw_cameraPos - fragPosition);
        float facing = dot(n - level, toEye);
        c *= 1.0 + clamp(facing * 2.2, -0.35, 0.6);
        c += vec3(0.9, 0.95, 1.0) * (max(crest, 0.0) * 0.25 + slope * slope * 0.18);
    }
    finalColor = vec4(mw_vertexFog(c + mw_emission), base.a);
}
