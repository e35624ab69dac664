// Static meshes drawn instanced: one world matrix and team colour per instance; VERTEX_LIT lights them per vertex.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec2 aUv;
layout(location = 6) in mat4 iWorld;
layout(location = 10) in vec4 iTeam;

uniform mat4 uViewProj;
uniform vec4 uMainColor;
uniform vec3 uEmission;

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vColor;
out vec2 vUv;
out vec4 vTeam;
out vec4 vState;
out vec4 vRim;
out vec3 vLight;      // light and rim strength of a surface lit per vertex
out float vRimLight;
out vec3 vShaded;     // the whole graded colour of an untextured surface lit per vertex

void main()
{
    vec4 world = iWorld * vec4(aPosition, 1.0);
    vWorldPos = world.xyz;
    vNormal = transpose(inverse(mat3(iWorld))) * aNormal;
    vColor = aColor;
    vUv = aUv;
    vTeam = iTeam;
    vState = vec4(0.0);
    vRim = vec4(0.0);
    vLight = vec3(0.0);
    vRimLight = 0.0;
#ifdef VERTEX_LIT
    vec3 n = normalize(vNormal);
    vLight = lighting(n, vWorldPos);
    vRimLight = rimFactor(n, vWorldPos);
#ifndef TEXTURED
    // Nothing varies inside a facet but the fog, whose edge spans many facets: the pixels only add the vignette.
    vec3 albedo = mix(aColor.rgb, iTeam.rgb * (0.55 + 0.45 * aColor.rgb), aColor.a) * uMainColor.rgb;
    vShaded = gradeColour(applyFog(albedo * vLight + uEmission + uSceneRim * vRimLight, vWorldPos));
#endif
#endif
    gl_Position = uViewProj * world;
}
