using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Sluice.Engine.Audio;

/// <summary>
/// Rendered clips kept on disk, so a start reads the samples of a recipe instead of synthesising them again.
/// A clip is stored under the hash of its name, its recipe file's text and the build of the synthesiser, so an
/// edited recipe or a changed synthesiser simply misses and renders afresh; the samples read back are the very
/// floats that were rendered. Each build of the synthesiser has a folder of its own, and only the few most
/// recently used are kept. Any file that cannot be read or does not check out is ignored (and rewritten);
/// when the folder cannot be written the cache says so once and the game renders as if it had none.
/// </summary>
public sealed class SoundCache
{
    private const uint Magic = 0x43534C53; // "SLSC"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 20;
    private const string Extension = ".pcm";

    /// <summary>Folders of other synthesiser builds kept besides the current one.</summary>
    public const int OtherBuildsKept = 2;

    private volatile bool writable = true;

    /// <summary>A cache in <paramref name="root"/> (created when the first clip is written) for the synthesiser this
    /// process runs; <paramref name="build"/> names another build (tests).</summary>
    public SoundCache(string root, string? build = null)
    {
        Root = Path.GetFullPath(root);
        Build = build ?? CurrentBuild;
        Folder = Path.Combine(Root, Build);
    }

    /// <summary>The cache in the game's data folder.</summary>
    public static SoundCache InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, "sound-cache"));

    public string Root { get; }
    public string Build { get; }

    /// <summary>Where this build's clips are.</summary>
    public string Folder { get; }

    /// <summary>False once a write has failed: clips are then kept only in memory.</summary>
    public bool IsWritable => writable && BitConverter.IsLittleEndian;

    /// <summary>The synthesiser's build: the module version of the engine, which changes whenever its code does.</summary>
    public static string CurrentBuild { get; } = typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The key of clip <paramref name="name"/> made by a recipe file whose bytes hash to <paramref name="fileHash"/>.</summary>
    public static string Key(string name, ReadOnlySpan<byte> fileHash)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var input = new byte[nameBytes.Length + 1 + fileHash.Length];
        nameBytes.CopyTo(input, 0);
        fileHash.CopyTo(input.AsSpan(nameBytes.Length + 1));
        return Convert.ToHexStringLower(SHA256.HashData(input));
    }

    /// <summary>The hash of a recipe file's bytes, for <see cref="Key"/>.</summary>
    public static byte[] HashFile(string path) => SHA256.HashData(File.ReadAllBytes(path));

    public string PathOf(string key) => Path.Combine(Folder, key + Extension);

    public bool Contains(string key) => File.Exists(PathOf(key));

    /// <summary>The clip stored under <paramref name="key"/>, named <paramref name="name"/>; null when there is none or it does not check out.</summary>
    public AudioClip? TryRead(string key, string name)
    {
        if (!BitConverter.IsLittleEndian) return null;
        var path = PathOf(key);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.Length < HeaderBytes) return Refuse(path, "too short");
            stream.ReadExactly(header);
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(header);
            int version = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int channels = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            if (magic != Magic || version != FormatVersion) return Refuse(path, "not a cached clip of this version");
            if (rate <= 0 || channels <= 0 || count < 0 || stream.Length != HeaderBytes + 4L * count)
                return Refuse(path, "its header does not match its length");
            var samples = new float[count];
            stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            return new AudioClip(name, samples, rate, channels);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e.Message);
        }
    }

    /// <summary>Stores <paramref name="clip"/> under <paramref name="key"/>; false (said once in the log) when the folder cannot be written.</summary>
    public bool TryWrite(string key, AudioClip clip)
    {
        if (!IsWritable) return false;
        var path = PathOf(key);
        // written beside the final name and moved over it, so a reader never sees half a file
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Channels);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], clip.Samples.Length);
                stream.Write(header);
                stream.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (writable)
            {
                writable = false;
                Log.Warning($"sounds: cannot write the sound cache in {Folder} ({e.Message}); sounds are made at every start");
            }
            return false;
        }
    }

    /// <summary>Removes this build's files that are not in <paramref name="keep"/>, and the folders of all but the
    /// <see cref="OtherBuildsKept"/> most recently written other builds.</summary>
    public void Prune(IEnumerable<string> keep)
    {
        try
        {
            var live = new HashSet<string>(keep, StringComparer.Ordinal);
            if (Directory.Exists(Folder))
            {
                // marks this build as the one used last, so its folder is the last to go
                Directory.SetLastWriteTimeUtc(Folder, DateTime.UtcNow);
                foreach (var file in Directory.EnumerateFiles(Folder))
                {
                    var name = Path.GetFileName(file);
                    if (name.EndsWith(Extension, StringComparison.Ordinal))
                    {
                        if (!live.Contains(Path.GetFileNameWithoutExtension(name))) TryDelete(file);
                    }
                    // a half-written clip left by a process that died; a fresh one may be another writer's
                    else if (name.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddHours(-1))
                        TryDelete(file);
                }
            }
            if (!Directory.Exists(Root)) return;
            var others = new DirectoryInfo(Root).EnumerateDirectories()
                .Where(d => d.Name != Build && IsBuildName(d.Name))
                .OrderByDescending(d => d.LastWriteTimeUtc)
                .Skip(OtherBuildsKept);
            foreach (var old in others)
            {
                try { old.Delete(recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sounds: could not tidy the sound cache in {Root}: {e.Message}");
        }
    }

    // only folders this cache made are ever removed
    private static bool IsBuildName(string name) => name.Length == 32 && name.All(char.IsAsciiHexDigitLower);

    private static AudioClip? Refuse(string path, string why)
    {
        Log.Warning($"sounds: ignoring the cached clip {path}: {why}; rendering it again");
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
