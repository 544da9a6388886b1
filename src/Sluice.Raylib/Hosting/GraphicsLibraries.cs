using System.Runtime.InteropServices;

namespace Sluice.Raylib;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the life of the process. Closing the window lets the GL
/// loader unload the driver, but threads that drew with it still hold per-thread state whose clean-up points
/// into the driver; when such a thread ends later (a pool thread retiring, say) it jumps into unmapped code and
/// the process dies. Holding our own reference to the libraries keeps that code in place. Only Linux loads
/// its driver this way; elsewhere this does nothing.
/// </summary>
internal static class GraphicsLibraries
{
    private static readonly List<nint> held = new();
    private static readonly object gate = new();
    private static bool done;

    /// <summary>Loads the libraries once; safe from any thread, so start-up can begin it while other work runs
    /// (a second caller waits for the first).</summary>
    public static void HoldLoaded()
    {
        lock (gate) Load();
    }

    private static void Load()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLdispatch.so.0", "libGLX_mesa.so.0" })
            if (NativeLibrary.TryLoad(name, out var handle)) held.Add(handle);
        foreach (var dir in new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" })
        {
            // the drivers of one install share one file, so loading the software one holds them all
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out var handle)) held.Add(handle);
            if (Directory.Exists(dir))
                foreach (var gallium in Directory.EnumerateFiles(dir, "libgallium*.so"))
                    if (NativeLibrary.TryLoad(gallium, out var g)) held.Add(g);
        }
        foreach (var gallium in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu" }
                     .Where(Directory.Exists).SelectMany(d => Directory.EnumerateFiles(d, "libgallium*.so")))
            if (NativeLibrary.TryLoad(gallium, out var g)) held.Add(g);
    }
}
