// The lake surface's vertex shader: the standard vertex (placed, fogged) plus what the water's pixels
// would otherwise work out each: the point's place in the ripple square, the way to the eye, and the
// light split by direction, so a pixel lights its tilted normal with a few multiplies. All of these
// are linear across a flat triangle, so interpolating them gives what the pixel would have computed
// (point lights: their fall-off and direction are taken at the vertices, as on the rest of the scene).
// (The backend's vertex header in front declares the vertex inputs, the scene uniforms and mw_lightAt.)
uniform float _RippleCenterX;
uniform float _RippleCenterZ;
uniform float _RippleSize;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragLight;
out float fragFog;
out vec2 rippleUV;
out vec3 rippleToEye;
// Sum over the lights of colour x fall-off x the light's direction along x, y and z.
out vec3 rippleLightX;
out vec3 rippleLightY;
out vec3 rippleLightZ;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    float inv = _RippleSize > 0.0 ? 1.0 / _RippleSize : 0.0;
    rippleUV = vec2((fragPosition.x - _RippleCenterX) * inv + 0.5, (fragPosition.z - _RippleCenterZ) * inv + 0.5);
    rippleToEye = mw_cameraPos - fragPosition;
    vec3 level = vec3(1.0);
    vec3 lx = vec3(0.0);
    vec3 ly = vec3(0.0);
    vec3 lz = vec3(0.0);
    if (mw_unlit != 1)
    {
        level = mw_ambient;
        for (int i = 0; i < 4; i++)
        {
            if (i >= mw_lightCount) break;
            vec3 l;
            vec3 w = mw_lightAt(i, fragPosition, l);
            level += w * max(l.y, 0.0);
            lx += w * l.x;
            ly += w * l.y;
            lz += w * l.z;
        }
    }
    // The light on the level water, for the pixels outside the ripple square.
    fragLight = level;
    rippleLightX = lx;
    rippleLightY = ly;
    rippleLightZ = lz;
    fragFog = 1.0;
    if (mw_fog != 0)
    {
        float d = length(fragPosition - mw_cameraPos) * mw_fogDensity;
        fragFog = clamp(exp(-d * d), 0.0, 1.0);
    }
}
