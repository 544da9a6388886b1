using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;

namespace Sluice.Game.Tests.level;

/// <summary>
/// A content folder holding the game's camera templates and a project file naming the layers they use, so the
/// camera rig is built from its real template without the rest of the game's content.
/// </summary>
public sealed class CameraContent : IDisposable
{
    public CameraContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sluice-camera-" + Guid.NewGuid().ToString("N"));
        var templates = Path.Combine(Root, "templates", "camera");
        Directory.CreateDirectory(templates);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent(), "templates", "camera"), "*.yaml"))
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(Root, "project.yaml"), "layers:\n  5: UI\n  8: Liquid\nscenes: []\n");
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    public static string RepoContent([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "content"));

    /// <summary>Builds the game camera into the runtime's scene; its objects are created at once.</summary>
    public Camfollow BuildRig()
    {
        SluiceGame.RegisterTypes();
        var errors = new List<ContentError>();
        var root = ContentLoader.InstantiateTemplate(Library, "camera/game-camera", errors: errors);
        errors.ShouldBeEmpty();
        return root.ShouldNotBeNull().GetComponent<Camfollow>().ShouldNotBeNull();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A stand-in hero: the real controller on an object tagged "Player", moved by the test.</summary>
public static class TestHero
{
    public static Playercontroller Create(Vector3 position)
    {
        var go = new GameObject("Hero") { Tag = "Player" };
        go.Transform.Position = position;
        return go.AddComponent<Playercontroller>();
    }
}

/// <summary>Moves an object along x at a steady pace each physics step, the way the hero walks.</summary>
public sealed class Walker : Component
{
    public float Speed;

    protected override void OnFixedUpdate() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
}
