// One sun from above and slightly behind the viewer's usual direction, plus a sky ambient.
vec3 shade(vec3 albedo, vec3 normal, bool frontFacing)
{
    vec3 n = normalize(frontFacing ? normal : -normal);
    vec3 toSun = normalize(vec3(-0.45, 0.8, 0.4));
    float diffuse = max(dot(n, toSun), 0.0);
    float sky = 0.5 + 0.5 * n.y;
    return albedo * (0.28 + 0.17 * sky + 0.6 * diffuse);
}
