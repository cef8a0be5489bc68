namespace ToyPhone.Game.Ui;

/// <summary>The screen the child is on. The names double as analytics text.</summary>
public enum UIState
{
    picture = 0,
    numbers = 1,
    music = 2,
    phonebook = 3,
    incoming_call = 4,
    rate_us = 5,
    other = 6,

    /// <summary>The phone sleeps: the day's play time is up or it is the quiet hours.</summary>
    sleeping = 7,
}
