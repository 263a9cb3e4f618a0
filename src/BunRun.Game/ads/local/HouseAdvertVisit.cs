namespace BunRun.Game;

/// <summary>
/// Where the house adverts' "Visit" buttons lead: into the coffee shop, the way the main menu's store
/// button goes (under the curtain). That way is open only from the main menu with a level waiting and
/// nothing over it; anywhere else (mid-level, on the results, in the shop itself) there is no visit.
/// </summary>
public static class HouseAdvertVisit
{
    /// <summary>The store button's way into the shop is open now.</summary>
    public static bool CanVisitShop()
    {
        if (!GameManager.HasInstance || !GameManager.Instance.IsState(GameState.MainMenu)) return false;
        if (!LevelManager.HasInstance || !LevelManager.Instance.IsWaitingForPlay) return false;
        if (!UI_Game.HasInstance) return false;
        var ui = UI_Game.Instance;
        // Shown, not on its way out, with no popup, result or curtain over it.
        return ui.IsOpenedUI(UIID.MainMenu)
            && !ui.IsOpenedUI(UIID.ChangeScene) && !ui.IsOpenedUI(UIID.Setting) && !ui.IsOpenedUI(UIID.Victory);
    }

    /// <summary>Goes into the shop as the store button does, when that way is open; false (and nothing) otherwise.</summary>
    public static bool VisitShop()
    {
        if (!CanVisitShop()) return false;
        UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.YourStoreButton();
        return true;
    }
}
