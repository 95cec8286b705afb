/*
 * Gives the strings passed to LoadScene one home, so menu buttons and the loading overlay name
 * scenes alike.
 */
namespace Busway.Game.flow;

/// <summary>The names the game loads scenes by.</summary>
public static class SceneNames
{
    public const string MainMenu = "mainmenu";
    public const string LevelSelect = "selection_scene";
    public const string Garage = "busselection";
    public const string Play = "scene 1";
    public const string NewDemo = "NewDemo";
    public const string Depot = "playarea 2";
}
