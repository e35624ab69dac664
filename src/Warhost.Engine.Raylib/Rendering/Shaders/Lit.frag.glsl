in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTeam;
in vec4 vState;
in vec4 vRim;
in vec3 vLight;
in float vRimLight;
#if defined(VERTEX_LIT) && !defined(TEXTURED) && !defined(UNLIT) && !defined(SKINNED)
#define SHADED_PER_VERTEX
in vec3 vShaded;
#endif

// Compiled in variants rather than branching on uniforms: a software renderer pays for every branch per pixel.
// UNLIT: no light; VERTEX_LIT: light and rim come from the vertex stage (and, untextured, the whole colour);
// TEXTURED: the main texture is sampled; SKINNED: the crowds' vertex stage, which lights nothing.
uniform vec4 uMainColor;
uniform vec3 uEmission;
uniform sampler2D uMainTex;
uniform float uIntensity;

out vec4 fragColor;

// How far a full-strength state colour (a hit flash, a buff tint) covers the model.
const float StateCover = 0.65;

void main()
{
#ifdef SHADED_PER_VERTEX
    fragColor = vec4(vignette(vShaded), 1.0);
#else
    // Vertex alpha marks the parts painted in the team colour.
    vec3 albedo = mix(vColor.rgb, vTeam.rgb * (0.55 + 0.45 * vColor.rgb), vColor.a) * uMainColor.rgb;
#ifdef TEXTURED
    albedo *= texture(uMainTex, vUv).rgb;
#endif

#ifdef UNLIT
    fragColor = vec4(grade(applyFog(albedo * uIntensity + uEmission, vWorldPos)), 1.0);
#else
#ifdef VERTEX_LIT
    vec3 light = vLight;
    float rim = vRimLight;
#else
    vec3 n = normalize(vNormal);
    vec3 light = lighting(n, vWorldPos);
    float rim = rimFactor(n, vWorldPos);
#endif

    vec3 colour = albedo * light + uEmission;
    colour += uSceneRim * rim;
    colour += vRim.rgb * vRim.a * rim;
    colour = mix(colour, vState.rgb, clamp(vState.a, 0.0, 1.0) * StateCover);
    colour = applyFog(colour, vWorldPos);
    fragColor = vec4(grade(colour), 1.0);
#endif
#endif
}
