namespace Tumblewar.Engine;

/// <summary>How a material's surface looks, beyond its colour.</summary>
public enum MaterialLook
{
    /// <summary>Matt, lit surface.</summary>
    Plain,
    /// <summary>Team colour: lit with a bright rim so the team reads at a distance.</summary>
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
