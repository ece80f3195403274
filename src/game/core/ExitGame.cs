/*
 * Gives scene objects a method they can call to quit the application.
 */
using Engine;

namespace Game;

public class ExitGame : Behaviour
{
    public void CloseGame() => App.Quit();
}
