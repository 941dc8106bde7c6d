#version 330
// Puts a view on the window with the jagged edges of its geometry smoothed. Only pixels where the depth around
// them is not a plane are changed: at a silhouette (the depth jumps) or a crease (its slope turns). Every other
// pixel is copied as drawn, so a flat panel keeps its text exactly.
// An edge pixel is blurred along the colour edge through it, farther the closer the edge is to an axis, so the
// steps of a shallow edge melt into a ramp.
// Where the GL has it, four depths come in one gather; a GL without it warns here and reads them one by one.
#extension GL_ARB_texture_gather : enable
uniform sampler2D texture0;   // the view's colour, filtered bilinearly and clamped at the borders
uniform sampler2D _Depth;     // the view's depth buffer
uniform vec2 _TexelSize;      // 1 / the view's size in pixels
uniform vec2 _ViewOrigin;     // the view's bottom left corner in the framebuffer drawn into, in pixels

out vec4 finalColor;

// A plane's window depth changes by the same step from pixel to pixel; more bend than a few steps of a 24-bit
// depth buffer, or than this share of the slope, is a silhouette or a crease.
const float DepthNoise = 8.0 / 16777216.0;
const float CreaseShare = 0.25;
// The blur reaches this many pixels each way along an edge at most.
const float Reach = 8.0;
// Keeps the blur short across faint or busy colour changes.
const float DirectionFloor = 1.0 / 128.0;
const float DirectionShare = 1.0 / 8.0;

ivec2 lastPixel;

// Texels are fetched whole where no blend between them is needed: cheaper than filtered reads, on a software GL most.
vec4 at(sampler2D image, ivec2 pixel, ivec2 offset) { return texelFetch(image, clamp(pixel + offset, ivec2(0), lastPixel), 0); }

bool depthBends(ivec2 pixel)
{
#ifdef GL_ARB_texture_gather
    // A gather at a pixel's lower left corner brings it with its west, south and south-west neighbours; one at its
    // upper right corner, with its north, east and north-east ones.
    vec2 corner = vec2(pixel) * _TexelSize;
    vec4 lowerLeft = textureGather(_Depth, corner);
    vec4 upperRight = textureGather(_Depth, corner + _TexelSize);
    float c = lowerLeft.y, w = lowerLeft.x, s = lowerLeft.z, n = upperRight.x, e = upperRight.z;
#else
    float c = texelFetch(_Depth, pixel, 0).r;
    float w = at(_Depth, pixel, ivec2(-1, 0)).r;
    float e = at(_Depth, pixel, ivec2(1, 0)).r;
    float s = at(_Depth, pixel, ivec2(0, -1)).r;
    float n = at(_Depth, pixel, ivec2(0, 1)).r;
#endif
    vec2 bend = abs(vec2(w + e, s + n) - 2.0 * c);
    vec2 slope = abs(vec2(e - w, n - s));
    return any(greaterThan(bend, DepthNoise + CreaseShare * slope));
}

void main()
{
    vec2 local = gl_FragCoord.xy - _ViewOrigin;
    ivec2 pixel = ivec2(local);
    lastPixel = textureSize(_Depth, 0) - 1;
    vec4 center = texelFetch(texture0, pixel, 0);
    if (!depthBends(pixel))
    {
        finalColor = center;
        return;
    }

    vec2 uv = local * _TexelSize;
    vec3 nw = at(texture0, pixel, ivec2(-1, 1)).rgb;
    vec3 ne = at(texture0, pixel, ivec2(1, 1)).rgb;
    vec3 sw = at(texture0, pixel, ivec2(-1, -1)).rgb;
    vec3 se = at(texture0, pixel, ivec2(1, -1)).rgb;

    // The edge is followed in the colour channel that changes most around the pixel: two surfaces of one
    // brightness but different hues still have an edge between them.
    vec3 lowest = min(center.rgb, min(min(nw, ne), min(sw, se)));
    vec3 highest = max(center.rgb, max(max(nw, ne), max(sw, se)));
    vec3 ranges = highest - lowest;
    vec3 weights = ranges.r >= max(ranges.g, ranges.b) ? vec3(1.0, 0.0, 0.0)
        : ranges.g >= ranges.b ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0);
    float lNW = dot(nw, weights), lNE = dot(ne, weights), lSW = dot(sw, weights), lSE = dot(se, weights);

    // Along the edge is across the channel's gradient; scaled so its shorter axis is a pixel, a shallow edge is
    // followed far along its longer one.
    vec2 gradient = vec2(lNE + lSE - lNW - lSW, lNW + lNE - lSW - lSE);
    vec2 along = vec2(-gradient.y, gradient.x);
    float damping = max((lNW + lNE + lSW + lSE) * 0.25 * DirectionShare, DirectionFloor);
    along = clamp(along / (min(abs(along.x), abs(along.y)) + damping), -Reach, Reach) * _TexelSize;

    vec4 near = 0.5 * (texture(texture0, uv - along / 6.0) + texture(texture0, uv + along / 6.0));
    vec4 wide = 0.5 * near + 0.25 * (texture(texture0, uv - along * 0.5) + texture(texture0, uv + along * 0.5));
    // The wide blur reaches past the edge's end where it leaves the range of colours around the pixel.
    float wideLevel = dot(wide.rgb, weights);
    bool overreaches = wideLevel < dot(lowest, weights) || wideLevel > dot(highest, weights);
    finalColor = overreaches ? near : wide;
}
