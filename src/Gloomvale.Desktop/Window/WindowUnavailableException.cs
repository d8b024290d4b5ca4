namespace Gloomvale.Desktop;

/// <summary>The window cannot be made here (no display, no OpenGL 3.3, an unusable size): the program ends with one line.</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    /// <summary>What the player can do instead, said after the reason.</summary>
    public const string Advice = "run with --headless to play without a window";

    public WindowUnavailableException()
        : base("The window could not be opened")
    {
    }

    public WindowUnavailableException(string reason)
        : base("The window could not be opened: " + reason)
    {
    }

    public WindowUnavailableException(string reason, Exception inner)
        : base("The window could not be opened: " + reason, inner)
    {
    }
}
