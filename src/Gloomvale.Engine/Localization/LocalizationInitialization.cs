namespace Gloomvale.Engine;

/// <summary>The asynchronous start of the localisation system for one selected locale.</summary>
public sealed class LocalizationInitialization : AsyncOperation
{
    internal LocalizationInitialization(Locale locale) => Locale = locale;

    public Locale Locale { get; }

    internal void Finish() => Complete();
}
