// Flat ground decals drawn instanced (rings, prop shadows); compiled with FOLLOW_CROWD the instance matrix is a
// crowd instance's and only its ground position counts (soft shadows under soldiers).
layout(location = 0) in vec3 aPosition;
layout(location = 3) in vec2 aUv;
layout(location = 6) in mat4 iWorld;
layout(location = 10) in vec4 iTeam;

uniform mat4 uViewProj;
uniform float uShadowRadius;

out vec3 vWorldPos;
out vec2 vUv;
out vec4 vTeam;

void main()
{
#ifdef FOLLOW_CROWD
    float scale = length(iWorld[0].xyz);
    vec4 world = vec4(iWorld[3].x + aPosition.x * uShadowRadius * scale, aPosition.y, iWorld[3].z + aPosition.z * uShadowRadius * scale, 1.0);
#else
    vec4 world = iWorld * vec4(aPosition, 1.0);
#endif
    vWorldPos = world.xyz;
    vUv = aUv;
    vTeam = iTeam;
    gl_Position = uViewProj * world;
}
