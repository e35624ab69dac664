in vec3 vWorldPos;
in vec2 vUv;
in vec4 vTeam;

uniform vec4 uMainColor;
uniform float uIntensity;
uniform float uShape;          // 0 a round blob over uv -1..1, 1 a band across v 0..1
uniform sampler2D uMainTex;
uniform int uHasTexture;
uniform sampler2D uOverlayTex;
uniform int uHasOverlay;
uniform sampler2D uOverlay2Tex;
uniform int uHasOverlay2;
uniform float uPower;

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

    // Overlays paint over the decal's own colour where they are opaque and make it read more strongly.
    float strength = uMainColor.a;
    if (uHasOverlay == 1)
    {
        vec4 o = texture(uOverlayTex, vUv);
        colour = mix(colour, o.rgb * 1.6, o.a * 0.75);
        strength = mix(strength, 1.0, o.a * 0.6);
    }
    if (uHasOverlay2 == 1)
    {
        vec4 o = texture(uOverlay2Tex, vUv);
        colour = mix(colour, o.rgb * 1.6, o.a * 0.75);
        strength = mix(strength, 1.0, o.a * 0.6);
    }

    colour = applyFog(colour, vWorldPos);
    fragColor = vec4(grade(colour), clamp(alpha * strength * uPower, 0.0, 1.0));
}
