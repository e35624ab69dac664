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

mat4 boneMatrix(int bone, int row)
{
    vec4 r0 = texelFetch(uBones, ivec2(bone * 3, row), 0);
    vec4 r1 = texelFetch(uBones, ivec2(bone * 3 + 1, row), 0);
    vec4 r2 = texelFetch(uBones, ivec2(bone * 3 + 2, row), 0);
    return transpose(mat4(r0, r1, r2, vec4(0.0, 0.0, 0.0, 1.0)));
}

mat4 skinAt(int row, int b0, int b1, float w0, float w1)
{
    mat4 m = boneMatrix(b0, row) * w0;
    if (w1 > 0.0)
    {
        m += boneMatrix(b1, row) * w1;
    }
    return m;
}

void main()
{
    int b0 = int(aBones.x + 0.5);
    int b1 = int(aBones.y + 0.5);
    mat4 skin = skinAt(int(iFrame.x + 0.5), b0, b1, aBones.z, aBones.w);
    if (iFrame.z < 0.999)
    {
        mat4 before = skinAt(int(iFrame.y + 0.5), b0, b1, aBones.z, aBones.w);
        skin = before + (skin - before) * iFrame.z;
    }

    vec4 world = iWorld * (skin * vec4(aPosition, 1.0));
    vWorldPos = world.xyz;
    vNormal = mat3(iWorld) * (mat3(skin) * aNormal);
    vColor = aColor;
    vUv = aUv;
    vTeam = iTeam;
    vState = iState;
    vRim = vec4(iRim.rgb, iFrame.w);
    gl_Position = uViewProj * world;
}
