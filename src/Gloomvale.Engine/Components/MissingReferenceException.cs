namespace Gloomvale.Engine;

/// <summary>Raised when code reads a member of an object that has been destroyed.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException() : base("The object has been destroyed but is still being accessed.") { }

    public MissingReferenceException(string message) : base(message) { }

    public MissingReferenceException(string message, Exception inner) : base(message, inner) { }
}
