// The lake surface with small waves: the standard surface (colour x vertex colour, lit or unlit, fogged;
// the water has no picture of its own) shaded by a height field in the float texture "_RippleTex" (red:
// height; green and blue: the height one cell on less one cell back, along x and along z), laid over the
// square of the water centred on (_RippleCenterX, _RippleCenterZ) with side _RippleSize. Slopes catch the
// sky and the sun; outside the square the water is as the standard surface draws it.
// No "#version" line: the renderer puts its surface header in front (inputs, scene uniforms, mw_vertexFog).
// RippleWater.vert.glsl hands each pixel its place in the square, the way to the eye and the light split by
// direction (fragLight: the light on the level water), so a pixel pays one texture read, two inverse square
// roots and a few multiplies.

uniform int mw_unlit;
uniform sampler2D _RippleTex;
uniform float _RippleSize;
uniform float _RippleStrength;
in vec2 rippleUV;
in vec3 rippleToEye;
in vec3 rippleLightX;
in vec3 rippleLightY;
in vec3 rippleLightZ;

void main()
{
    vec3 c = colDiffuse.rgb * fragColor.rgb;
    vec2 edge = min(rippleUV, 1.0 - rippleUV);
    float inside = _RippleSize > 0.0 ? min(edge.x, edge.y) : -1.0;
    // Branches, not choices of two values: the water outside the square never pays for the waves (there
    // they would change nothing).
    if (inside > 0.0)
    {
        // One read: the height and its differences one cell either side along x and z.
        vec3 field = texture(_RippleTex, rippleUV).rgb;
        // Fade the waves out towards the square's edge so its border never shows.
        float fade = smoothstep(0.0, 0.12, inside) * _RippleStrength;
        vec2 s = field.gb * (6.0 * fade);
        // The level normal tilted by the slopes, normalised: k * (-s.x, 1, -s.y).
        float steep = dot(s, s);
        float k = inversesqrt(1.0 + steep);
        if (mw_unlit != 1)
        {
            // The light along the tilted normal; a face turned from the light gets none of it.
            vec3 lit = (rippleLightY - s.x * rippleLightX - s.y * rippleLightZ) * k;
            c *= mw_ambient + max(lit, 0.0);
        }
        // A wave's face turned towards the viewer mirrors the bright sky; the far face is darker
        // (the normal less the level one, against the way to the eye).
        vec3 toEye = normalize(rippleToEye);
        float facing = dot(vec3(-s.x * k, k - 1.0, -s.y * k), toEye);
        // The square of the slope's length, capped at 1 (no square root).
        float slope2 = min(steep, 1.0);
        c *= 1.0 + clamp(facing * 2.2, -0.35, 0.6);
        c += vec3(0.9, 0.95, 1.0) * (max(field.r * fade, 0.0) * 0.25 + slope2 * 0.18);
    }
    else c *= fragLight;
    finalColor = vec4(mw_vertexFog(c + mw_emission), colDiffuse.a * fragColor.a);
}
