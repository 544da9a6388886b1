#version 330

// Water: the blob field of the liquid layer turned into one translucent blue body with a dark outline,
// caustic light drifting through it and a light line where its surface faces up.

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

uniform vec4 outlineColor = vec4(0.08, 0.27, 0.49, 1.0);
uniform vec4 surfaceColor = vec4(0.74, 0.92, 1.0, 1.0);
uniform vec4 fillColor = vec4(0.29, 0.68, 0.92, 0.87);
uniform vec4 deepColor = vec4(0.12, 0.44, 0.76, 0.93);
uniform vec4 causticColor = vec4(0.85, 0.96, 1.0, 1.0);

// 0 on the borders of slowly drifting cells, where light gathers under moving water
float cellBorder(vec2 p, float t)
{
    vec2 i = floor(p), f = fract(p);
    float d1 = 8.0, d2 = 8.0;
    for (int y = -1; y <= 1; y++)
    for (int x = -1; x <= 1; x++)
    {
        vec2 g = vec2(float(x), float(y));
        vec2 h = vec2(hash21(i + g), hash21(i + g + 17.1));
        vec2 o = 0.5 + 0.42 * sin(t * 0.8 + 6.2831 * h);
        float d = length(g + o - f);
        if (d < d1) { d2 = d1; d1 = d; }
        else if (d < d2) d2 = d;
    }
    return d2 - d1;
}

float caustics(vec2 world, float t)
{
    vec2 p = world * 1.4;
    p += 0.18 * vec2(sin(p.y * 1.7 + t * 0.9), sin(p.x * 1.3 - t * 0.7));
    float a = 1.0 - smoothstep(0.0, 0.09, cellBorder(p, t));
    // the lines come and go as the light shifts
    float shift = valueNoise(world * 0.8 + vec2(t * 0.25, -t * 0.18));
    return clamp(a * 0.85 * (0.25 + 0.75 * shift), 0.0, 1.0);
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
    vec4 color = mix(fillColor, deepColor, depth);

    // light patterns fade out deeper down
    float c = caustics(world, time);
    color.rgb = mix(color.rgb, causticColor.rgb, c * (0.45 - 0.3 * depth));

    // a light line just inside the edges that face up: the surface catching the sky
    float up = smoothstep(0.15, 0.75, n.y);
    float line = smoothstep(outlineWidth, outlineWidth + 0.02, d) * (1.0 - smoothstep(outlineWidth + 0.07, outlineWidth + 0.12, d));
    color = mix(color, vec4(surfaceColor.rgb, 1.0), line * up * 0.9);

    // and a faint sparkle drifting along the top
    float sparkle = pow(max(0.0, sin(world.x * 5.0 - time * 1.7) * sin(world.x * 2.3 + time * 1.1)), 6.0);
    color = mix(color, vec4(1.0), sparkle * line * up * 0.6);

    float edge = 1.0 - smoothstep(outlineWidth - aa, outlineWidth + aa, d);
    color = mix(color, outlineColor, edge);

    finalColor = vec4(color.rgb, color.a * inside) * fragColor * colDiffuse;
}
