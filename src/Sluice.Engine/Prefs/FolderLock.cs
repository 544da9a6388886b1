using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sluice.Engine;

/// <summary>
/// One game per progress folder: an exclusive lock held by the operating system on the lock file in the
/// folder for as long as the game runs. The system lets go of it when the process ends in any way, a
/// kill included, so a lock is never left behind. The file itself stays; it is never deleted, because
/// removing a lock file while another process waits to open it lets two processes each lock a different one.
/// </summary>
internal sealed partial class FolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    private SafeFileHandle? handle;

    private FolderLock(SafeFileHandle handle) => this.handle = handle;

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the lock of <paramref name="folder"/>. <see cref="Outcome.Unavailable"/> (with the reason) when the
    /// lock file can be neither made nor opened, as in a read-only folder that never had one.</summary>
    public static Outcome TryTake(string folder, out FolderLock? taken, out string? reason)
    {
        taken = null;
        reason = null;
        string path = Path.Combine(folder, FileName);
        SafeFileHandle file;
        try
        {
            // Sharing none is itself an exclusive lock wherever the runtime supports it (a share lock on
            // Windows, flock elsewhere); the explicit flock below covers runtimes told not to lock.
            file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that takes no new files may still hold a lock file from a run when it did
            try
            {
                file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException e2) when (IsSharingViolation(e2))
            {
                return Outcome.HeldByAnother;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                return Outcome.Unavailable;
            }
        }

        if (!OperatingSystem.IsWindows())
        {
            int error = Flock(file);
            if (error != 0)
            {
                file.Dispose();
                if (error is WouldBlockLinux or WouldBlockBsd) return Outcome.HeldByAnother;
                reason = $"the lock file cannot be locked (error {error})";
                return Outcome.Unavailable;
            }
        }
        taken = new FolderLock(file);
        return Outcome.Taken;
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int WouldBlockLinux = 11, WouldBlockBsd = 35;
    private const int NotSupportedLinux = 95, NotSupportedBsd = 45;

    /// <summary>0 once the lock is held, else the system's error number. A file system without locks counts as locked:
    /// there is nothing better to be had there.</summary>
    private static int Flock(SafeFileHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            if (flock((int)file.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0) return 0;
            int error = Marshal.GetLastPInvokeError();
            return error is NotSupportedLinux or NotSupportedBsd ? 0 : error;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        e.HResult is WouldBlockLinux or WouldBlockBsd
            or unchecked((int)0x80070020) // sharing violation
            or unchecked((int)0x80070021); // lock violation

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
