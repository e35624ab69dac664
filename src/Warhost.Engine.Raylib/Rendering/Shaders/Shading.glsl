// Shared fragment code: the vignette of the post-process volumes, over the colour grade (gradeColour).
uniform vec3 uVignetteColor;
uniform vec2 uViewport;

// A colour already graded (per vertex, say) with the vignette over it, clamped to the screen's range.
vec3 vignette(vec3 c)
{
    vec2 p = gl_FragCoord.xy / uViewport - 0.5;
    p.x *= uViewport.x / uViewport.y;
    float v = smoothstep(0.35, 1.05, length(p));
    c = mix(c, uVignetteColor, v * uGrade.w);
    return clamp(c, 0.0, 1.0);
}

vec3 grade(vec3 c)
{
    return vignette(gradeColour(c));
}
