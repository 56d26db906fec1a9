// The depth-only and shadow-caster passes of the lit shaders (they use the declarations of lit.glsl).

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
