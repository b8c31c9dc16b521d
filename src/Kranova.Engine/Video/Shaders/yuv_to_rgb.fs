#version 330

// Draws a decoded video picture held as three single-channel textures (Y full size, U and V half size),
// converting BT.601 limited-range YUV to RGB. Uses the inputs of raylib's default vertex shader.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texY;
uniform sampler2D texU;
uniform sampler2D texV;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    float y = 1.164383 * (texture(texY, fragTexCoord).r - 16.0 / 255.0);
    float u = texture(texU, fragTexCoord).r - 128.0 / 255.0;
    float v = texture(texV, fragTexCoord).r - 128.0 / 255.0;
    vec3 rgb = vec3(
        y + 1.596027 * v,
        y - 0.391762 * u - 0.812968 * v,
        y + 2.017232 * u);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor * colDiffuse;
}
