#version 330

// Lava: the blob field of the liquid layer turned into one glowing body: a dark crust line, a bright hot
// rim, darker plates drifting over it with glowing cracks between them, heat shimmer and a glow in the air.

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

uniform vec4 outlineColor = vec4(0.35, 0.07, 0.02, 1.0);
uniform vec4 rimColor = vec4(1.0, 0.89, 0.48, 1.0);
uniform vec4 hotColor = vec4(1.0, 0.54, 0.12, 1.0);
uniform vec4 deepColor = vec4(0.83, 0.19, 0.06, 1.0);
uniform vec4 crustColor = vec4(0.56, 0.11, 0.04, 1.0);
uniform vec4 glowColor = vec4(1.0, 0.48, 0.10, 0.40);
uniform float rimWidth = 0.12;   // metres of bright rim inside the outline

void main()
{
    // heat shimmer: the whole body wavers a little
    vec2 uv0 = fragTexCoord;
    vec2 wobble = vec2(sin(uv0.y * 60.0 + time * 4.3) + 0.5 * sin(uv0.y * 23.0 - time * 2.9),
                       cos(uv0.x * 45.0 + time * 3.7)) * texelSize * 0.9;
    vec2 uv = uv0 + wobble;

    float f = fieldAt(uv);
    vec2 world = worldAt(uv);

    // a warm glow around the body, in the air
    float glow = glowColor.a * smoothstep(0.12, threshold, f) * (0.85 + 0.15 * sin(time * 3.0 + world.x * 2.0));
    if (f < threshold - 0.2)
    {
        if (glow <= 0.002) discard;
        finalColor = vec4(glowColor.rgb, glow) * fragColor * colDiffuse;
        return;
    }

    vec2 n;
    float d = surfaceDistance(uv, f, n);
    float aa = max(fwidth(d), 1e-4);
    float inside = smoothstep(-aa, aa, d);

    float depth = depthBelow(uv);
    vec3 color = mix(hotColor.rgb, deepColor.rgb, smoothstep(0.0, 0.9, depth));

    // slowly drifting darker crust with glowing cracks between the plates
    vec2 q = world * 1.6 + vec2(time * 0.12, -time * 0.07);
    float plates = valueNoise(q) * 0.65 + valueNoise(q * 2.3 + 5.1) * 0.35;
    float crust = smoothstep(0.5, 0.68, plates) * smoothstep(0.25, 0.6, d);
    color = mix(color, crustColor.rgb, crust * 0.55);
    float crack = 1.0 - smoothstep(0.0, 0.06, abs(plates - 0.49));
    color = mix(color, rimColor.rgb, crack * 0.55 * smoothstep(0.1, 0.3, d));

    // pulsing heat
    color *= 0.94 + 0.08 * sin(time * 2.2 + world.y * 1.5 + world.x * 0.7);

    // the bright rim, hottest along the top
    float up = smoothstep(-0.2, 0.8, n.y);
    float rim = 1.0 - smoothstep(outlineWidth + rimWidth * (0.55 + 0.45 * up) - 0.02, outlineWidth + rimWidth * (0.55 + 0.45 * up) + 0.02, d);
    color = mix(color, rimColor.rgb, rim * (0.65 + 0.35 * up));

    float edge = 1.0 - smoothstep(outlineWidth * 0.8 - aa, outlineWidth * 0.8 + aa, d);
    color = mix(color, outlineColor.rgb, edge);

    vec4 body = vec4(color, inside);
    // outside the edge the glow shows through the anti-aliased rim
    vec4 air = vec4(glowColor.rgb, glow);
    vec4 result = mix(air, body, inside);
    finalColor = result * fragColor * colDiffuse;
}
