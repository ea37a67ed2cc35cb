using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// A shader by name with named float, colour and texture properties and shader keywords. Materials
/// are shared assets; a renderer makes its own copy the first time its <see cref="Renderer.material"/>
/// is read, so one block's fade does not fade every block.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "Material")
    {
        shader = shaderName;
        this.name = name;
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }
        foreach (var kv in source.colours)
        {
            colours[kv.Key] = kv.Value;
        }
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }
        keywords.UnionWith(source.keywords);
    }

    public string name { get; set; }

    /// <summary>The backend shader's name, one of the constants of <see cref="Rendering.Shader"/>.</summary>
    public string shader { get; set; }

    /// <summary>Drawing order within a pass; 0 leaves it to the shader.</summary>
    public int renderQueue { get; set; }

    /// <summary>Grows with every change, so the backend can skip re-sending unchanged materials.</summary>
    public int version { get; private set; }

    /// <summary>The main colour ("BaseColour").</summary>
    public Color color
    {
        get => GetColor("BaseColour");
        set => SetColor("BaseColour", value);
    }

    /// <summary>True for the blended shaders, or for an opaque one whose "Opacity" is below 1.</summary>
    public bool isTransparent => shader == Rendering.Shader.LitTransparent || shader == Rendering.Shader.Particle
        || shader == Rendering.Shader.Grid || (HasFloat("Opacity") && GetFloat("Opacity") < 0.999f);

    public bool HasProperty(string property) => floats.ContainsKey(property) || colours.ContainsKey(property) || textures.ContainsKey(property);

    public bool HasFloat(string property) => floats.ContainsKey(property);

    public float GetFloat(string property, float fallback = 0f) => floats.TryGetValue(property, out var v) ? v : fallback;

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        version++;
    }

    public Color GetColor(string property) => colours.TryGetValue(property, out var c) ? c : Color.white;

    public bool HasColor(string property) => colours.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        colours[property] = value;
        version++;
    }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, Texture2D? value)
    {
        textures[property] = value;
        version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
        {
            version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            version++;
        }
    }

    /// <summary>The material's own keyword (global keywords are asked of <see cref="Rendering.Shader"/>).</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyCollection<string> shaderKeywords => keywords;

    public IReadOnlyDictionary<string, float> floatProperties => floats;

    public IReadOnlyDictionary<string, Color> colorProperties => colours;

    public override string ToString() => $"{name} ({shader})";
}
