using System.Numerics;

namespace Kranova.Engine;

/// <summary>A compiled GLSL program (headless: its sources only).</summary>
public sealed class Shader : IDisposable
{
    internal Shader(string? vertex, string fragment, object? native, IBackend? backend)
    {
        VertexSource = vertex;
        FragmentSource = fragment;
        Native = native;
        _backend = backend;
    }

    // The backend that compiled it releases it: a later window's context has programs of its own under the same
    // ids, and a closed one has none left to release.
    readonly IBackend? _backend;

    /// <summary>The vertex stage's source, or null for the default one.</summary>
    public string? VertexSource { get; }

    /// <summary>The fragment stage's source.</summary>
    public string FragmentSource { get; }

    /// <summary>True when the GPU compiled it (always false headless).</summary>
    public bool IsCompiled => Native != null;

    internal object? Native { get; private set; }

    /// <summary>Compiles a shader from GLSL 330 sources (the vertex stage may be null for the default one).</summary>
    public static Shader FromSource(string? vertex, string fragment)
    {
        MainThread.AssertMainThread();
        var backend = Screen.Backend;
        var native = backend?.CompileShader(vertex, fragment);
        return new Shader(vertex, fragment, native, backend);
    }

    /// <summary>Releases the program.</summary>
    public void Dispose()
    {
        if (Native != null) _backend?.ReleaseShader(Native);
        Native = null;
    }
}

/// <summary>A shader with its parameters: extra textures, floats and vectors by uniform name.</summary>
public sealed class Material
{
    internal readonly Dictionary<string, Texture> Textures = new();
    internal readonly Dictionary<string, Vector4> Vectors = new();
    internal readonly Dictionary<string, float> Floats = new();

    /// <summary>A material over a shader.</summary>
    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>The shader.</summary>
    public Shader Shader { get; }

    /// <summary>A name for lookups and logs.</summary>
    public string Name { get; }

    /// <summary>Binds a texture to a sampler uniform.</summary>
    public void SetTexture(string uniform, Texture texture)
    {
        Textures[uniform] = texture;
        Redraw.Request();
    }

    /// <summary>The texture bound to a sampler uniform, if any.</summary>
    public Texture? GetTexture(string uniform) => Textures.GetValueOrDefault(uniform);

    /// <summary>Sets a float uniform.</summary>
    public void SetFloat(string uniform, float value)
    {
        Floats[uniform] = value;
        Redraw.Request();
    }

    /// <summary>Sets a vec4 uniform.</summary>
    public void SetVector(string uniform, Vector4 value)
    {
        Vectors[uniform] = value;
        Redraw.Request();
    }
}
