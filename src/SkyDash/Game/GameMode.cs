/*
 * Lists the game modes; Stage, being 0, is the default value.
 */
namespace SkyDash;

public enum GameMode : byte
{
    Stage = 0,
}
