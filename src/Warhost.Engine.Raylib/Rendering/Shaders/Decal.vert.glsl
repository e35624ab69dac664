// Flat ground decals drawn instanced (rings, prop shadows); with uFollowCrowd the instance matrix is a crowd
// instance's and only its ground position counts (soft shadows under soldiers).
layout(location = 0) in vec3 aPosition;
layout(location = 3) in vec2 aUv;
layout(location = 6) in mat4 iWorld;
layout(location = 10) in vec4 iTeam;

uniform mat4 uViewProj;
uniform int uFollowCrowd;
uniform float uShadowRadius;

out vec3 vWorldPos;
out vec2 vUv;
out vec4 vTeam;

void main()
{
    vec4 world;
    if (uFollowCrowd == 1)
    {
        float scale = length(iWorld[0].xyz);
        world = vec4(iWorld[3].x + aPosition.x * uShadowRadius * scale, aPosition.y, iWorld[3].z + aPosition.z * uShadowRadius * scale, 1.0);
    }
    else
    {
        world = iWorld * vec4(aPosition, 1.0);
    }
    vWorldPos = world.xyz;
    vUv = aUv;
    vTeam = iTeam;
    gl_Position = uViewProj * world;
}
