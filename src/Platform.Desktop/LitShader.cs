namespace BayRush.Platform.Desktop;

/// <summary>Our one lit shader: a directional sun, ambient light and exponential-squared distance fog.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        void main() {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUv) * colDiffuse;
            float lambert = max(dot(normalize(fragNormal), -normalize(sunDir)), 0.0);
            vec3 lit = base.rgb * (ambient + sunColor * lambert);
            float k = fogDensity * length(viewPos - fragWorld);
            finalColor = vec4(mix(fogColor, lit, exp(-k * k)), base.a);
        }
        """;
}
