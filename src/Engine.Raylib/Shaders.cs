namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: instanced, flat shaded per face by a directional light
/// plus ambient. Each instance's colour rides in the bottom row of its transform (unused by an
/// affine transform), so colour per instance costs no extra buffer.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;

        out vec2 fragTexCoord;
        flat out vec4 fragColor;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;

            // The cofactor matrix turns normals correctly under uneven scale and costs three cross products.
            vec3 c0 = model[0].xyz;
            vec3 c1 = model[1].xyz;
            vec3 c2 = model[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handedness = sign(dot(c0, cross(c1, c2)));
            vec3 normal = normalize(cofactor * vertexNormal) * (handedness == 0.0 ? 1.0 : handedness);

            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 lit = ambientColor + lightColor * diffuse;
            vec3 shaded = mix(tint.rgb * lit, tint.rgb, unlit);
            fragColor = vec4(min(shaded, vec3(1.0)), tint.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
