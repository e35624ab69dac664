// Shared by the vertex and fragment stages: hemisphere ambient, wrapped diffuse from up to four lights, rim
// light, the fog void and the colour grade (per pixel, or per vertex for surfaces lit per vertex).
uniform int uLightCount;
uniform vec4 uLightVector[4];   // xyz: direction toward a directional light, or a point light's position; w: 0 or 1
uniform vec4 uLightColor[4];    // rgb: colour x intensity; w: range of a point light
uniform vec3 uAmbientSky;
uniform vec3 uAmbientGround;
uniform vec3 uSceneRim;
uniform vec3 uCameraPos;
uniform vec3 uCameraForward;
uniform int uOrtho;
uniform vec4 uFogColor;         // rgb colour, a density
uniform vec4 uFogVoid;          // xy centre (world x, z), z radius, w edge width
uniform vec4 uGrade;            // exposure factor, contrast, saturation, vignette strength
uniform vec3 uColorFilter;

vec3 viewDirection(vec3 worldPos)
{
    return uOrtho == 1 ? -uCameraForward : normalize(uCameraPos - worldPos);
}

vec3 lighting(vec3 n, vec3 worldPos)
{
    vec3 light = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
    for (int i = 0; i < uLightCount; i++)
    {
        vec3 l = uLightVector[i].xyz;
        float fade = 1.0;
        if (uLightVector[i].w > 0.5)
        {
            vec3 d = uLightVector[i].xyz - worldPos;
            float dist = length(d);
            l = d / max(dist, 0.0001);
            fade = clamp(1.0 - dist / max(uLightColor[i].w, 0.0001), 0.0, 1.0);
            fade *= fade;
        }
        float wrapped = clamp((dot(n, l) + 0.25) / 1.25, 0.0, 1.0);
        light += uLightColor[i].rgb * wrapped * fade;
    }
    return light;
}

float rimFactor(vec3 n, vec3 worldPos)
{
    float facing = clamp(dot(n, viewDirection(worldPos)), 0.0, 1.0);
    return pow(1.0 - facing, 3.0);
}

vec3 applyFog(vec3 colour, vec3 worldPos)
{
    float d = length(worldPos.xz - uFogVoid.xy);
    float t = clamp((d - uFogVoid.z) / max(uFogVoid.w, 0.0001), 0.0, 1.0);
    return mix(colour, uFogColor.rgb, t * t * (3.0 - 2.0 * t) * uFogColor.a);
}


// The post-process volumes' grade without the vignette (which is per pixel): exposure, contrast, saturation, filter.
vec3 gradeColour(vec3 c)
{
    c *= uGrade.x;
    c = (c - 0.5) * uGrade.y + 0.5;
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, uGrade.z);
    return c * uColorFilter;
}
