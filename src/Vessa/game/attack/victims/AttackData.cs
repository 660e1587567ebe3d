/*
 * Records an attack as a fixed value that is equal to another when its four fields match. The
 * constructor stores its arguments as given, with no range check, and nothing can change them
 * afterwards; equality, operators and hash all rest on the typed Equals.
 */
namespace Vessa.Attack.Victims;

/// <summary>One attack seen in a chat. <see cref="Precision"/> is whole percent.</summary>
public readonly struct AttackData : IEquatable<AttackData>
{
    public readonly bool MyAttack;
    public readonly int Precision;
    public readonly long Timestamp;
    public readonly AttackType Type;

    public AttackData(bool myAttack, int precision, long timestamp, AttackType type)
    {
        MyAttack = myAttack;
        Precision = precision;
        Timestamp = timestamp;
        Type = type;
    }

    public bool Equals(AttackData other) =>
        MyAttack == other.MyAttack && Precision == other.Precision && Timestamp == other.Timestamp && Type == other.Type;

    public override bool Equals(object? obj) => obj is AttackData other && Equals(other);

    /// <summary>
    /// Mixes the same four fields that Equals compares, so equal attacks hash alike. The
    /// multiplications may overflow, and unchecked lets them wrap instead of throwing.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = MyAttack.GetHashCode();
            hash = (hash * 397) ^ Precision.GetHashCode();
            hash = (hash * 397) ^ Timestamp.GetHashCode();
            hash = (hash * 397) ^ ((int)Type).GetHashCode();
            return hash;
        }
    }

    public static bool operator ==(AttackData left, AttackData right) => left.Equals(right);

    public static bool operator !=(AttackData left, AttackData right) => !left.Equals(right);
}
