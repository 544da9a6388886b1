using System.Runtime.InteropServices;

namespace Sluice.Engine;

/// <summary>What stands at a path, as far as the preference store cares.</summary>
internal enum FileKindOf { Missing, Regular, Folder, Pipe, Device, Socket, Other }

/// <summary>
/// Tells a regular file from a named pipe, a device or a socket before anything opens it: opening a pipe
/// for reading waits for a writer that never comes, and reading a device gives endless bytes. The
/// platform's file attributes call all of these "normal", so on Linux the kind is asked of the kernel.
/// </summary>
internal static partial class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeMask = 0x1; // STATX_TYPE
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private static bool statxMissing;

    public static FileKindOf Of(string path)
    {
        if (Directory.Exists(path)) return FileKindOf.Folder;
        if (!File.Exists(path)) return FileKindOf.Missing;
        if (!OperatingSystem.IsLinux() || statxMissing) return FileKindOf.Regular;

        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtCurrentFolder, path, 0, TypeMask, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return FileKindOf.Regular;
        }
        if (result != 0) return File.Exists(path) ? FileKindOf.Regular : FileKindOf.Missing;

        int type = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => FileKindOf.Regular,
            0x4000 => FileKindOf.Folder,
            0x1000 => FileKindOf.Pipe,
            0x2000 or 0x6000 => FileKindOf.Device,
            0xC000 => FileKindOf.Socket,
            _ => FileKindOf.Other,
        };
    }

    public static string Describe(FileKindOf kind) => kind switch
    {
        FileKindOf.Folder => "a folder",
        FileKindOf.Pipe => "a named pipe",
        FileKindOf.Device => "a device",
        FileKindOf.Socket => "a socket",
        FileKindOf.Missing => "nothing",
        FileKindOf.Regular => "a file",
        _ => "not a regular file",
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
