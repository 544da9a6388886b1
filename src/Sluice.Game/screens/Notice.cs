using System.Numerics;
using System.Text;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A message for the player, drawn over everything else, for the few things the player must know that the
/// game cannot mend by itself (progress that will not be kept, another copy of the game holding the
/// progress folder). Two forms, both built here without any content file, so they work even where the
/// game's content is not loaded:
/// <list type="bullet">
/// <item><see cref="ShowBanner"/>: a strip at the foot of the screen that stays across scene loads until it is tapped.</item>
/// <item><see cref="ShowPage"/>: a page of its own with a title, the message and one button; the button and the
/// back key end the game.</item>
/// </list>
/// </summary>
public sealed class Notice : Component
{
    /// <summary>Above the game's own canvases and popups.</summary>
    public const int SortOrder = 1000;

    private const int BannerLine = 48, PageLine = 28;

    private static readonly Color Ink = Color.Hex("#2B1A10");
    private static readonly Color Cream = Color.Hex("#FFF3D6");

    /// <summary>The banner on screen, if any.</summary>
    public static Notice? Banner { get => GameRun.Current.NoticeBanner; private set => GameRun.Current.NoticeBanner = value; }

    /// <summary>The message as shown, broken into lines.</summary>
    public UIText? Message;

    /// <summary>True for the page form: its button and the back key end the game.</summary>
    public bool EndsGame;

    /// <summary>Shows <paramref name="text"/> in the banner (replacing what it showed) and returns it.</summary>
    public static Notice ShowBanner(string text)
    {
        if (Banner.Alive())
        {
            Banner.Message!.Text = Wrap(text, BannerLine);
            return Banner;
        }

        var root = Root("Notice");
        var strip = Element("Banner", root.Transform);
        strip.AnchorMin = new Vector2(0f, 0f);
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(-40f, 224f);
        strip.AnchoredPosition = new Vector2(0f, 20f);
        var back = strip.AddComponent<UIImage>();
        back.Shape = UIShape.RoundedRect;
        back.CornerRadius = 32f;
        back.Color = Ink;
        back.OutlineColor = Color.Hex("#FFD23F");
        back.OutlineWidth = 5f;
        var button = strip.AddComponent<UIButton>();
        button.PressedScale = 0.98f;

        var message = Text("Message", strip.Transform, Wrap(text, BannerLine), 38f, Cream);
        message.RectTransform.Stretch(36f, 56f, 36f, 20f);
        var hint = Text("Hint", strip.Transform, "Tap to hide", 30f, Color.Hex("#FFD23F"));
        hint.RectTransform.AnchorMin = new Vector2(0f, 0f);
        hint.RectTransform.AnchorMax = new Vector2(1f, 0f);
        hint.RectTransform.Pivot = new Vector2(0.5f, 0f);
        hint.RectTransform.SizeDelta = new Vector2(-72f, 40f);
        hint.RectTransform.AnchoredPosition = new Vector2(0f, 14f);

        var notice = root.AddComponent<Notice>();
        notice.Message = message;
        button.OnClick += notice.Hide;
        Banner = notice;
        return notice;
    }

    /// <summary>Shows a page of its own: <paramref name="title"/>, <paramref name="text"/> and a button labelled
    /// <paramref name="button"/> that ends the game, as the back key does.</summary>
    public static Notice ShowPage(string title, string text, string button)
    {
        var root = Root("NoticePage");
        var sky = Element("Backdrop", root.Transform);
        sky.Fill();
        var backdrop = sky.AddComponent<UIImage>();
        backdrop.Gradient = true;
        backdrop.GradientTop = Color.Hex("#6EC6F0");
        backdrop.GradientBottom = Color.Hex("#C9ECFB");

        var panel = Element("Panel", root.Transform);
        panel.AnchorTo(UIAnchor.Center, new Vector2(940f, 1040f));
        var card = panel.AddComponent<UIImage>();
        card.Shape = UIShape.RoundedRect;
        card.CornerRadius = 56f;
        card.Color = Color.Hex("#FBE3B8");
        card.OutlineColor = Ink;
        card.OutlineWidth = 10f;
        card.ShadowColor = Ink with { A = 0.5f };
        card.ShadowOffset = new Vector2(0f, -16f);

        var heading = Text("Title", panel.Transform, Wrap(title, 22), 76f, Color.Hex("#1E5FA8"));
        heading.OutlineColor = Color.White;
        heading.OutlineWidth = 6f;
        heading.RectTransform.AnchorMin = new Vector2(0f, 1f);
        heading.RectTransform.AnchorMax = new Vector2(1f, 1f);
        heading.RectTransform.Pivot = new Vector2(0.5f, 1f);
        heading.RectTransform.SizeDelta = new Vector2(-80f, 220f);
        heading.RectTransform.AnchoredPosition = new Vector2(0f, -50f);

        var message = Text("Message", panel.Transform, Wrap(text, PageLine), 50f, Ink);
        message.RectTransform.Stretch(60f, 250f, 60f, 280f);

        var press = Element("Button", panel.Transform);
        press.AnchorTo(UIAnchor.Bottom, new Vector2(460f, 150f), new Vector2(0f, 70f));
        var body = press.AddComponent<UIImage>();
        body.Shape = UIShape.RoundedRect;
        body.CornerRadius = 40f;
        body.Gradient = true;
        body.GradientTop = Color.Hex("#7BE07B");
        body.GradientBottom = Color.Hex("#2FA84F");
        body.OutlineColor = Ink;
        body.OutlineWidth = 8f;
        body.ShadowColor = Ink;
        body.ShadowOffset = new Vector2(0f, -12f);
        var click = press.AddComponent<UIButton>();
        var label = Text("Label", press.Transform, button, 64f, Color.White);
        label.OutlineColor = Ink;
        label.OutlineWidth = 5f;
        label.RectTransform.Fill(12f);

        var notice = root.AddComponent<Notice>();
        notice.Message = message;
        notice.EndsGame = true;
        click.OnClick += notice.EndGame;
        return notice;
    }

    protected override void OnUpdate()
    {
        if (EndsGame && Input.BackPressed) EndGame();
    }

    protected override void OnDestroy()
    {
        if (Banner == this) Banner = null;
    }

    /// <summary>Takes the notice off the screen.</summary>
    public void Hide() => GameObject.Destroy(GameObject);

    private void EndGame()
    {
        var device = Runtime.GetService<IDevice>();
        if (device != null) device.Quit();
        else Log.Warning("The notice would end the game, but there is no device to end it");
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="width"/> characters at spaces
    /// (a longer word, such as a path, gets a line of its own); line breaks already in it stay.</summary>
    public static string Wrap(string text, int width)
    {
        var result = new StringBuilder();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            int lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineLength > 0 && lineLength + 1 + word.Length > width)
                {
                    result.Append('\n');
                    lineLength = 0;
                }
                else if (lineLength > 0)
                {
                    result.Append(' ');
                    lineLength++;
                }
                result.Append(word);
                lineLength += word.Length;
            }
        }
        return result.ToString();
    }

    private static GameObject Root(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.DontDestroyOnLoad();
        return root;
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var element = new GameObject(name);
        element.Transform.SetParent(parent, false);
        return element.AddComponent<RectTransform>();
    }

    private static UIText Text(string name, Transform parent, string text, float size, Color color)
    {
        var rect = Element(name, parent);
        var label = rect.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.AutoShrink = true;
        label.MinFontSize = size * 0.5f;
        return label;
    }
}
