#version 330

// Turns a soft blob field (blobs drawn as radial fades into a render texture) into one smooth liquid
// surface: where the field's coverage passes the threshold it is liquid, a band just inside the edge is
// the outline, and the upper surface catches a highlight.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec2 texelSize;          // one texel of the field, set by the engine
uniform float time;              // seconds, set by the engine

uniform float threshold = 0.5;   // field coverage where the surface lies
uniform float softness = 0.04;   // width of the anti-aliased edge, in coverage
uniform float edgeWidth = 0.12;  // how far inside the surface the outline reaches, in coverage
uniform vec4 fillColor = vec4(0.25, 0.62, 0.95, 0.92);
uniform vec4 edgeColor = vec4(0.12, 0.36, 0.78, 1.0);
uniform vec4 highlightColor = vec4(0.80, 0.93, 1.0, 1.0);

out vec4 finalColor;

void main()
{
    float field = texture(texture0, fragTexCoord).a;
    float inside = smoothstep(threshold - softness, threshold + softness, field);
    if (inside <= 0.0) discard;

    // outline: the thin band of coverage just above the threshold
    float edge = 1.0 - smoothstep(threshold + edgeWidth - softness, threshold + edgeWidth + softness, field);
    vec4 color = mix(fillColor, edgeColor, edge);

    // highlight near the top surface: the field a few texels up is lower than here
    float above = texture(texture0, fragTexCoord + vec2(0.0, texelSize.y * 6.0)).a;
    float surface = smoothstep(0.0, 0.25, field - above) * (1.0 - edge);
    float shimmer = 0.85 + 0.15 * sin(time * 2.0 + fragTexCoord.x * 40.0);
    color = mix(color, highlightColor, clamp(surface * shimmer, 0.0, 1.0) * 0.7);

    finalColor = vec4(color.rgb, color.a * inside) * fragColor * colDiffuse;
}
