using Engine.Rendering;

namespace Engine.UI;

/// <summary>Names shared by UI materials and the UI shaders.</summary>
public static class UIShader
{
    /// <summary>The keyword (an int uniform of the shader, 1 or 0) that draws a UI material in grey.</summary>
    public const string GreyKeyword = "UI_GREY";

    /// <summary>Switches the grey mode of a material on or off.</summary>
    public static void SetGrey(Material? m, bool grey)
    {
        if (m == null) return;
        if (grey) m.EnableKeyword(GreyKeyword); else m.DisableKeyword(GreyKeyword);
    }
}
