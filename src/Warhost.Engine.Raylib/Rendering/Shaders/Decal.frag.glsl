in vec3 vWorldPos;
in vec2 vUv;
in vec4 vTeam;

uniform vec4 uMainColor;
uniform float uIntensity;
uniform float uShape;          // 0 a round blob over uv -1..1, 1 a band across v 0..1
uniform sampler2D uMainTex;
uniform int uHasTexture;

out vec4 fragColor;

void main()
{
    float alpha;
    if (uShape < 0.5)
    {
        float r = clamp(1.0 - dot(vUv, vUv), 0.0, 1.0);
        alpha = r * r;
    }
    else
    {
        float band = 1.0 - abs(vUv.y * 2.0 - 1.0);
        alpha = smoothstep(0.0, 0.55, band);
    }

    vec3 colour = uMainColor.rgb * uIntensity;
    if (uHasTexture == 1)
    {
        vec4 t = texture(uMainTex, vUv);
        colour *= t.rgb;
        alpha *= t.a;
    }

    colour = applyFog(colour, vWorldPos);
    fragColor = vec4(grade(colour), clamp(alpha * uMainColor.a, 0.0, 1.0));
}
