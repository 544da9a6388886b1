using Raylib_cs;
using Sluice.Engine;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib.Rendering;

/// <summary>
/// GPU copies of texture and render-texture assets, made on first use and kept until the window closes.
/// A texture that cannot be loaded is logged once and remembered as missing, so it is simply not drawn.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Engine.Texture, Texture2D?> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture, Live> updatable = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture> stale = new();
    private long frame;

    /// <summary>An updatable texture on the GPU: the pixel version it holds and the frame it was last drawn in.</summary>
    private struct Live
    {
        public Texture2D? Texture;
        public int Version;
        public long LastUsed;
        public (int Width, int Height) FailedSize;
    }

    /// <summary>Updatable textures not drawn for this many frames give their GPU copy back (a finished video's frames);
    /// drawn again, they are uploaded again.</summary>
    public const int UnusedFramesKept = 120;

    public int TextureCount => textures.Count + updatable.Count;

    /// <summary>Render targets made on the GPU so far (each asset gets its own, kept until the window closes).</summary>
    public int TargetCount => targets.Count;

    /// <summary>Called once per drawn frame: lets go of the GPU copies of updatable textures nobody draws any more.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 30 != 0 || updatable.Count == 0) return;
        foreach (var (asset, live) in updatable)
            if (frame - live.LastUsed > UnusedFramesKept) stale.Add(asset);
        foreach (var asset in stale)
        {
            if (updatable[asset].Texture is { } t) RL.UnloadTexture(t);
            updatable.Remove(asset);
        }
        stale.Clear();
    }

    public bool TryGet(Engine.Texture asset, out Texture2D texture)
    {
        if (asset.Updatable) return TryGetUpdatable(asset, out texture);
        if (!textures.TryGetValue(asset, out var t))
        {
            t = Load(asset);
            textures[asset] = t;
        }
        texture = t ?? default;
        return t.HasValue;
    }

    // the pixels of a video frame change many times a second: upload them into the texture already there when the
    // size is unchanged, and only make a new one when it changed
    private bool TryGetUpdatable(Engine.Texture asset, out Texture2D texture)
    {
        bool known = updatable.TryGetValue(asset, out var live);
        live.LastUsed = frame;
        if (!known || live.Version != asset.Version)
        {
            live.Version = asset.Version;
            var pixels = asset.Pixels;
            if (pixels == null || asset.Width <= 0 || asset.Height <= 0 || pixels.Length < asset.Width * asset.Height * 4)
            {
                if (live.Texture is { } old) RL.UnloadTexture(old);
                live.Texture = null;
            }
            else if (live.Texture is { } current && current.Width == asset.Width && current.Height == asset.Height)
            {
                fixed (byte* data = pixels) RL.UpdateTexture(current, data);
            }
            else if (live.FailedSize != (asset.Width, asset.Height))
            {
                if (live.Texture is { } old) RL.UnloadTexture(old);
                fixed (byte* data = pixels)
                {
                    var image = new Image { Data = data, Width = asset.Width, Height = asset.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    live.Texture = Configure(asset, RL.LoadTextureFromImage(image));
                }
                // a size the GPU refused is not tried again every frame (nor logged again)
                live.FailedSize = live.Texture.HasValue ? default : (asset.Width, asset.Height);
            }
        }
        updatable[asset] = live;
        texture = live.Texture ?? default;
        return live.Texture.HasValue;
    }

    /// <summary>The GPU target of a render texture, created (cleared to transparent) on first use.</summary>
    public RenderTexture2D GetTarget(RenderTexture asset)
    {
        if (targets.TryGetValue(asset, out var rt)) return rt;
        rt = RL.LoadRenderTexture(Math.Max(1, asset.Width), Math.Max(1, asset.Height));
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        RL.BeginTextureMode(rt);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.EndTextureMode();
        targets[asset] = rt;
        return rt;
    }

    private static Texture2D? Load(Engine.Texture asset)
    {
        Image image;
        if (asset.FilePath != null)
        {
            var path = asset.FilePath;
            if (!File.Exists(path)) path = ContentPaths.Resolve(asset.FilePath) ?? path;
            if (!File.Exists(path))
            {
                Log.Warning($"Texture '{asset.Name}': no file '{asset.FilePath}'; it is not drawn.");
                return null;
            }
            image = RL.LoadImage(path);
            if (image.Data == null)
            {
                Log.Warning($"Texture '{asset.Name}': '{path}' is not an image the window can read; it is not drawn.");
                return null;
            }
            if (asset.Width == 0 || asset.Height == 0) asset.SetSize(image.Width, image.Height);
            var loaded = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            return Configure(asset, loaded);
        }

        byte[]? pixels;
        try { pixels = asset.Pixels; }
        catch (Exception e)
        {
            Log.Error($"Texture '{asset.Name}': its generator failed ({e.Message}); it is not drawn.");
            return null;
        }
        if (pixels == null || asset.Width <= 0 || asset.Height <= 0 || pixels.Length < asset.Width * asset.Height * 4)
        {
            Log.Warning($"Texture '{asset.Name}': generated {pixels?.Length ?? 0} bytes for {asset.Width}x{asset.Height}; it is not drawn.");
            return null;
        }
        fixed (byte* data = pixels)
        {
            image = new Image { Data = data, Width = asset.Width, Height = asset.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Configure(asset, RL.LoadTextureFromImage(image));
        }
    }

    private static Texture2D? Configure(Engine.Texture asset, Texture2D t)
    {
        if (t.Id == 0)
        {
            Log.Warning($"Texture '{asset.Name}' could not be uploaded; it is not drawn.");
            return null;
        }
        RL.SetTextureFilter(t, asset.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(t, asset.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.HasValue) RL.UnloadTexture(t.Value);
        foreach (var rt in targets.Values) RL.UnloadRenderTexture(rt);
        foreach (var live in updatable.Values)
            if (live.Texture is { } t) RL.UnloadTexture(t);
        updatable.Clear();
        textures.Clear();
        targets.Clear();
    }
}
