#version 330

// Vignette: the image is blended toward _Vignette_Color with the distance from
// _Vignette_Center (image coordinates 0..1, y up). x of _Vignette_Settings is the strength
// (0 leaves the image as it is, 1.5 darkens nearly to the centre), y the softness of the edge.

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
    float dist = length(fragTexCoord - _Vignette_Center.xy) * 1.41421;
    float intensity = clamp(_Vignette_Settings.x, 0.0, 1.5);
    float soft = max(_Vignette_Settings.y, 0.001);
    float edge = 1.0 - intensity * 0.6;
    float amount = intensity <= 0.0 ? 0.0 : smoothstep(edge - soft, edge + soft, dist);
    finalColor = vec4(mix(c.rgb, _Vignette_Color.rgb, amount * _Vignette_Color.a), 1.0);
}
