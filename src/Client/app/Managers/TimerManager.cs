namespace AppCore;

/// <summary>The one-second timer, under the key "TimeManager". Its timer list comes with the timer work.</summary>
public class TimerManager : Manager
{
}
