#version 330
// Ray caster for a volume box. Texture space is the box's 0..1 cube along the display axes (x right, y up,
// z away); the ray runs from the eye through this fragment of the box's front (or, from inside, back) face.
// Modes: 0 direct volume rendering (transfer function, gradient shading), 1 maximum intensity projection,
// 2 lit isosurface. Only values inside _Window contribute. Rays stop at the scene's depth (_SceneDepth, a copy
// of what was drawn before), so objects inside the box hide what is behind them. Output is premultiplied;
// depth is that of what is seen.
in vec3 fragLocal;

uniform mat4 mvp;
uniform sampler3D _Volume;
uniform sampler3D _Gradients;
uniform sampler2D _SceneDepth;
uniform vec2 _ViewSize;
uniform vec3 _CameraTex;
uniform vec3 _VolumeSize;
uniform vec3 _BoxSize;
uniform vec2 _Window;
uniform int _Mode;
uniform float _StepVoxels;
uniform float _SurfaceLevel;

out vec4 finalColor;

#include "volume_transfer.glsl"

vec3 texFromLocal(vec3 local) { return vec3(local.x, local.y, -local.z) + 0.5; }
vec3 localFromTex(vec3 tex) { vec3 l = tex - 0.5; return vec3(l.x, l.y, -l.z); }

float depthAt(vec3 tex)
{
    vec4 clip = mvp * vec4(localFromTex(tex), 1.0);
    return clip.z / clip.w * 0.5 + 0.5;
}

bool inWindow(float v) { return v >= _Window.x && v <= _Window.y; }

// Interleaved gradient noise: a per-pixel offset of the first sample, so equal-depth samples do not line up into rings.
float jitter() { return fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))); }

vec3 shadeSurface(vec3 albedo, vec3 normal, vec3 toEye)
{
    float diffuse = abs(dot(normal, toEye));
    float d2 = diffuse * diffuse, d8 = d2 * d2 * d2 * d2;
    float specular = d8 * d8 * d8 * d8 * 0.35; // diffuse^32, without pow's cost on every sample
    return albedo * (0.45 + 0.55 * diffuse) + vec3(specular);
}

void main()
{
    vec3 entry = texFromLocal(fragLocal);
    vec3 dir = entry - _CameraTex;
    vec3 inv = 1.0 / dir;
    vec3 t0 = -_CameraTex * inv, t1 = (1.0 - _CameraTex) * inv;
    vec3 tmin = min(t0, t1), tmax = max(t0, t1);
    float tStart = max(max(max(tmin.x, tmin.y), tmin.z), 0.0);
    float tEnd = min(min(tmax.x, tmax.y), tmax.z);
    vec2 screen = gl_FragCoord.xy / _ViewSize;
    float sceneDepth = texture(_SceneDepth, screen).r;
    if (sceneDepth < 1.0)
    {
        vec4 local = inverse(mvp) * vec4(vec3(screen, sceneDepth) * 2.0 - 1.0, 1.0);
        vec3 scene = texFromLocal(local.xyz / local.w);
        tEnd = min(tEnd, dot(scene - _CameraTex, dir) / dot(dir, dir));
    }
    float dt = _StepVoxels / length(dir * _VolumeSize);
    int steps = int((tEnd - tStart) / dt);
    float t = tStart + jitter() * dt;
    vec3 toEye = -normalize(dir * _BoxSize);

    if (_Mode == 1)
    {
        // Values below the window cannot hide a brighter one inside it, so only the window's top is tested per
        // sample and the bottom once at the end.
        float top = -1.0;
        vec3 p = _CameraTex + dir * t, step = dir * dt;
        int i = 0;
        for (; i + 4 <= steps; i += 4, p += 4.0 * step)
        {
            vec4 v = vec4(textureLod(_Volume, p, 0.0).r, textureLod(_Volume, p + step, 0.0).r,
                textureLod(_Volume, p + 2.0 * step, 0.0).r, textureLod(_Volume, p + 3.0 * step, 0.0).r);
            v = mix(v, vec4(-1.0), greaterThan(v, vec4(_Window.y)));
            top = max(top, max(max(v.x, v.y), max(v.z, v.w)));
        }
        for (; i < steps; i++, p += step)
        {
            float v = textureLod(_Volume, p, 0.0).r;
            top = max(top, v <= _Window.y ? v : -1.0);
        }
        if (top < _Window.x) discard;
        float shade = clamp((top - _Window.x) / max(_Window.y - _Window.x, 1e-4), 0.0, 1.0);
        // Opaque where the projection is bright enough, so what is behind does not show through the head.
        finalColor = vec4(vec3(shade), min(1.0, shade * 4.0));
        // A projection has no one depth: it sits on the box's face.
        gl_FragDepth = gl_FragCoord.z;
        return;
    }

    if (_Mode == 2)
    {
        float level = max(_SurfaceLevel, _Window.x);
        float hitT = -1.0;
        for (int i = 0; i < steps; i++, t += dt)
        {
            float v = texture(_Volume, _CameraTex + dir * t).r;
            if (v >= level && v <= _Window.y) { hitT = t; break; }
        }
        if (hitT < 0.0) discard;
        // Bisect between the last sample before the surface and the first on it, for a smooth surface.
        float lo = hitT - dt, hi = hitT;
        for (int b = 0; b < 4; b++)
        {
            float mid = 0.5 * (lo + hi);
            if (texture(_Volume, _CameraTex + dir * mid).r >= level) hi = mid; else lo = mid;
        }
        vec3 p = _CameraTex + dir * hi;
        vec3 e = 1.0 / _VolumeSize;
        vec3 gradient = vec3(
            texture(_Volume, p + vec3(e.x, 0, 0)).r - texture(_Volume, p - vec3(e.x, 0, 0)).r,
            texture(_Volume, p + vec3(0, e.y, 0)).r - texture(_Volume, p - vec3(0, e.y, 0)).r,
            texture(_Volume, p + vec3(0, 0, e.z)).r - texture(_Volume, p - vec3(0, 0, e.z)).r) * (_VolumeSize / _BoxSize);
        vec3 normal = length(gradient) > 0.0 ? normalize(gradient) : toEye;
        finalColor = vec4(shadeSurface(surfaceColour(level), normal, toEye), 1.0);
        gl_FragDepth = depthAt(p);
        return;
    }

    vec4 sum = vec4(0.0);
    float seenT = -1.0;
    for (int i = 0; i < steps; i++, t += dt)
    {
        vec3 p = _CameraTex + dir * t;
        float v = texture(_Volume, p).r;
        if (!inWindow(v)) continue;
        vec4 c = transfer(v);
        if (c.a <= 0.0) continue;
        vec4 g = texture(_Gradients, p);
        // Boundaries (strong gradients) show more than the inside of a tissue.
        c.a *= 0.25 + 0.75 * g.a;
        if (_StepVoxels != 1.0) c.a = 1.0 - pow(1.0 - c.a, _StepVoxels); // opacity per voxel, whatever the step
        c.rgb = shadeSurface(c.rgb, g.xyz * 2.0 - 1.0, toEye);
        sum += (1.0 - sum.a) * vec4(c.rgb * c.a, c.a);
        if (seenT < 0.0 && sum.a > 0.5) seenT = t;
        if (sum.a > 0.95) break;
    }
    if (sum.a < 0.004) discard;
    finalColor = sum;
    gl_FragDepth = seenT >= 0.0 ? depthAt(_CameraTex + dir * seenT) : gl_FragCoord.z;
}
