#version 330

// Acid: the blob field of the liquid layer turned into one bright green body with a dark outline, rising
// bubbles, an oily sheen and a pale line along its upper surface.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;      // the blob field: coverage in alpha
uniform vec4 colDiffuse;
uniform vec2 texelSize;          // one texel of the field, set by the engine
uniform float time;              // seconds, set by the engine
uniform vec4 viewRect = vec4(-5.625, -10.0, 11.25, 20.0);   // world x, y, width, height the layer shows
uniform float threshold = 0.5;   // field coverage where the surface lies
uniform float outlineWidth = 0.07;   // metres

out vec4 finalColor;

// the field as the blobs left it (coverage in alpha): a small texture, smoothed by the texture's own filtering as it
// is stretched over the screen, so one look-up gives the field between its texels
float fieldAt(vec2 uv)
{
    return texture(texture0, uv).a;
}

// distance to the surface in metres, positive inside, from the field and its slope a texel either way; also the
// outward normal
float surfaceDistance(vec2 uv, float f, out vec2 outward)
{
    vec2 t = texelSize;
    vec2 g = vec2(fieldAt(uv + vec2(t.x, 0.0)) - fieldAt(uv - vec2(t.x, 0.0)),
                  fieldAt(uv + vec2(0.0, t.y)) - fieldAt(uv - vec2(0.0, t.y)));
    vec2 perMetre = g / (2.0 * t * viewRect.zw);
    float len = length(perMetre);
    outward = len > 1e-4 ? -perMetre / len : vec2(0.0, 1.0);
    return (f - threshold) / max(len, 0.05);
}

// 0 just under the surface, 1 under about 1.4 m of liquid: how much liquid lies straight above, counted up to the
// first gap, in five steps of 0.28 m. Only liquid that also reaches sideways, near and farther off, counts, so a
// thin stream pouring into a pool does not darken a stripe below it.
float depthBelow(vec2 uv)
{
    float run = 1.0, d = 0.0;
    float near = 0.45 / viewRect.z, far = 0.9 / viewRect.z;
    for (int i = 1; i <= 5; i++)
    {
        float y = float(i) * 0.28 / viewRect.w;
        float a = min(texture(texture0, uv + vec2(0.0, y)).a,
                  min(max(texture(texture0, uv + vec2(-near, y)).a, texture(texture0, uv + vec2(near, y)).a),
                      max(texture(texture0, uv + vec2(-far, y)).a, texture(texture0, uv + vec2(far, y)).a)));
        run *= smoothstep(threshold - 0.15, threshold + 0.15, a);
        d += run;
    }
    return d / 5.0;
}

vec2 worldAt(vec2 uv) { return viewRect.xy + uv * viewRect.zw; }

float hash21(vec2 p)
{
    p = fract(p * vec2(233.34, 851.73));
    p += dot(p, p + 23.45);
    return fract(p.x * p.y);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash21(i), hash21(i + vec2(1.0, 0.0)), u.x),
               mix(hash21(i + vec2(0.0, 1.0)), hash21(i + vec2(1.0, 1.0)), u.x), u.y);
}

uniform vec4 outlineColor = vec4(0.12, 0.29, 0.05, 1.0);
uniform vec4 topColor = vec4(0.71, 0.95, 0.23, 1.0);
uniform vec4 fillColor = vec4(0.42, 0.78, 0.12, 0.95);
uniform vec4 deepColor = vec4(0.24, 0.56, 0.08, 0.97);
uniform vec4 bubbleColor = vec4(0.89, 1.0, 0.55, 1.0);

// rising bubbles: one lane every 0.42 m, a bubble in some of its cells, each lane at its own pace
float bubbles(vec2 world, float t, out float shine)
{
    const float cell = 0.42;
    vec2 q = world / cell;
    float lane = floor(q.x);
    float pace = 0.6 + hash21(vec2(lane, 3.1)) * 0.8;
    q.y -= t * pace;
    q.x += 0.18 * sin(q.y * 1.7 + lane);
    vec2 id = floor(q);
    vec2 local = fract(q) - 0.5;
    float there = step(0.62, hash21(id + 0.37));
    float r = 0.12 + 0.14 * hash21(id + 9.2);
    float dist = length(local);
    float ring = 1.0 - smoothstep(0.025, 0.06, abs(dist - r));
    shine = there * (1.0 - smoothstep(0.0, r * 0.45, length(local - vec2(-0.35, 0.35) * r)));
    return there * max(ring, 0.35 * (1.0 - smoothstep(r - 0.03, r, dist)));
}

void main()
{
    vec2 uv = fragTexCoord;
    float f = fieldAt(uv);
    if (f < threshold - 0.2) discard;
    vec2 n;
    float d = surfaceDistance(uv, f, n);
    float aa = max(fwidth(d), 1e-4);
    float inside = smoothstep(-aa, aa, d);
    if (inside <= 0.0) discard;

    vec2 world = worldAt(uv);
    float depth = depthBelow(uv);
    vec4 color = mix(topColor, fillColor, smoothstep(0.0, 0.35, depth));
    color = mix(color, deepColor, smoothstep(0.35, 1.0, depth));

    // an oily sheen sliding across the body
    float band = sin((world.x * 0.8 + world.y * 0.45) * 3.0 - time * 1.4) * sin(world.x * 1.3 - world.y * 0.7 + time * 0.6);
    color.rgb += vec3(0.10, 0.12, 0.02) * smoothstep(0.55, 0.95, band);

    float shine;
    float b = bubbles(world, time, shine) * smoothstep(0.12, 0.3, d);
    color.rgb = mix(color.rgb, bubbleColor.rgb, b * 0.8);
    color.rgb = mix(color.rgb, vec3(1.0), shine * smoothstep(0.12, 0.3, d) * 0.8);

    // the upper surface: a pale line just inside the outline
    float up = smoothstep(0.15, 0.75, n.y);
    float line = smoothstep(outlineWidth, outlineWidth + 0.02, d) * (1.0 - smoothstep(outlineWidth + 0.06, outlineWidth + 0.11, d));
    color = mix(color, vec4(bubbleColor.rgb, 1.0), line * up * 0.85);

    float edge = 1.0 - smoothstep(outlineWidth - aa, outlineWidth + aa, d);
    color = mix(color, outlineColor, edge);

    finalColor = vec4(color.rgb, color.a * inside) * fragColor * colDiffuse;
}
