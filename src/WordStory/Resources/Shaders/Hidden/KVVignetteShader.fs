#version 330

// Vignette: the image is blended toward _Vignette_Color with the distance from
// _Vignette_Center (image coordinates, 0..1, y up); x of _Vignette_Settings is the strength,
// y the softness of the edge.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Vignette_Color;
uniform vec4 _Vignette_Center;
uniform vec4 _Vignette_Settings;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec2 d = abs(fragTexCoord - _Vignette_Center.xy) * _Vignette_Settings.x;
    float r = dot(d, d);
    float soft = max(_Vignette_Settings.y, 0.0001);
    float keep = pow(clamp(1.0 - r, 0.0, 1.0), 1.0 / soft * 0.05);
    vec3 rgb = mix(_Vignette_Color.rgb, c.rgb, mix(1.0, keep, _Vignette_Color.a));
    finalColor = vec4(rgb, 1.0);
}
