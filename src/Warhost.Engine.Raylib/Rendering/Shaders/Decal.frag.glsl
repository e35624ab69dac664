in vec3 vWorldPos;
in vec2 vUv;
in vec4 vTeam;

// Compiled in variants (a software renderer pays for every branch per pixel): BAND is a band across v 0..1, else a
// round blob over uv -1..1; TEXTURED, OVERLAY and OVERLAY2 sample those textures.
uniform vec4 uMainColor;
uniform float uIntensity;
uniform sampler2D uMainTex;
uniform sampler2D uOverlayTex;
uniform sampler2D uOverlay2Tex;
uniform float uPower;

out vec4 fragColor;

void main()
{
#ifdef BAND
    float band = 1.0 - abs(vUv.y * 2.0 - 1.0);
    float alpha = smoothstep(0.0, 0.55, band);
#else
    float r = clamp(1.0 - dot(vUv, vUv), 0.0, 1.0);
    float alpha = r * r;
#endif

    vec3 colour = uMainColor.rgb * uIntensity;
#ifdef TEXTURED
    vec4 t = texture(uMainTex, vUv);
    colour *= t.rgb;
    alpha *= t.a;
#endif

    // Overlays paint over the decal's own colour where they are opaque and make it read more strongly.
    float strength = uMainColor.a;
#ifdef OVERLAY
    vec4 o = texture(uOverlayTex, vUv);
    colour = mix(colour, o.rgb * 1.6, o.a * 0.75);
    strength = mix(strength, 1.0, o.a * 0.6);
#endif
#ifdef OVERLAY2
    vec4 o2 = texture(uOverlay2Tex, vUv);
    colour = mix(colour, o2.rgb * 1.6, o2.a * 0.75);
    strength = mix(strength, 1.0, o2.a * 0.6);
#endif

    colour = applyFog(colour, vWorldPos);
    fragColor = vec4(grade(colour), clamp(alpha * strength * uPower, 0.0, 1.0));
}
