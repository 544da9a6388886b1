using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// Pictures of the characters for the screens. Every hero is made of shapes in the world, so the pictures
/// are live: a small studio far from the levels holds one still copy of each hero's figure (its look and
/// its idle animation, none of its behaviour), and a camera renders the studio into one texture, a cell
/// per character. A screen shows a character by pointing a raw image at that character's cell.
///
/// The studio is built the first time a picture is on screen, and the camera only renders while one is,
/// so a level pays nothing for character pages it never opens.
/// </summary>
public sealed class CharacterPreview : Component
{
    /// <summary>One hero template per character, in character order: character c is element c − 1.</summary>
    public GameObject[] Heroes = Array.Empty<GameObject>();

    public int Columns = 5;

    /// <summary>Size of one picture in the texture, in pixels.</summary>
    public Vector2 CellPixels = new(280f, 350f);

    /// <summary>Height of the world a picture shows, in metres; the width follows from the pixels.</summary>
    public float CellHeight = 2.2f;

    /// <summary>Height of a hero's feet above the bottom of its picture, in metres.</summary>
    public float FeetHeight = 0.08f;

    /// <summary>Where the studio stands: well away from every level and camera.</summary>
    public Vector3 StudioPosition = new(-5000f, 5000f, 0f);

    private RenderTexture? texture;
    private GameObject? studio;
    private Camera? studioCamera;
    private readonly List<UIRawImage> viewers = new();

    public int Count => Heroes.Length;
    public int Rows => Math.Max(1, (Heroes.Length + Math.Max(1, Columns) - 1) / Math.Max(1, Columns));

    /// <summary>
    /// The texture of the pictures. Every load of a scene makes a new studio, but the texture is kept in the
    /// runtime's asset catalog and shared: the window holds a render target for each texture it has drawn
    /// into for as long as it runs.
    /// </summary>
    public RenderTexture Texture => texture ??= SharedTexture();

    private RenderTexture SharedTexture()
    {
        int width = (int)(Math.Max(1, Columns) * CellPixels.X), height = (int)(Rows * CellPixels.Y);
        string name = $"character-pictures-{width}x{height}";
        var catalog = Runtime.GetService<AssetCatalog>();
        if (catalog?.Find<RenderTexture>(name) is { } shared) return shared;
        var made = new RenderTexture(name, width, height);
        catalog?.Register(made);
        return made;
    }

    /// <summary>The studio's objects, once it has been built (for tests and tools).</summary>
    public GameObject? Studio => studio;

    /// <summary>The part of <see cref="Texture"/> that holds character <paramref name="character"/> (1-based).</summary>
    public Rect Frame(int character)
    {
        int columns = Math.Max(1, Columns), rows = Rows;
        int i = Math.Clamp(character - 1, 0, Math.Max(0, Heroes.Length - 1));
        int col = i % columns, row = i / columns;
        return new Rect(col / (float)columns, 1f - (row + 1) / (float)rows, 1f / columns, 1f / rows);
    }

    /// <summary>Shows character <paramref name="character"/> (1-based) on <paramref name="image"/>; a character
    /// without a hero shows nothing.</summary>
    public void Show(UIRawImage? image, int character)
    {
        if (!image.Alive()) return;
        if (character < 1 || character > Heroes.Length)
        {
            image.RenderTexture = null;
            return;
        }
        image.RenderTexture = Texture;
        image.UvRect = Frame(character);
        if (!viewers.Contains(image)) viewers.Add(image);
    }

    protected override void OnLateUpdate()
    {
        bool wanted = false;
        for (int i = viewers.Count - 1; i >= 0; i--)
        {
            var v = viewers[i];
            if (!v.Alive()) { viewers.RemoveAt(i); continue; }
            if (v.IsActiveAndEnabled && v.RenderTexture == texture) wanted = true;
        }
        if (wanted && studio == null) Build();
        if (studioCamera.Alive() && studioCamera.Enabled != wanted) studioCamera.Enabled = wanted;
    }

    protected override void OnDestroy()
    {
        if (studio.Alive()) GameObject.Destroy(studio);
        studio = null;
    }

    /// <summary>Builds the studio now (normally it waits for the first picture on screen).</summary>
    public void Build()
    {
        if (studio.Alive()) return;
        int columns = Math.Max(1, Columns), rows = Rows;
        float cellHeight = CellHeight, cellWidth = CellHeight * CellPixels.X / CellPixels.Y;

        studio = new GameObject("CharacterStudio");
        studio.SetActive(false);
        studio.Transform.Position = StudioPosition;

        // copies are made switched off, so no hero behaviour ever wakes; only the figure is kept
        var workshop = new GameObject("Workshop");
        workshop.SetActive(false);
        for (int i = 0; i < Heroes.Length; i++)
        {
            var template = Heroes[i];
            if (!template.Alive()) continue;
            int col = i % columns, row = i / columns;
            var spot = new GameObject("Character" + (i + 1));
            spot.Transform.SetParent(studio.Transform, false);
            spot.Transform.LocalPosition = new Vector3((col + 0.5f) * cellWidth, -(row + 1) * cellHeight + FeetHeight, 0f);

            var copy = GameObject.Instantiate(template, workshop.Transform);
            var facing = copy.Transform.Find("Facing");
            if (facing == null)
            {
                Log.Warning($"Hero {template.Name} has no figure to picture");
                continue;
            }
            facing.SetParent(spot.Transform, false);
            facing.LocalPosition = Vector3.Zero;
            var look = copy.GetComponent<HeroLook>();
            if (look != null) spot.AddComponent<HeroLook>().CopyFrom(look);
        }
        GameObject.Destroy(workshop);

        var eye = new GameObject("StudioCamera");
        eye.Transform.SetParent(studio.Transform, false);
        eye.Transform.LocalPosition = new Vector3(columns * cellWidth / 2f, -rows * cellHeight / 2f, -10f);
        studioCamera = eye.AddComponent<Camera>();
        studioCamera.IsMain = false;
        studioCamera.OrthographicSize = rows * cellHeight / 2f;
        studioCamera.Background = Color.Clear;
        studioCamera.TargetTexture = Texture;

        studio.SetActive(true);
    }
}
