namespace Dozzle.Game;
