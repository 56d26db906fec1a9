namespace Engine.Rendering;

/// <summary>Sources of the built-in forward pipeline's shaders, in the shader text format.</summary>
internal static class ForwardShaderSources
{
    /// <summary>
    /// Colour times texture, no lighting. Blending, depth writing and culling come from the material floats "_SrcBlend",
    /// "_DstBlend", "_ZWrite" and "_Cull" (opaque by default). Casts shadows.
    /// </summary>
    public const string Unlit = """
        #shader Builtin/Unlit
        #tags Queue=Geometry RenderType=Opaque
        #properties
        _Color Color 1 1 1 1
        _MainTex Texture white
        _SrcBlend Float 1
        _DstBlend Float 0
        _ZWrite Float 1
        _Cull Float 2
        #common
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        #pass Unlit
        #state Cull [_Cull]
        #state ZWrite [_ZWrite]
        #state Blend [_SrcBlend] [_DstBlend]
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inTexCoord0;
        uniform mat4 _ObjectToClip;
        out vec2 uv;
        void main()
        {
            uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
        }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 uv;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * _Color;
        }
        """ + ShadowCasterPass;

    /// <summary>
    /// Diffuse lighting from the main directional light ("_MainLightDirection" towards the light, "_MainLightColor"), its
    /// shadow map when "_BUILTIN_MAIN_LIGHT_SHADOWS" is on, and ambient light from the renderer's light probe (the
    /// spherical-harmonics vectors "_SHAr" ... "_SHC"). Casts shadows.
    /// </summary>
    public const string Lit = """
        #shader Builtin/Lit
        #tags Queue=Geometry RenderType=Opaque
        #properties
        _Color Color 1 1 1 1
        _MainTex Texture white
        _ReceiveShadows Float 1
        _SrcBlend Float 1
        _DstBlend Float 0
        _ZWrite Float 1
        _Cull Float 2
        #common
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        #pass Forward
        #tags LightMode=Forward
        #state Cull [_Cull]
        #state ZWrite [_ZWrite]
        #state Blend [_SrcBlend] [_DstBlend]
        #pragma multi_compile _ _BUILTIN_MAIN_LIGHT_SHADOWS
        #pragma multi_compile_instancing
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 4) in vec2 inTexCoord0;
        #ifdef INSTANCING_ON
        layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
        #else
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        #endif
        uniform mat4 _MatrixVP;
        out vec2 uv;
        out vec3 worldNormal;
        out vec3 worldPosition;
        void main()
        {
        #ifdef INSTANCING_ON
            mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
            // The normal matrix is the inverse transpose; the multiplication below (vector on the left) transposes.
            mat3 worldToObject = inverse(mat3(objectToWorld));
        #else
            mat4 objectToWorld = _ObjectToWorld;
            mat3 worldToObject = mat3(_WorldToObject);
        #endif
            vec4 world = objectToWorld * vec4(inPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = normalize(inNormal * worldToObject);
            uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = _MatrixVP * world;
        }
        #fragment
        uniform sampler2D _MainTex;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        uniform vec4 _SHAr;
        uniform vec4 _SHAg;
        uniform vec4 _SHAb;
        uniform vec4 _SHBr;
        uniform vec4 _SHBg;
        uniform vec4 _SHBb;
        uniform vec4 _SHC;
        #ifdef _BUILTIN_MAIN_LIGHT_SHADOWS
        uniform sampler2DShadow _BuiltinShadowMap;
        uniform mat4 _BuiltinWorldToShadow;
        uniform vec4 _BuiltinShadowParams;
        uniform float _ReceiveShadows;
        float MainLightShadow(vec3 position)
        {
            if (_ReceiveShadows < 0.5)
                return 1.0;
            vec4 s = _BuiltinWorldToShadow * vec4(position, 1.0);
            s.xyz /= s.w;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
                return 1.0;
            float lit;
            if (_BuiltinShadowParams.z > 0.5)
            {
                float t = _BuiltinShadowParams.y * 0.5;
                lit = 0.25 * (texture(_BuiltinShadowMap, vec3(s.xy + vec2(-t, -t), s.z))
                    + texture(_BuiltinShadowMap, vec3(s.xy + vec2(t, -t), s.z))
                    + texture(_BuiltinShadowMap, vec3(s.xy + vec2(-t, t), s.z))
                    + texture(_BuiltinShadowMap, vec3(s.xy + vec2(t, t), s.z)));
            }
            else
            {
                lit = texture(_BuiltinShadowMap, s.xyz);
            }
            return mix(1.0, lit, _BuiltinShadowParams.x);
        }
        #endif
        vec3 ProbeLight(vec3 n)
        {
            vec4 n4 = vec4(n, 1.0);
            vec3 l1 = vec3(dot(_SHAr, n4), dot(_SHAg, n4), dot(_SHAb, n4));
            vec4 q = n.xyzz * n.yzzx;
            vec3 l2 = vec3(dot(_SHBr, q), dot(_SHBg, q), dot(_SHBb, q));
            float c = n.x * n.x - n.y * n.y;
            return max(vec3(0.0), l1 + l2 + _SHC.rgb * c);
        }
        in vec2 uv;
        in vec3 worldNormal;
        in vec3 worldPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, uv) * _Color;
            vec3 n = normalize(worldNormal);
            float diffuse = max(0.0, dot(n, _MainLightDirection.xyz));
        #ifdef _BUILTIN_MAIN_LIGHT_SHADOWS
            diffuse *= MainLightShadow(worldPosition);
        #endif
            vec3 light = _MainLightColor.rgb * diffuse + ProbeLight(n);
            fragColor = vec4(albedo.rgb * light, albedo.a);
        }
        """ + ShadowCasterPass;

