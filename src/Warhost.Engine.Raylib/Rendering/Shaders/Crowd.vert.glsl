// Skinned crowds: bone matrices of every baked frame come from a float texture (three texels per bone, one
// row per frame); each instance brings its world matrix, current and previous frame rows, the blend between
// them, its rim power and its team, state and rim colours.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec2 aUv;
layout(location = 4) in vec4 aBones;      // bone 0, bone 1, weight 0, weight 1
layout(location = 6) in mat4 iWorld;
layout(location = 10) in vec4 iFrame;     // current row, previous row, blend, rim power
layout(location = 11) in vec4 iTeam;
layout(location = 12) in vec4 iState;
layout(location = 13) in vec4 iRim;

uniform mat4 uViewProj;
uniform sampler2D uBones;

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vColor;
out vec2 vUv;
out vec4 vTeam;
out vec4 vState;
out vec4 vRim;
out vec3 vLight;      // unused: crowds are lit per pixel
out float vRimLight;

// Adds one bone's share of the skinned position and normal: the texels are the rows of its 3x4 matrix.
void addBone(int bone, int row, float weight, vec4 p, vec4 n, inout vec3 position, inout vec3 normal)
{
    vec4 r0 = texelFetch(uBones, ivec2(bone * 3, row), 0);
    vec4 r1 = texelFetch(uBones, ivec2(bone * 3 + 1, row), 0);
    vec4 r2 = texelFetch(uBones, ivec2(bone * 3 + 2, row), 0);
    position += vec3(dot(r0, p), dot(r1, p), dot(r2, p)) * weight;
    normal += vec3(dot(r0, n), dot(r1, n), dot(r2, n)) * weight;
}

void skinAt(int row, vec4 p, vec4 n, out vec3 position, out vec3 normal)
{
    position = vec3(0.0);
    normal = vec3(0.0);
    addBone(int(aBones.x + 0.5), row, aBones.z, p, n, position, normal);
    if (aBones.w > 0.0)
    {
        addBone(int(aBones.y + 0.5), row, aBones.w, p, n, position, normal);
    }
}

void main()
{
    vec4 p = vec4(aPosition, 1.0);
    vec4 n = vec4(aNormal, 0.0);
    vec3 position;
    vec3 normal;
    skinAt(int(iFrame.x + 0.5), p, n, position, normal);
    if (iFrame.z < 0.999)
    {
        vec3 beforePosition;
        vec3 beforeNormal;
        skinAt(int(iFrame.y + 0.5), p, n, beforePosition, beforeNormal);
        position = mix(beforePosition, position, iFrame.z);
        normal = mix(beforeNormal, normal, iFrame.z);
    }

    vec4 world = iWorld * vec4(position, 1.0);
    vWorldPos = world.xyz;
    vNormal = mat3(iWorld) * normal;
    vColor = aColor;
    vUv = aUv;
    vTeam = iTeam;
    vState = iState;
    vRim = vec4(iRim.rgb, iFrame.w);
    vLight = vec3(0.0);
    vRimLight = 0.0;
    gl_Position = uViewProj * world;
}
