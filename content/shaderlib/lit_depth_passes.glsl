// The depth-only, shadow-caster, motion-vector, high-quality shadow caster and planar shadow passes of the lit shaders
// (they use the declarations of lit.glsl; a shader with the planar pass declares "_PlanarShadowPlane",
// "_PlanarShadowPosition" and "_EnablePlanarShadow").

#pass DepthOnly
#tags LightMode=DepthOnly
#state Cull [_CullMode]
#state ZWrite On
#state ColorMask 0
#pragma multi_compile_instancing
#vertex
void main()
{
    LitVertex();
}
#fragment
void main()
{
}

#pass ShadowCaster
#tags LightMode=ShadowCaster
#state Cull [_CullMode]
#state ZWrite On
#state ColorMask 0
#pragma multi_compile_instancing
#vertex
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
void main()
{
    // "_LightDirection" points towards the light and the biases are negative: pushed away from the light by the depth
    // bias and in along the normal by the normal bias.
#ifdef INSTANCING_ON
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
    mat3 worldToObject = inverse(mat3(objectToWorld));
#else
    mat4 objectToWorld = _ObjectToWorld;
    mat3 worldToObject = mat3(_WorldToObject);
#endif
    vec3 world = (objectToWorld * vec4(inPosition, 1.0)).xyz;
    vec3 n = normalize(inNormal * worldToObject);
    world += _LightDirection.xyz * _ShadowBias.x;
    world += n * _ShadowBias.y;
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
#fragment
void main()
{
}

// Screen motion since the frame before, in texture coordinates (current minus previous), into an RG target. The
// previous position uses the renderer's previous matrix and the previous (jittered) view-projection with its jitter
// taken out again, so a still scene under a still camera gives zero. Never instanced: each draw has its own
// previous matrix.
#pass MotionVectors
#tags LightMode=MotionVectors
#state Cull [_CullMode]
#state ZWrite On
#vertex
uniform mat4 _PrevObjectToWorld;
uniform mat4 _PreviousViewProjectionMatrix;
out vec4 motionCurrent;
out vec4 motionPrevious;
void main()
{
#ifdef INSTANCING_ON
    // Instanced draws carry no previous matrices: their objects count as still.
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
    mat4 previousObjectToWorld = objectToWorld;
#else
    mat4 objectToWorld = _ObjectToWorld;
    mat4 previousObjectToWorld = _PrevObjectToWorld;
#endif
    vec4 world = objectToWorld * vec4(inPosition, 1.0);
    gl_Position = _MatrixVP * world;
    motionCurrent = gl_Position;
    motionPrevious = _PreviousViewProjectionMatrix * (previousObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform vec4 _PreviousJitter;
uniform vec4 _ScreenParams;
uniform vec4 _OrthoParams;
in vec4 motionCurrent;
in vec4 motionPrevious;
void main()
{
    // A jitter of j pixels moved the previous picture by 2j / size in normalised device coordinates: along the
    // jitter for a perspective projection (the view looks along +z, so w is the view depth), against it for an
    // orthographic one, whose box was shifted instead.
    float along = _OrthoParams.w > 0.5 ? -1.0 : 1.0;
    vec2 previous = motionPrevious.xy / motionPrevious.w - along * 2.0 * _PreviousJitter.xy / _ScreenParams.xy;
    vec2 current = motionCurrent.xy / motionCurrent.w;
    fragColor = vec4((current - previous) * 0.5, 0.0, 0.0);
}

// Depth from the light of the high-quality shadows; its receivers take the biases.
#pass HighQualityShadows
#tags LightMode=HighQualityShadows
#state Cull [_CullMode]
#state ZWrite On
#state ColorMask 0
#vertex
void main()
{
    LitVertex();
}
#fragment
void main()
{
}

// The object flattened onto its shadow plane (through "_PlanarShadowPosition", facing "_PlanarShadowPlane") along the
// global "_PlanarShadowDirection", in black with the direction's w as its opacity; nothing while "_EnablePlanarShadow"
// is 0.
#pass PlanarShadow
#tags LightMode=PlanarShadow
#state Cull Off
#state ZWrite Off
#state Offset -1, -1
#state Blend SrcAlpha OneMinusSrcAlpha
#vertex
uniform vec4 _PlanarShadowDirection;
uniform vec4 _PlanarShadowPlane;
uniform vec4 _PlanarShadowPosition;
uniform float _EnablePlanarShadow;
void main()
{
#ifdef INSTANCING_ON
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
#else
    mat4 objectToWorld = _ObjectToWorld;
#endif
    vec3 world = (objectToWorld * vec4(inPosition, 1.0)).xyz;
    vec3 n = dot(_PlanarShadowPlane.xyz, _PlanarShadowPlane.xyz) > 0.0 ? normalize(_PlanarShadowPlane.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 l = _PlanarShadowDirection.xyz;
    float along = dot(l, n);
    // A direction parallel to the plane casts no shadow on it, nor does a switched-off one: outside the clip box.
    if (_EnablePlanarShadow < 0.5 || abs(along) < 1e-4)
    {
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        return;
    }
    vec3 p = world + l * (dot(_PlanarShadowPosition.xyz - world, n) / along);
    gl_Position = _MatrixVP * vec4(p, 1.0);
}
#fragment
uniform vec4 _PlanarShadowDirection;
void main()
{
    fragColor = vec4(0.0, 0.0, 0.0, _PlanarShadowDirection.w);
}
