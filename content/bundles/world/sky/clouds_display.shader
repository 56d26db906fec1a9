// Shows the procedural clouds' history texture on the cloud dome around the camera, over the sky on the far plane.
#shader Sky/CloudsDisplay
#tags Queue=Transparent
#properties
_MainTex Texture black
#common
#include "../../../shaderlib/sky.glsl"
#include "../../../shaderlib/sky_clouds.glsl"
#pass Clouds
#state Cull Off
#state ZWrite Off
#state Blend One SrcAlpha
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _ObjectToWorld;
out vec3 direction;
void main()
{
    direction = mat3(_ObjectToWorld) * inPosition;
    gl_Position = SkyClipPosition(direction);
}
#fragment
uniform sampler2D _MainTex;
in vec3 direction;
out vec4 fragColor;
void main()
{
    if (direction.y <= 0.0)
        discard;
    // The history holds light already weighted by cover, and in alpha what of the sky shows through: an unwritten
    // (opaque black) texture leaves the sky as it is.
    fragColor = texture(_MainTex, CloudsTexCoord(direction));
}
