namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Our one lighting shader: vertex colour times material colour and texture, a directional sun with
/// ambient light, a fill from the sky above and the ground below (so a face turned from the sun keeps
/// its colour), emission, and distance fog. Faces are shaded flat from screen-space derivatives,
/// so a mesh's own normals and winding do not matter.
/// </summary>
static class Shaders
{
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED 1\n" : "#version 330\n") + VertexBody;

    /// <summary>
    /// The same shader for skinned copies: each vertex follows two bones (ids and the second's
    /// weight in the tangent attribute), whose root-space matrices come from a float texture,
    /// three texels per bone and one row per copy, from row boneBase on.
    /// </summary>
    public static string SkinnedVertex() => "#version 330\n#define INSTANCED 1\n#define SKINNED 1\n" + VertexBody;

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        #ifdef SKINNED
        in vec4 vertexTangent;
        uniform sampler2D texture1;
        uniform int boneBase;
        vec3 boneApply(int bone, vec4 p) {
            int row = boneBase + gl_InstanceID;
            return vec3(dot(texelFetch(texture1, ivec2(bone * 3, row), 0), p),
                        dot(texelFetch(texture1, ivec2(bone * 3 + 1, row), 0), p),
                        dot(texelFetch(texture1, ivec2(bone * 3 + 2, row), 0), p));
        }
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec2 fragUv;
        void main() {
        #ifdef SKINNED
            vec4 bind = vec4(vertexPosition, 1.0);
            // Most vertices follow one bone only; the second fetch is for those near a joint.
            vec3 posed = boneApply(int(vertexTangent.x + 0.5), bind);
            if (vertexTangent.z > 0.0) posed = mix(posed, boneApply(int(vertexTangent.y + 0.5), bind), vertexTangent.z);
            vec4 local = vec4(posed, 1.0);
        #else
            vec4 local = vec4(vertexPosition, 1.0);
        #endif
        #ifdef INSTANCED
            vec4 world = instanceTransform * local;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * local;
            gl_Position = mvp * local;
        #endif
            fragWorld = world.xyz;
            fragColor = vertexColor;
            fragUv = vertexTexCoord * uvScale + uvOffset;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyFill;
        uniform vec3 groundFill;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit < 0.5) {
                vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
                float d = max(dot(n, -sunDir), 0.0);
                // The derivative normal faces the eye, so its y says how much sky a face sees.
                float back = max(dot(n, sunDir), 0.0);
                vec3 fill = skyFill * (0.6 + 0.4 * n.y) + groundFill * max(-n.y, 0.0) + sunColor * (0.15 * back);
                vec3 light = ambient + fill + sunColor * d;
                // Highlights roll off instead of clipping, so a bright lit face keeps its hue.
                light = mix(light, 1.0 + (light - 1.0) * 0.5, step(1.0, light));
                rgb = rgb * light;
                float dist = length(fragWorld - viewPos);
                float f = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
                rgb = mix(rgb + emission, fogColor, f);
            } else {
                rgb += emission;
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
