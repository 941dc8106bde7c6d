// Transfer function for a T1-weighted head scan, on values normalised over the scan's range: air and noise
// clear; the dark band of skull and fluid a faint ivory; grey matter rose; white matter cream; the bright
// scalp and fat a skin tone that is the most opaque. Alpha is per voxel of ray.
vec4 transfer(float v)
{
    const vec4 bone  = vec4(0.95, 0.94, 0.88, 0.020);
    const vec4 grey  = vec4(0.90, 0.42, 0.45, 0.060);
    const vec4 white = vec4(1.00, 0.90, 0.80, 0.090);
    const vec4 skin  = vec4(1.00, 0.72, 0.55, 0.070);
    const vec4 fat   = vec4(1.00, 0.85, 0.66, 0.110);
    if (v < 0.10) return vec4(0.0);
    if (v < 0.18) return bone * vec4(1, 1, 1, smoothstep(0.10, 0.18, v));
    if (v < 0.30) return mix(bone, grey, smoothstep(0.18, 0.30, v));
    if (v < 0.44) return mix(grey, white, smoothstep(0.30, 0.44, v));
    if (v < 0.56) return mix(white, skin, smoothstep(0.44, 0.56, v));
    return mix(skin, fat, smoothstep(0.56, 1.0, v));
}

// The colour of an isosurface at a level: skin at the head's outer surface, tissue colours deeper in.
vec3 surfaceColour(float level)
{
    if (level < 0.30) return vec3(0.93, 0.78, 0.66);
    return transfer(level).rgb;
}
