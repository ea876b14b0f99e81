namespace Game;

/// <summary>What a press on an <see cref="InputArea"/> amounted to in a frame.</summary>
public enum InputAreaGesture
{
    None = 0,
    SwipeUp = 1,
    /// <summary>Also an exactly diagonal downward swipe.</summary>
    SwipeDown = 2,
    SwipeLeft = 3,
    SwipeRight = 4,
    /// <summary>Released close to where it was pressed, however long it was held.</summary>
    Tap = 5,
}
