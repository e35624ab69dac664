in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTeam;
in vec4 vState;
in vec4 vRim;
in vec3 vLight;
in float vRimLight;

uniform vec4 uMainColor;
uniform vec3 uEmission;
uniform sampler2D uMainTex;
uniform int uHasTexture;
uniform int uUnlit;
uniform int uVertexLit;
uniform float uIntensity;

out vec4 fragColor;

// How far a full-strength state colour (a hit flash, a buff tint) covers the model.
const float StateCover = 0.65;

void main()
{
    // Vertex alpha marks the parts painted in the team colour.
    vec3 albedo = mix(vColor.rgb, vTeam.rgb * (0.55 + 0.45 * vColor.rgb), vColor.a) * uMainColor.rgb;
    if (uHasTexture == 1)
    {
        albedo *= texture(uMainTex, vUv).rgb;
    }

    if (uUnlit == 1)
    {
        fragColor = vec4(grade(applyFog(albedo * uIntensity + uEmission, vWorldPos)), 1.0);
        return;
    }

    vec3 light = vLight;
    float rim = vRimLight;
    if (uVertexLit == 0)
    {
        vec3 n = normalize(vNormal);
        light = lighting(n, vWorldPos);
        rim = rimFactor(n, vWorldPos);
    }

    vec3 colour = albedo * light + uEmission;
    colour += uSceneRim * rim;
    colour += vRim.rgb * vRim.a * rim;
    colour = mix(colour, vState.rgb, clamp(vState.a, 0.0, 1.0) * StateCover);
    colour = applyFog(colour, vWorldPos);
    fragColor = vec4(grade(colour), 1.0);
}
