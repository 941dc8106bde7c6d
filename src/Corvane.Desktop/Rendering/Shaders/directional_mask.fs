#version 330
// A passthrough opening on a sphere that rides with the camera: the camera feed shows within half of
// _MaskActivationRadians of _MaskDirection (in the camera's axes, the engine's left-handed frame), with a soft
// edge _MaskFeatherRadians wide; an activation of 0 shows nothing. Blended premultiplied.
in vec3 fragLocal;

uniform vec4 _MaskDirection;
uniform float _MaskActivationRadians;
uniform float _MaskFeatherRadians;

#include "camera_feed_window.glsl"

void main()
{
    vec3 maskDirection = _MaskDirection.xyz;
    float alpha = 0.0;
    if (_MaskActivationRadians > 0.0 && dot(maskDirection, maskDirection) > 1e-8)
    {
        // The mesh arrives in the renderer's right-handed axes: Z is mirrored back to the engine's.
        vec3 direction = normalize(vec3(fragLocal.x, fragLocal.y, -fragLocal.z));
        float angle = acos(clamp(dot(direction, normalize(maskDirection)), -1.0, 1.0));
        float halfAngle = _MaskActivationRadians * 0.5;
        float feather = max(_MaskFeatherRadians, 1e-4);
        alpha = 1.0 - smoothstep(halfAngle - feather * 0.5, halfAngle + feather * 0.5, angle);
    }
    showFeed(alpha);
}
