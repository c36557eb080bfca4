namespace BayRush.Platform.Rendering;

/// <summary>How a surface looks: a colour, times an optional main texture, lit by the scene's light.</summary>
public sealed class Material
{
    public Material(Color color, Texture? mainTexture = null)
    {
        Color = color;
        MainTexture = mainTexture;
    }

    public Color Color { get; set; }

    /// <summary>Swappable at run time (a car's livery); null draws the colour alone.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn with alpha blending, after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>0 to 1: how much the surface shows its own colour whatever the light (a lamp).</summary>
    public float Emission { get; set; }

    /// <summary>0 to 1: a sun highlight and the sky's reflection at glancing angles (glass, polished paint).</summary>
    public float Gloss { get; set; }

    public Material Clone() => new(Color, MainTexture) { Transparent = Transparent, Emission = Emission, Gloss = Gloss };
}
