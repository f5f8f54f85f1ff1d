// The lake surface with small waves: the standard surface (colour x vertex colour, lit or unlit, fogged;
// the water has no picture of its own) shaded by a height field in the float texture "_RippleTex" (red:
// height; green and blue: the height one cell on less one cell back, along x and along z), laid over the
// square of the water centred on (_RippleCenterX, _RippleCenterZ) with side _RippleSize. Slopes catch the
// sky and the sun; outside the square the water is as the standard surface draws it.
// No "#version" line: the renderer puts its surface header in front (inputs, scene uniforms, mw_lighting,
// mw_vertexFog).
// Every pixel of the lake runs this where pixels are shaded in software: one texture read, one inverse square root
// for the tilted normal, one for the view direction.

uniform int mw_unlit;
uniform sampler2D _RippleTex;
uniform float _RippleCenterX;
uniform float _RippleCenterZ;
uniform float _RippleSize;
uniform float _RippleStrength;

void main()
{
    // The water lies flat: its normal points straight up.
    const vec3 level = vec3(0.0, 1.0, 0.0);
    vec3 c = colDiffuse.rgb * fragColor.rgb;
    vec2 uv = vec2((fragPosition.x - _RippleCenterX) / _RippleSize + 0.5, (fragPosition.z - _RippleCenterZ) / _RippleSize + 0.5);
    vec2 edge = min(uv, 1.0 - uv);
    float inside = _RippleSize > 0.0 ? min(edge.x, edge.y) : -1.0;
    // Branches, not choices of two values: the unlit lake never pays for the lighting, the water outside
    // the square never for the waves (there they would change nothing).
    if (inside > 0.0)
    {
        // One read: the height and its differences one cell either side along x and z.
        vec3 field = texture(_RippleTex, uv).rgb;
        // Fade the waves out towards the square's edge so its border never shows.
        float fade = smoothstep(0.0, 0.12, inside) * _RippleStrength;
        vec2 s = field.gb * (6.0 * fade);
        // The level normal tilted by the slopes, normalised.
        float steep = dot(s, s);
        vec3 n = vec3(-s.x, 1.0, -s.y) * inversesqrt(1.0 + steep);
        if (mw_unlit != 1) c *= mw_lighting(n);
        // A wave's face turned towards the viewer mirrors the bright sky; the far face is darker.
        vec3 toEye = normalize(mw_cameraPos - fragPosition);
        float facing = dot(n - level, toEye);
        // The square of the slope's length, capped at 1 (no square root).
        float slope2 = min(steep, 1.0);
        c *= 1.0 + clamp(facing * 2.2, -0.35, 0.6);
        c += vec3(0.9, 0.95, 1.0) * (max(field.r * fade, 0.0) * 0.25 + slope2 * 0.18);
    }
    else if (mw_unlit != 1) c *= mw_lighting(level);
    finalColor = vec4(mw_vertexFog(c + mw_emission), colDiffuse.a * fragColor.a);
}
