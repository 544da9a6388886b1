using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// Checks the result pages of a content file. A page hides itself when it is created, and it is created only
/// once its object is first active: a page written inactive never registers, so the HUD cannot open it. The
/// fail timer is the other way round: it starts counting when it is first shown, so it must be written
/// hidden. The level complete page needs its four progress marks, their three looks and both ways on.
/// </summary>
public sealed class ResultPageRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        foreach (var go in context.AllObjects())
        {
            foreach (var c in go.Components)
            {
                if (c is Levelcompletehandler or Levelfailhandler or SkipLevel or Bossfighthandler && !go.ActiveSelf)
                    context.Report(c, null, $"the {c.GetType().Name} page is written inactive: it hides itself when created, " +
                                            "and an inactive page is never created, so nothing can open it (leave out active: false)");
                if (c is LevelFailTimmer && go.ActiveSelf)
                    context.Report(c, null, "the fail timer panel is written active: it would count down from the start of the level (add active: false)");
            }
            foreach (var page in go.GetComponents<Levelcompletehandler>()) CheckCompletePage(context, page);
        }
    }

    private static void CheckCompletePage(ContentRuleContext context, Levelcompletehandler page)
    {
        if (page.Alllevelimgs.Length != 4)
            context.Report(page, nameof(Levelcompletehandler.Alllevelimgs), $"{page.Alllevelimgs.Length} progress mark(s): a block shows four levels before its boss");
        foreach (var (look, field) in new[] { (page.Completedimg, "Completedimg"), (page.Pendingimg, "Pendingimg"), (page.Nextlevelimg, "Nextlevelimg") })
            if (look == null) context.Report(page, field, "no look for this state of a progress mark");
        if (page.Nextbutton == null) context.Report(page, nameof(Levelcompletehandler.Nextbutton), "no way on to the next level");
        if (page.Bossfightbutton == null) context.Report(page, nameof(Levelcompletehandler.Bossfightbutton), "no way on to the boss level before every fifth level");
    }
}
