/// <summary>A timer callback that receives the timer that fires it.</summary>
/// <param name="timer">The timer firing the event.</param>
public delegate void TimerCallBack(TimerClock timer);
