/*
 * Gives payload-free events a type argument for the generic event classes.
 */
namespace Quillfen.Events
{
    /// <summary>The payload of an event that carries nothing.</summary>
    public readonly struct Void : IEquatable<Void>
    {
        /// <summary>
        /// There is no state to differ, so all values are equal and share one hash code.
        /// </summary>
        public bool Equals(Void other) => true;

        public override bool Equals(object? obj) => obj is Void;

        public override int GetHashCode() => 0;

        public static bool operator ==(Void left, Void right) => left.Equals(right);

        public static bool operator !=(Void left, Void right) => !left.Equals(right);
    }
}
