using System.Numerics;

namespace Sluice.Engine.Rendering;

public enum MaterialValueKind { Float, Vector2, Vector3, Vector4, Color, Texture, RenderTexture }

/// <summary>One shader uniform value of a <see cref="Material"/>.</summary>
public readonly record struct MaterialParameter(string Name, MaterialValueKind Kind, Vector4 Value, Asset? Texture = null)
{
    public float Float => Value.X;
    public Vector2 Vector2 => new(Value.X, Value.Y);
    public Vector3 Vector3 => new(Value.X, Value.Y, Value.Z);
    public Color Color => new(Value.X, Value.Y, Value.Z, Value.W);
}

/// <summary>
/// How a surface is shaded: the name of a shader (GLSL files <c>content/shaders/&lt;name&gt;.fs</c> and an optional
/// <c>.vs</c>, compiled by the window backend), the uniform values it is given, and an offset and scale of the
/// texture coordinates so surfaces can scroll. Plain data; a backend without shaders draws the texture as it is.
/// </summary>
public sealed class Material
{
    private readonly List<MaterialParameter> parameters = new();

    public Material(string shader) => Shader = shader;

    public string Shader { get; set; }

    /// <summary>Added to the texture coordinates after <see cref="TextureScale"/>; animate it to scroll.</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>The uniform values, in the order they were first set.</summary>
    public IReadOnlyList<MaterialParameter> Parameters => parameters;

    /// <summary>Increases whenever a value changes, so backends can skip uploading unchanged materials.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => Set(new MaterialParameter(name, MaterialValueKind.Float, new Vector4(value, 0, 0, 0)));
    public void SetVector(string name, Vector2 value) => Set(new MaterialParameter(name, MaterialValueKind.Vector2, new Vector4(value, 0, 0)));
    public void SetVector(string name, Vector3 value) => Set(new MaterialParameter(name, MaterialValueKind.Vector3, new Vector4(value, 0)));
    public void SetVector(string name, Vector4 value) => Set(new MaterialParameter(name, MaterialValueKind.Vector4, value));
    public void SetColor(string name, Color value) => Set(new MaterialParameter(name, MaterialValueKind.Color, new Vector4(value.R, value.G, value.B, value.A)));
    public void SetTexture(string name, Texture texture) => Set(new MaterialParameter(name, MaterialValueKind.Texture, default, texture));
    public void SetTexture(string name, RenderTexture texture) => Set(new MaterialParameter(name, MaterialValueKind.RenderTexture, default, texture));

    public bool TryGet(string name, out MaterialParameter parameter)
    {
        int i = IndexOf(name);
        parameter = i >= 0 ? parameters[i] : default;
        return i >= 0;
    }

    public float GetFloat(string name, float fallback = 0f) => TryGet(name, out var p) && p.Kind == MaterialValueKind.Float ? p.Float : fallback;

    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        parameters.RemoveAt(i);
        Version++;
        return true;
    }

    private void Set(MaterialParameter p)
    {
        int i = IndexOf(p.Name);
        if (i >= 0)
        {
            if (parameters[i] == p) return;
            parameters[i] = p;
        }
        else parameters.Add(p);
        Version++;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => $"Material({Shader})";
}