    /// <summary>
    /// The depth-only pass drawn into shadow maps: the position moves along "_LightDirection" (towards the light) by
    /// "_ShadowBias".x and along the normal by "_ShadowBias".y; the biases are negative, pushing the caster away from
    /// the light and in along its normal (the client pipeline's lit shaders read them the same way).
    /// </summary>
    private const string ShadowCasterPass = """

        #pass ShadowCaster
        #tags LightMode=ShadowCaster
        #state Cull [_Cull]
        #state ZWrite On
        #state ColorMask 0
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixVP;
        uniform vec4 _ShadowBias;
        uniform vec4 _LightDirection;
        void main()
        {
            vec3 world = (_ObjectToWorld * vec4(inPosition, 1.0)).xyz;
            vec3 n = normalize(inNormal * mat3(_WorldToObject));
            world += _LightDirection.xyz * _ShadowBias.x;
            world += n * _ShadowBias.y;
            gl_Position = _MatrixVP * vec4(world, 1.0);
        }
        #fragment
        void main()
        {
        }
        """;

    /// <summary>A vertical gradient sky: "_SkyTint" above the horizon, "_GroundColor" below; drawn at the far plane.</summary>
    public const string SkyboxGradient = """
        #shader Skybox/Gradient
        #tags Queue=Background
        #properties
        _SkyTint Color 0.5 0.7 1 1
        _GroundColor Color 0.35 0.3 0.25 1
        #pass Skybox
        #state Cull Off
        #state ZWrite Off
        #state ZTest LEqual
        #vertex
        layout(location = 0) in vec3 inPosition;
        out vec2 ndc;
        void main()
        {
            ndc = inPosition.xy;
            gl_Position = vec4(inPosition.xy, 1.0, 1.0);
        }
        #fragment
        uniform mat4 _MatrixInvP;
        uniform mat4 _MatrixInvV;
        uniform vec4 _SkyTint;
        uniform vec4 _GroundColor;
        in vec2 ndc;
        out vec4 fragColor;
        void main()
        {
            vec4 view = _MatrixInvP * vec4(ndc, 1.0, 1.0);
            vec3 direction = normalize(mat3(_MatrixInvV) * (view.xyz / view.w));
            fragColor = mix(_GroundColor, _SkyTint, smoothstep(-0.05, 0.05, direction.y));
        }
        """;

    /// <summary>Clears a camera's viewport by drawing: pass 0 colour ("_ClearColor") and depth, pass 1 depth only.</summary>
    public const string CameraClear = """
        #shader Hidden/CameraClear
        #properties
        _ClearColor Color 0 0 0 1
        #common
        uniform vec4 _ClearColor;
        #pass ClearColorDepth
        #state Cull Off
        #state ZWrite On
        #state ZTest Always
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main()
        {
            gl_Position = vec4(inPosition.xy, 1.0, 1.0);
        }
        #fragment
        out vec4 fragColor;
        void main()
        {
            fragColor = _ClearColor;
            gl_FragDepth = 1.0;
        }
        #pass ClearDepth
        #state Cull Off
        #state ZWrite On
        #state ZTest Always
        #state ColorMask 0
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main()
        {
            gl_Position = vec4(inPosition.xy, 1.0, 1.0);
        }
        #fragment
        void main()
        {
            gl_FragDepth = 1.0;
        }
        """;
}
