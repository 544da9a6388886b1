// The orchestrator's page type is nested in it, as the configuration and the screens name it; the screens
// report pages often enough that they name it without the prefix.
global using PageType = Sluice.Game.AdManager.PageType;
