namespace Dozzle.Game;

/// <summary>
/// What takes the cheese's input in place of the pointer: a replay. It is called in the cheese's update each
/// frame and picks the cheese up, holds it and lets go through the same calls the drag and the keys use.
/// </summary>
public interface IShotDriver
{
    void drive(CheeseMover mover);
}
