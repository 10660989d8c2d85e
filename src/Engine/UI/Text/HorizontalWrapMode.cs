namespace HostEngine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width (between words, or between characters of Chinese and Japanese text).</summary>
    Wrap = 0,

    /// <summary>Lines run past the rectangle; only explicit line breaks start a new line.</summary>
    Overflow = 1,
}
