#version 330

// UI pictures: texture times tint; with UI_GREY set to 1 the result is shown in grey (luma).
// With UI_GREY off it draws what the plain shader draws:
// @plain-when-keywords-off

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform int UI_GREY;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (UI_GREY == 1)
    {
        float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        c.rgb = vec3(l);
    }
    finalColor = c;
}
