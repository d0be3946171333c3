namespace Dozzle.Game;

/// <summary>Why a level was lost; the fail dialog tells the player.</summary>
public enum FailReason { SleepRanOut, Hole, Alarm, BlueCheeseAtMouse }
