#version 330
// Smooths stair-stepped edges after the 3D view is drawn: where the brightness jumps between neighbours,
// the pixel is blended with samples taken along the edge, not across it. Flat areas are left alone
// after five reads, which keeps the pass cheap on a software rasteriser.
in vec2 uv;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    // The five reads that decide whether there is an edge at all are plain texel reads, no filtering:
    // most pixels stop after them.
    ivec2 size = textureSize(texture0, 0);
    ivec2 p = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 nw = texelFetch(texture0, p + ivec2(-1, -1), 0).rgb;
    vec3 ne = texelFetch(texture0, p + ivec2(1, -1), 0).rgb;
    vec3 sw = texelFetch(texture0, p + ivec2(-1, 1), 0).rgb;
    vec3 se = texelFetch(texture0, p + ivec2(1, 1), 0).rgb;
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }

    // The edge runs across the brightness gradient.
    vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

    vec3 near = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
    vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lw = luma(wide);
    // The wide blend reached over the edge into something else: keep the near one.
    finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
}
