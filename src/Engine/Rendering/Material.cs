namespace Tumblewar.Engine;

/// <summary>How a material's surface looks, beyond its colour.</summary>
public enum MaterialLook
{
    /// <summary>Matt, lit surface.</summary>
    Plain,
    /// <summary>
    /// Team colour: its shaded side kept light (<see cref="Material.TeamFill"/>) so the colour stays itself against
    /// the light, and a dark contour (<see cref="Material.TeamContour"/> of the colour) along the silhouette, so a
    /// figure stands out from a ground of any brightness or hue.
    /// </summary>
    Team,
    /// <summary>Burnt: dark, with glowing embers.</summary>
    Burnt,
    /// <summary>Frozen: icy tint, glossy highlights.</summary>
    Frozen,
    /// <summary>Glows in its own colour, unaffected by light and shadow.</summary>
    Emissive,
}

/// <summary>A surface description shared by renderers: a colour and a look.</summary>
public sealed class Material
{
    /// <summary>Name of the material.</summary>
    public string name;

    /// <summary>The team look's contour: the share of its colour left where the surface turns away from the eye.</summary>
    public const float TeamContour = 0.2f;

    /// <summary>The team look's fill light on the side away from the sun, as a share of its colour.</summary>
    public const float TeamFill = 0.3f;

    /// <summary>Base colour (alpha below 1 draws translucent).</summary>
    public Color colour;

    /// <summary>The surface look.</summary>
    public MaterialLook look;

    /// <summary>Extra glow added on top of the lit colour (0 = none; the emissive look uses it as brightness).</summary>
    public float emission;

    /// <summary>Creates a material.</summary>
    public Material(string name, Color colour, MaterialLook look = MaterialLook.Plain, float emission = 0f)
    {
        this.name = name;
        this.colour = colour;
        this.look = look;
        this.emission = emission;
    }

    /// <summary>A copy with its own settings (renderers that must differ from the shared material).</summary>
    public Material Clone() => new(name, colour, look, emission);

    /// <summary>The colour under its other spelling.</summary>
    public Color color
    {
        get => colour;
        set => colour = value;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
