using Raylib_cs;
using Sluice.Engine;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib.Rendering;

/// <summary>
/// Shaders compiled from <c>content/shaders/&lt;name&gt;.fs</c> (and <c>&lt;name&gt;.vs</c> when present), with their
/// uniform locations cached. A shader that is missing or does not compile is logged once; drawing then goes
/// on without it.
/// </summary>
internal sealed unsafe class GpuShaders : IDisposable
{
    private readonly Dictionary<string, LoadedShader?> shaders = new();

    /// <summary>Shaders compiled and ready.</summary>
    public int LoadedCount => shaders.Values.Count(s => s != null);

    /// <summary>Folders searched for shader files before the content folders (tests add their own).</summary>
    public List<string> SearchFolders { get; } = new();

    public LoadedShader? Get(string name)
    {
        if (shaders.TryGetValue(name, out var s)) return s;
        s = Load(name);
        shaders[name] = s;
        return s;
    }

    /// <summary>The names of every shader there are files for (<c>name.fs</c>), in the search folders and the
    /// first content folder that has a shaders folder; sorted, each once.</summary>
    public IReadOnlyList<string> KnownNames()
    {
        var folders = new List<string>(SearchFolders);
        var content = ContentPaths.Roots().Select(r => Path.Combine(r, "shaders")).FirstOrDefault(Directory.Exists);
        if (content != null) folders.Add(content);
        return folders.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.fs"))
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }

    private LoadedShader? Load(string name)
    {
        string? fs = Find(name + ".fs");
        if (fs == null)
        {
            Log.Warning($"Shader '{name}': no file shaders/{name}.fs; drawing without it.");
            return null;
        }
        string? vs = Find(name + ".vs");
        var shader = Compile(vs != null ? File.ReadAllText(vs) : null, File.ReadAllText(fs));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !RL.IsShaderValid(shader))
        {
            Log.Error($"Shader '{name}' did not compile (see the window log above for the line); drawing without it.");
            return null;
        }
        return new LoadedShader(name, shader);
    }

    private static unsafe Shader Compile(string? vertex, string fragment)
    {
        // no vertex source means the window's default vertex shader
        nint vs = vertex != null ? System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vertex) : 0;
        nint fs = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fragment);
        try { return RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            if (vs != 0) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vs);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fs);
        }
    }

    private string? Find(string file)
    {
        foreach (var dir in SearchFolders)
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return ContentPaths.Resolve(Path.Combine("shaders", file));
    }

    public void Dispose()
    {
        foreach (var s in shaders.Values)
            if (s != null) RL.UnloadShader(s.Shader);
        shaders.Clear();
    }
}

internal sealed class LoadedShader
{
    private readonly Dictionary<string, int> locations = new();

    public LoadedShader(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public Shader Shader { get; }

    /// <summary>The uniform's location, or -1 when the shader has no such uniform.</summary>
    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            loc = RL.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }
}
