// Shared fragment code: the colour grade of the post-process volumes.
uniform vec4 uGrade;            // exposure factor, contrast, saturation, vignette strength
uniform vec3 uColorFilter;
uniform vec3 uVignetteColor;
uniform vec2 uViewport;

vec3 grade(vec3 c)
{
    c *= uGrade.x;
    c = (c - 0.5) * uGrade.y + 0.5;
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, uGrade.z);
    c *= uColorFilter;
    vec2 p = gl_FragCoord.xy / uViewport - 0.5;
    p.x *= uViewport.x / uViewport.y;
    float v = smoothstep(0.35, 1.05, length(p));
    c = mix(c, uVignetteColor, v * uGrade.w);
    return clamp(c, 0.0, 1.0);
}
