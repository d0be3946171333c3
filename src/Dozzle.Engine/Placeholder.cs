namespace Dozzle.Engine;
