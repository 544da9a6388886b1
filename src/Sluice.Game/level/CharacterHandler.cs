using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Creates the hero of the chosen character at the level's start mark, and swaps it for another
/// character in place when the player chooses one during the level.</summary>
public sealed class CharacterHandler : Component
{
    public static CharacterHandler? instance { get => GameRun.Current.CharacterHandler; set => GameRun.Current.CharacterHandler = value; }

    /// <summary>One hero template per character, in character order: character c is element c − 1.</summary>
    public GameObject[] AllPlayers = Array.Empty<GameObject>();

    public GameObject? Player;

    // what the replacement hero takes over from the one it replaces
    public Vector3 playerPosi;
    public Transform? Parent;
    public List<Vector3> Path = new();
    public int Pathindexvalue;
    public float Assignspeedvalue;

    protected override void OnCreate()
    {
        instance = this;
        // 0.1 s later every object of the scene has been created and has started
        Schedule(nameof(CreatePlayer), 0.1f);
    }

    public void CreatePlayer()
    {
        var template = ChosenTemplate();
        if (template == null) return;

        if (!Player.Alive())
        {
            Player = GameObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            var hero = Player.GetComponent<Playercontroller>();
            hero?.SetPlayerInitPosi();
            hero?.SetPlayerPath();
            return;
        }

        if (Camfollow.Obj.Alive()) Camfollow.Obj.Follownow = false;
        var old = Player.GetComponent<Playercontroller>();
        playerPosi = Player.Transform.Position;
        Parent = Player.Transform.Parent;
        Path = old?.Path ?? new List<Vector3>();
        Pathindexvalue = old?.Pathindexvalue ?? 0;
        Assignspeedvalue = old?.Assignspeedvalue ?? 0f;

        // the old hero's pending calls go with it
        GameObject.Destroy(Player);
        Player.SetActive(false);

        Player = GameObject.Instantiate(template, playerPosi, 0f);
        if (Parent is { } parent && parent.Alive() && !parent.GameObject.IsDestroyed) Player.Transform.SetParent(parent, true);
        var replacement = Player.GetComponent<Playercontroller>();
        if (replacement != null)
        {
            replacement.Path = Path;
            replacement.Pathindexvalue = Pathindexvalue;
            replacement.Assignspeedvalue = Assignspeedvalue;
        }
    }

    /// <summary>
    /// The template of the chosen character. Before the character page has chosen one (or when the choice
    /// is outside the templates) the highest owned character is used, as the page itself would choose.
    /// </summary>
    private GameObject? ChosenTemplate()
    {
        if (AllPlayers.Length == 0)
        {
            Log.Error("There are no hero templates to create the hero from");
            return null;
        }
        int c = StoreManager.Characterselected;
        if (c < 1 || c > AllPlayers.Length || !AllPlayers[c - 1].Alive())
        {
            int fallback = Math.Clamp(StoreManager.Gethighestcharacterunlocked, 1, AllPlayers.Length);
            if (c >= 1) Log.Warning($"Character {c} has no hero template; using character {fallback}");
            StoreManager.Characterselected = c = fallback;
        }
        return AllPlayers[c - 1].Alive() ? AllPlayers[c - 1] : AllPlayers.FirstOrDefault(p => p.Alive());
    }
}

internal static class TransformExistence
{
    public static bool Alive(this Transform? t) => t != null && !t.GameObject.IsDestroyed;
}
