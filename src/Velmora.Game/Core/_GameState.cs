/*
 * Lists the three states of a game, play being the default value.
 */
namespace Vm.Game.Core;

public enum _GameState
{
    Play = 0,
    Pause = 1,
    Over = 2,
}
