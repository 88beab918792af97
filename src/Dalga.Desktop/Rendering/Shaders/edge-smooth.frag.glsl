#version 330
// Smooths stair-stepped edges after the 3D view is drawn: where the brightness jumps between neighbours, the
// pixel is blended with its two neighbours along the edge, not across it, so a step is softened while a thin
// mast or pole (whose neighbours along it are the mast itself) keeps its colour.
// Five texel reads a pixel and no branch: a software rasteriser runs both sides of a branch for every pixel of
// a block unless all of them agree, so the reads an edge would need are paid everywhere; an edge therefore
// uses only the reads that decide whether there is one.
uniform sampler2D texture0;
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    // The picture is the window's size and both are stored bottom up: a window pixel is its own texel. The
    // outermost row and column read from one step in, as reads past the picture's edge are undefined.
    ivec2 p = clamp(ivec2(gl_FragCoord.xy), ivec2(1), textureSize(texture0, 0) - 2);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 n = texelFetchOffset(texture0, p, 0, ivec2(0, 1)).rgb;
    vec3 s = texelFetchOffset(texture0, p, 0, ivec2(0, -1)).rgb;
    vec3 e = texelFetchOffset(texture0, p, 0, ivec2(1, 0)).rgb;
    vec3 w = texelFetchOffset(texture0, p, 0, ivec2(-1, 0)).rgb;
    float lm = luma(m), ln = luma(n), ls = luma(s), le = luma(e), lw = luma(w);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float edge = step(max(0.04, hi * 0.125), hi - lo);

    // Brightness changing from north to south is an edge running east-west: blend along it with east and west.
    float across = abs(ln + ls - 2.0 * lm) + abs(ln - ls);
    float along = abs(le + lw - 2.0 * lm) + abs(le - lw);
    float toEastWest = across / max(across + along, 1e-4);
    vec3 alongEdge = mix(0.5 * (n + s), 0.5 * (e + w), toEastWest);
    finalColor = vec4(mix(m, alongEdge, 0.7 * edge), 1.0);
}
