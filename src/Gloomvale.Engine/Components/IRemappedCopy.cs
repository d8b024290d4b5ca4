namespace Gloomvale.Engine;

/// <summary>A field value that instantiation copies itself, remapping the references it holds.</summary>
internal interface IRemappedCopy
{
    object CopyRemapped(Func<object?, object?> copyValue);
}
